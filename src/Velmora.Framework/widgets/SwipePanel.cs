using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Tessary;

/// <summary>
/// Recognises horizontal swipes: every drag event whose movement points left or right (within
/// <see cref="angleRange"/> degrees of the axis) calls the matching callback; mostly vertical movement calls
/// nothing, so a list inside can still scroll. Callbacks fire per drag event, not once per gesture.
/// </summary>
public sealed class SwipePanel : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IDragHandler
{
    public float angleRange = 45f;
    /// <summary>Angle of the last movement to the rightward direction, 0..180 degrees.</summary>
    public float angle;

    public Action? LeftRoteAction { get; set; }
    public Action? RightRoteAction { get; set; }
    public Action? BeginDragAction { get; set; }
    public Action? EndDragAction { get; set; }

    public void OnPointerDown(PointerEventData eventData) => BeginDragAction?.Invoke();

    public void OnPointerUp(PointerEventData eventData) => EndDragAction?.Invoke();

    public void OnPointerClick(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        var delta = eventData.Delta;
        // A drag event without movement has no direction.
        if (delta == Vector2.Zero) return;
        angle = AngleToRight(delta);
        if (angle > 180f - angleRange && angle <= 180f + angleRange) LeftRoteAction?.Invoke();
        else if (angle < angleRange) RightRoteAction?.Invoke();
    }

    /// <summary>Unsigned angle in degrees between a movement and the rightward direction.</summary>
    internal static float AngleToRight(Vector2 delta)
    {
        float len = delta.Length();
        if (len <= 0) return 0;
        float cos = Math.Clamp(delta.X / len, -1f, 1f);
        return MathF.Acos(cos) * 180f / MathF.PI;
    }
}
