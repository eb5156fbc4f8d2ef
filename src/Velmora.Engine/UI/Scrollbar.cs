/*
 * Converts pointer presses and drags into a 0..1 value and shows it by moving the handle's
 * anchors. OnPointerDown either stores where the handle was grabbed or jumps straight to the
 * pressed point; OnDrag then reuses that stored offset. Both go through UpdateDrag, which assigns
 * Value, and Set clamps, snaps, redraws and notifies. Direction only changes the axis and mirrors
 * the value, so the stored value is independent of it.
 */
using System.Numerics;

namespace Velmora.Engine.UI;

public enum ScrollbarDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A handle of <see cref="Size"/> (0..1 of the track) at <see cref="Value"/> (0..1); dragging the handle or
/// pressing the track moves it. With <see cref="NumberOfSteps"/> above 1 the value snaps to that many positions.
/// </summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    private float value, size = 0.2f;
    private int numberOfSteps;
    private RectTransform? handleRect;
    private ScrollbarDirection direction;
    /// <summary>
    /// Pointer distance from the handle's centre, set on press and subtracted on each drag; zero
    /// after a press off the handle, which centres the handle on the pointer.
    /// </summary>
    [NonSerialized]
    private Vector2 grabOffset;

    public float Value { get => value; set => Set(value, true); }
    public float Size { get => size; set { size = Math.Clamp(value, 0, 1); UpdateVisuals(); } }
    /// <summary>
    /// Counts of 0 or 1 leave the value continuous. The current value is snapped again here, so
    /// this setter can raise OnValueChanged.
    /// </summary>
    public int NumberOfSteps { get => numberOfSteps; set { numberOfSteps = Math.Max(0, value); Set(this.value, true); } }
    public ScrollbarDirection Direction { get => direction; set { direction = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => handleRect; set { handleRect = value; UpdateVisuals(); } }

    public UiEvent<float> OnValueChanged { get; } = new();

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private int Axis => direction is ScrollbarDirection.LeftToRight or ScrollbarDirection.RightToLeft ? 0 : 1;
    private bool Reversed => direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;

    private void Set(float v, bool notify)
    {
        v = Math.Clamp(v, 0, 1);
        // With 5 steps the positions are 0, 0.25, 0.5, 0.75 and 1: 0.6 * 4 = 2.4 rounds to 2,
        // giving 0.5.
        if (numberOfSteps > 1) v = MathF.Round(v * (numberOfSteps - 1)) / (numberOfSteps - 1);
        if (v == value) { UpdateVisuals(); return; }
        value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        if (handleRect == null) return;
        float s = size;
        // The handle travels only the part of the track it doesn't cover: value 0.5 with size 0.2
        // starts at 0.4 and ends at 0.6.
        float start = (Reversed ? 1 - value : value) * (1 - s);
        Vector2 min = Vector2.Zero, max = Vector2.One;
        if (Axis == 0) { min.X = start; max.X = start + s; }
        else { min.Y = start; max.Y = start + s; }
        handleRect.AnchorMin = min;
        handleRect.AnchorMax = max;
    }

    private RectTransform Track => handleRect?.Parent ?? RectTransform;

    public override void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        base.OnPointerDown(eventData);
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        grabOffset = Vector2.Zero;
        if (handleRect != null && UiGeometry.Contains(handleRect, eventData.Position))
        {
            // Grabbing the handle keeps it under the same point of the pointer.
            grabOffset = UiGeometry.WindowToLocal(handleRect, eventData.Position) - handleRect.Rect.Center;
            return;
        }
        UpdateDrag(eventData);
    }

    public virtual void OnBeginDrag(PointerEventData eventData) { }

    public virtual void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (IsActiveAndEnabled && IsInteractable()) UpdateDrag(eventData);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) { }

    private void UpdateDrag(PointerEventData data)
    {
        var track = Track;
        var local = UiGeometry.WindowToLocal(track, data.Position) - grabOffset;
        var r = track.Rect;
        int axis = Axis;
        float trackLength = axis == 0 ? r.Width : r.Height;
        float handleLength = trackLength * size;
        float free = trackLength - handleLength;
        // A handle as long as the track has nowhere to go; leaving here keeps the value and avoids
        // dividing by zero.
        if (free <= 0) return;
        // Position of the handle's near edge: on a track of 100 with size 0.2, a pointer at 50
        // gives 40, and 40 / 80 free is 0.5.
        float pos = (axis == 0 ? local.X - r.X : local.Y - r.Y) - handleLength / 2;
        float n = Math.Clamp(pos / free, 0, 1);
        Value = Reversed ? 1 - n : n;
    }
}
