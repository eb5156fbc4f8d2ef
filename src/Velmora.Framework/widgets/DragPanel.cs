using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Tessary;

/// <summary>
/// A handle that drags its parent panel around the canvas: the panel comes to the front when pressed and
/// follows the pointer, which is held inside the canvas so the panel cannot be lost off-screen.
/// </summary>
public sealed class DragPanel : Behaviour, IPointerDownHandler, IDragHandler
{
    public Vector2 pointerOffset;
    public RectTransform? canvasRectTransform;
    public RectTransform? panelRectTransform;

    /// <summary>Runs when the object is created: finds the canvas and the panel (the parent).</summary>
    protected override void Awake()
    {
        canvasRectTransform = GetComponentInParent<Canvas>()?.RectTransform;
        panelRectTransform = RectTransform.Parent;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (panelRectTransform == null) return;
        panelRectTransform.SetAsLastSibling();
        pointerOffset = PanelPointer.ToLocal(this, panelRectTransform, eventData.Position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (panelRectTransform == null || canvasRectTransform == null) return;
        var pointer = PanelPointer.ToCanvas(this, eventData.Position);
        var bounds = canvasRectTransform.WorldRect;
        pointer = Vector2.Clamp(pointer, bounds.Min, bounds.Max);
        // The panel's local position lives in its parent's space (the canvas when the panel sits on it).
        var space = panelRectTransform.Parent ?? canvasRectTransform;
        var target = space.WorldToLocal(pointer) - pointerOffset;
        panelRectTransform.AnchoredPosition += target - panelRectTransform.LocalPosition;
    }
}
