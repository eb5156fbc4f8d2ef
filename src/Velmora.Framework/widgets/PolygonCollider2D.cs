using System.Numerics;
using Velmora.Engine;

namespace Tessary;

/// <summary>A 2D polygon in its rect's local space (relative to the pivot), set in the layout.</summary>
public sealed class PolygonCollider2D : Behaviour
{
    public Vector2[] Points { get; set; } = [];

    /// <summary>Whether a canvas-space point lies inside the polygon (even-odd rule).</summary>
    public bool OverlapPoint(Vector2 worldPoint)
    {
        var points = Points;
        if (points.Length < 3) return false;
        var p = RectTransform.WorldToLocal(worldPoint);
        bool inside = false;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            var a = points[i];
            var b = points[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }
}
