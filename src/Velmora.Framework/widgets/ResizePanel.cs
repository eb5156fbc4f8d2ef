using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Tessary;

/// <summary>
/// A handle (usually the bottom-right corner) that resizes its parent panel: dragging right widens it, dragging
/// down makes it taller, within <see cref="minSize"/> and <see cref="maxSize"/>.
/// </summary>
public sealed class ResizePanel : Behaviour, IPointerDownHandler, IDragHandler
{
    public Vector2 minSize = new(100, 100);
    public Vector2 maxSize = new(400, 400);
    public Vector2 sourcePointerPosition;
    public Vector2 sourceSize;
    public RectTransform? rectTransform;

    /// <summary>Runs when the object is created: the panel is the parent.</summary>
    protected override void Awake() => rectTransform = RectTransform.Parent;

    public void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (rectTransform == null) return;
        rectTransform.SetAsLastSibling();
        sourcePointerPosition = PanelPointer.ToLocal(this, rectTransform, eventData.Position);
        sourceSize = rectTransform.SizeDelta;
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (rectTransform == null) return;
        var d = PanelPointer.ToLocal(this, rectTransform, eventData.Position) - sourcePointerPosition;
        var size = sourceSize + new Vector2(d.X, -d.Y);
        rectTransform.SizeDelta = Vector2.Clamp(size, minSize, Vector2.Max(minSize, maxSize));
    }
}
