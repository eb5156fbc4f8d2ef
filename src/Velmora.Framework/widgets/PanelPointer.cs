/*
 * Converts in two steps, from window pixels to the root canvas and from there into a rect's space.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Tessary;

/// <summary>Pointer positions (window pixels) in a rect's local space.</summary>
internal static class PanelPointer
{
    internal static Vector2 ToCanvas(Component owner, Vector2 windowPoint)
    {
        var canvas = owner.GetComponentInParent<Canvas>();
        // Without a canvas above the owner, the window point is returned unchanged.
        return canvas == null ? windowPoint : canvas.RootCanvas.WindowToCanvas(windowPoint);
    }

    internal static Vector2 ToLocal(Component owner, RectTransform rect, Vector2 windowPoint) =>
        rect.WorldToLocal(ToCanvas(owner, windowPoint));
}
