/*
 * Maps a pointer position along a track to a number in a configurable range, and shows that number
 * through the anchors of an optional fill and handle. Presses and drags both run UpdateDrag, which
 * turns the position into a 0..1 fraction for NormalizedValue; that setter scales it to the range
 * and passes it through Value to Set. Set limits and rounds the number, then updates the anchors
 * before notifying listeners.
 */
using System.Numerics;

namespace Velmora.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value in MinValue..MaxValue set by pressing or dragging along the track. The fill rect is anchored from the
/// track's start to the value; the handle is anchored at the value.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float minValue, maxValue = 1f, value;
    private bool wholeNumbers;
    private RectTransform? fillRect, handleRect;
    private SliderDirection direction;

    /// <summary>
    /// The stored value is fitted to the new limit at once, so moving a limit can change Value and
    /// raise OnValueChanged.
    /// </summary>
    public float MinValue { get => minValue; set { minValue = value; Set(this.value, true); } }
    public float MaxValue { get => maxValue; set { maxValue = value; Set(this.value, true); } }
    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Set(this.value, true); } }
    public SliderDirection Direction { get => direction; set { direction = value; UpdateVisuals(); } }
    public RectTransform? FillRect { get => fillRect; set { fillRect = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => handleRect; set { handleRect = value; UpdateVisuals(); } }

    public float Value { get => value; set => Set(value, true); }

    /// <summary>The value as 0..1 of the range.</summary>
    public float NormalizedValue
    {
        // A range of almost no width reads as 0 instead of dividing by zero. Otherwise 15 in
        // 10..20 gives 0.5.
        get => MathF.Abs(maxValue - minValue) < 1e-6f ? 0 : Math.Clamp((value - minValue) / (maxValue - minValue), 0, 1);
        set => Value = minValue + (maxValue - minValue) * Math.Clamp(value, 0, 1);
    }

    public UiEvent<float> OnValueChanged { get; } = new();

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private int Axis => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    private bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void Set(float v, bool notify)
    {
        // Ordering the limits lets MinValue exceed MaxValue; Math.Clamp would throw if given them
        // the wrong way round.
        float lo = Math.Min(minValue, maxValue), hi = Math.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        // Halves round to the even neighbour, so 2.5 becomes 2 and 3.5 becomes 4.
        if (wholeNumbers) v = MathF.Round(v);
        // An unchanged result raises no event, but the anchors are still refreshed because the
        // limits may have moved and changed the normalized value.
        if (v == value) { UpdateVisuals(); return; }
        value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Axis;
        if (fillRect != null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // Only one edge moves, the other staying at the track's end: at 0.25 the fill spans
            // 0..0.25, or 0.75..1 when reversed.
            if (Reversed) Set(ref min, axis, 1 - n);
            else Set(ref max, axis, n);
            fillRect.AnchorMin = min;
            fillRect.AnchorMax = max;
        }
        if (handleRect != null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            float at = Reversed ? 1 - n : n;
            // Both anchors meet at one point on the slide axis, while the other axis keeps the
            // full 0..1 span.
            Set(ref min, axis, at);
            Set(ref max, axis, at);
            handleRect.AnchorMin = min;
            handleRect.AnchorMax = max;
        }
    }

    private static void Set(ref Vector2 v, int axis, float f)
    {
        if (axis == 0) v.X = f;
        else v.Y = f;
    }

    /// <summary>The rect the pointer position is measured in: the handle's or fill's parent, else this rect.</summary>
    private RectTransform Track => handleRect?.Parent ?? fillRect?.Parent ?? RectTransform;

    private void UpdateDrag(PointerEventData data)
    {
        var track = Track;
        var n = UiGeometry.Normalized(track, UiGeometry.WindowToLocal(track, data.Position));
        // Dragging past either end of the track holds the value at that end.
        float along = Math.Clamp(Axis == 0 ? n.X : n.Y, 0, 1);
        NormalizedValue = Reversed ? 1 - along : along;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        base.OnPointerDown(eventData);
        // The value jumps to the pressed point immediately, without waiting for a drag, even when
        // the press lands on the handle.
        if (IsActiveAndEnabled && IsInteractable()) UpdateDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (IsActiveAndEnabled && IsInteractable()) UpdateDrag(eventData);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) { }
}
