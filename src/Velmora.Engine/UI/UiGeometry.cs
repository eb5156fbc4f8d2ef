using System.Numerics;

namespace Velmora.Engine.UI;

/// <summary>Conversions between window pixels and a rect's local space.</summary>
public static class UiGeometry
{
    /// <summary>The root canvas an object is drawn under, or null.</summary>
    public static Canvas? RootCanvasOf(Transform t)
    {
        Canvas? found = null;
        for (var p = t; p != null; p = p.Parent)
        {
            var c = p.GameObject.GetComponent<Canvas>();
            if (c != null) found = c;
        }
        return found;
    }

    /// <summary>A window pixel point in canvas space of the rect's canvas (or as-is without a canvas).</summary>
    public static Vector2 WindowToCanvas(RectTransform rect, Vector2 windowPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var canvas = RootCanvasOf(rect);
        return canvas?.WindowToCanvas(windowPoint) ?? windowPoint;
    }

    /// <summary>A window pixel point in the rect's local space (relative to its pivot).</summary>
    public static Vector2 WindowToLocal(RectTransform rect, Vector2 windowPoint) =>
        rect.WorldToLocal(WindowToCanvas(rect, windowPoint));

    /// <summary>Whether a window pixel point lies inside the rect.</summary>
    public static bool Contains(RectTransform rect, Vector2 windowPoint) =>
        rect.WorldRect.Contains(WindowToCanvas(rect, windowPoint));

    /// <summary>Position of a local point inside the rect as 0..1 per axis (unclamped).</summary>
    public static Vector2 Normalized(RectTransform rect, Vector2 local)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var r = rect.Rect;
        return new((local.X - r.X) / Math.Max(r.Width, 1e-6f), (local.Y - r.Y) / Math.Max(r.Height, 1e-6f));
    }
}
