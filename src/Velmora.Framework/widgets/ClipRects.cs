using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Tessary;

/// <summary>The mask search and the "_ClipRect" vector both clippers use.</summary>
internal static class ClipRects
{
    private static readonly Vector3[] Corners = new Vector3[4];

    /// <summary>The nearest rect mask at or above a transform.</summary>
    internal static RectMask? FindMask(Transform start) => start.GameObject.GetComponentInParent<RectMask>();

    /// <summary>(left, bottom, right, top) of a rect in canvas units, from its corners.</summary>
    internal static Vector4 Of(RectTransform rect)
    {
        rect.GetWorldCorners(Corners);
        // Corners: bottom-left, top-left, top-right, bottom-right.
        return new Vector4(Corners[0].X, Corners[3].Y, Corners[2].X, Corners[1].Y);
    }
}
