using System.Numerics;
using Velmora.Engine.UI;

namespace Tessary;

/// <summary>An invisible touch area that takes a touch only inside the polygon collider on its object.</summary>
public sealed class UIPolygon : NonDrawingGraphic
{
    private PolygonCollider2D? _polygon;

    public override bool IsRaycastLocationValid(Vector2 canvasPoint)
    {
        _polygon ??= GetComponent<PolygonCollider2D>();
        return _polygon != null && _polygon.OverlapPoint(canvasPoint);
    }
}
