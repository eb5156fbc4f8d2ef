/*
 * Moves a content rect inside a view rect in response to dragging, wheel steps, scrollbars and
 * code. Drag and wheel input goes through SetContentAnchoredPosition, while normalized positions
 * and scrollbars go through SetNormalized; both write the anchored position, refresh the bounds
 * and call Notify, which updates the scrollbars and raises OnValueChanged. LayoutUpdate adds
 * inertia and elastic return, and measures the drag speed that inertia later uses. Bounds are
 * compared in the view's local space while positions and velocity are in the content's units, so
 * values pass through ToContentUnits or ToViewUnits. UpdateBounds must run before the cached
 * bounds are read.
 */
using System.Numerics;

namespace Velmora.Engine.UI;

public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// A scroll view: moves <see cref="Content"/> inside <see cref="Viewport"/> by drag and wheel, with inertia and an
/// elastic (or clamped) edge. Normalized positions are 0..1 per axis: horizontal 0 = left, vertical 1 = top.
/// Movement over time runs in the layout pass, after the content's size is known.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Scrollbar? horizontalScrollbar, verticalScrollbar;
    /// <summary>
    /// Both rects are in the view's local space, so their edges can be compared directly. They hold
    /// the state at the last UpdateBounds call and go stale as soon as the content moves.
    /// </summary>
    [NonSerialized]
    private Rect viewBounds, contentBounds;
    /// <summary>
    /// The first two are fixed when a drag begins; prevPosition is the content's position at the
    /// end of the last LayoutUpdate.
    /// </summary>
    [NonSerialized]
    private Vector2 pointerStartLocal, contentStartPosition, prevPosition;
    [NonSerialized]
    private bool dragging, hasBaseline;
    [NonSerialized]
    private Vector2 lastNotified;

    public ScrollRect() => UiLayout.Register(this);

    public RectTransform? Content { get; set; }
    /// <summary>The visible area; this object's rect when not set.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    /// <summary>Seconds the elastic edge takes to return (smoothing time).</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the velocity kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units moved per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 50f;
    /// <summary>Content velocity in canvas units per second.</summary>
    public Vector2 Velocity { get; set; }

    public UiEvent<Vector2> OnValueChanged { get; } = new();

    public Scrollbar? HorizontalScrollbar
    {
        get => horizontalScrollbar;
        set
        {
            // The listener leaves the old scrollbar before the field is overwritten; afterwards
            // the old one could no longer be reached and would go on moving this view.
            horizontalScrollbar?.OnValueChanged.RemoveListener(SetHorizontalFromScrollbar);
            horizontalScrollbar = value;
            horizontalScrollbar?.OnValueChanged.AddListener(SetHorizontalFromScrollbar);
        }
    }

    public Scrollbar? VerticalScrollbar
    {
        get => verticalScrollbar;
        set
        {
            verticalScrollbar?.OnValueChanged.RemoveListener(SetVerticalFromScrollbar);
            verticalScrollbar = value;
            verticalScrollbar?.OnValueChanged.AddListener(SetVerticalFromScrollbar);
        }
    }

    // Copies (templates) carry the scrollbar references but not the listeners.
    protected internal override void OnEnable()
    {
        // Removing before adding leaves a single listener when the property setter has already
        // added one, so each scrollbar change is handled once.
        horizontalScrollbar?.OnValueChanged.RemoveListener(SetHorizontalFromScrollbar);
        horizontalScrollbar?.OnValueChanged.AddListener(SetHorizontalFromScrollbar);
        verticalScrollbar?.OnValueChanged.RemoveListener(SetVerticalFromScrollbar);
        verticalScrollbar?.OnValueChanged.AddListener(SetVerticalFromScrollbar);
    }

    /// <summary>
    /// Ends the drag, so later OnDrag calls are ignored until a new OnBeginDrag, even if the
    /// component is enabled again in between.
    /// </summary>
    protected internal override void OnDisable() => dragging = false;

    private void SetHorizontalFromScrollbar(float v) => SetNormalized(v, 0);
    private void SetVerticalFromScrollbar(float v) => SetNormalized(v, 1);

    private RectTransform ViewRect => Viewport ?? RectTransform;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(value, 0); }
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(value, 1); }

    public void StopMovement() => Velocity = Vector2.Zero;

    /// <summary>
    /// Returns the hidden length before the view's edge as a share of the total hidden length.
    /// Content 1000 wide starting at -150 in a view of 400 starting at 0 gives 150 / 600 = 0.25.
    /// </summary>
    private float GetNormalized(int axis)
    {
        UpdateBounds();
        float contentSize = axis == 0 ? contentBounds.Width : contentBounds.Height;
        float viewSize = axis == 0 ? viewBounds.Width : viewBounds.Height;
        float contentMin = axis == 0 ? contentBounds.X : contentBounds.Y;
        float viewMin = axis == 0 ? viewBounds.X : viewBounds.Y;
        // Nothing is hidden here, so the division would be by zero or close to it. The answer is
        // just 0 or 1, depending on whether the content starts before the view.
        if (contentSize <= viewSize + 0.001f) return viewMin > contentMin + 0.001f ? 1 : 0;
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    /// <summary>
    /// The reverse of GetNormalized: 0.25 with 600 units hidden puts the content's edge 150 before
    /// the view's. The value is not limited to 0..1, and the position is written without consulting
    /// Horizontal or Vertical.
    /// </summary>
    private void SetNormalized(float value, int axis)
    {
        if (Content == null) return;
        UpdateBounds();
        float contentSize = axis == 0 ? contentBounds.Width : contentBounds.Height;
        float viewSize = axis == 0 ? viewBounds.Width : viewBounds.Height;
        float hidden = contentSize - viewSize;
        float target = (axis == 0 ? viewBounds.X : viewBounds.Y) - value * hidden;
        float delta = target - (axis == 0 ? contentBounds.X : contentBounds.Y);
        // A move too small to matter stops here, leaving the velocity alone and notifying nobody.
        if (MathF.Abs(delta) < 0.001f) return;
        var pos = Content.AnchoredPosition;
        var d = ToContentUnits(axis == 0 ? new Vector2(delta, 0) : new Vector2(0, delta));
        Content.AnchoredPosition = pos + d;
        var v = Velocity;
        // Clears the speed on this axis alone; inertia would otherwise carry the content away from
        // the position just set.
        if (axis == 0) v.X = 0; else v.Y = 0;
        Velocity = v;
        UpdateBounds();
        Notify();
    }

    /// <summary>A movement in viewport units as a movement of the content's anchored position.</summary>
    private Vector2 ToContentUnits(Vector2 viewDelta)
    {
        var parent = Content?.Parent;
        if (parent == null) return viewDelta * ViewRect.LossyScale;
        var p = parent.LossyScale;
        var v = ViewRect.LossyScale;
        return new(viewDelta.X * v.X / (p.X == 0 ? 1 : p.X), viewDelta.Y * v.Y / (p.Y == 0 ? 1 : p.Y));
    }

    private Vector2 ToViewUnits(Vector2 contentDelta)
    {
        // The conversion is a plain factor per axis, so converting (1, 1) yields both factors and
        // dividing by them reverses it.
        var c = ToContentUnits(Vector2.One);
        return new(contentDelta.X / (c.X == 0 ? 1 : c.X), contentDelta.Y / (c.Y == 0 ? 1 : c.Y));
    }

    private void UpdateBounds()
    {
        var view = ViewRect;
        viewBounds = view.Rect;
        // Without content the two rects are equal, which makes the offset zero and the normalized
        // position 0.
        if (Content == null) { contentBounds = viewBounds; return; }
        var w = Content.WorldRect;
        var min = view.WorldToLocal(w.Min);
        var max = view.WorldToLocal(w.Max);
        // Content smaller than the view lines up by its pivot.
        var excess = viewBounds.Size - (max - min);
        var pivot = Content.Pivot;
        if (excess.X > 0) { min.X -= excess.X * pivot.X; max.X += excess.X * (1 - pivot.X); }
        if (excess.Y > 0) { min.Y -= excess.Y * pivot.Y; max.Y += excess.Y * (1 - pivot.Y); }
        contentBounds = Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }

    /// <summary>How far the content (moved by a view-space delta) must move back to be inside the view.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted) return offset;
        // A gap at the left edge is checked before one at the right, and the top before the
        // bottom. For a view from 0 to 400, content whose left edge sits at 30 gives -30. An axis
        // that is switched off stays at 0.
        var min = contentBounds.Min + delta;
        var max = contentBounds.Max + delta;
        if (Horizontal)
        {
            if (min.X > viewBounds.XMin) offset.X = viewBounds.XMin - min.X;
            else if (max.X < viewBounds.XMax) offset.X = viewBounds.XMax - max.X;
        }
        if (Vertical)
        {
            if (max.Y < viewBounds.YMax) offset.Y = viewBounds.YMax - max.Y;
            else if (min.Y > viewBounds.YMin) offset.Y = viewBounds.YMin - min.Y;
        }
        return offset;
    }

    private void SetContentAnchoredPosition(Vector2 position)
    {
        if (Content == null) return;
        var current = Content.AnchoredPosition;
        // Keeps the current coordinate on an axis that is switched off, so callers may pass a full
        // vector without checking the flags.
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position == current) return;
        Content.AnchoredPosition = position;
        UpdateBounds();
        Notify();
    }

    /// <summary>
    /// Raises the event only when the normalized position differs from the last one reported, or
    /// when none has been recorded yet. The new value is stored before Invoke, so a listener that
    /// leads back here with the same position stops at the check.
    /// </summary>
    private void Notify()
    {
        var n = NormalizedPosition;
        if (hasBaseline && n == lastNotified) return;
        hasBaseline = true;
        lastNotified = n;
        UpdateScrollbars();
        OnValueChanged.Invoke(n);
    }

    private void UpdateScrollbars()
    {
        if (Content == null) return;
        var offset = CalculateOffset(Vector2.Zero);
        if (horizontalScrollbar != null)
        {
            // The handle shows the visible share of the content and shrinks while it is pulled
            // past an edge: a view of 400 over content of 1000 gives 0.4, and 0.3 when
            // overstretched by 100.
            horizontalScrollbar.Size = contentBounds.Width > 0 ? Math.Clamp((viewBounds.Width - MathF.Abs(offset.X)) / contentBounds.Width, 0, 1) : 1;
            // Set without notifying, because the scrollbar's listener would call SetNormalized and
            // change the position that is only being displayed.
            horizontalScrollbar.SetValueWithoutNotify(GetNormalized(0));
        }
        if (verticalScrollbar != null)
        {
            verticalScrollbar.Size = contentBounds.Height > 0 ? Math.Clamp((viewBounds.Height - MathF.Abs(offset.Y)) / contentBounds.Height, 0, 1) : 1;
            verticalScrollbar.SetValueWithoutNotify(GetNormalized(1));
        }
    }

    /// <summary>
    /// Pressing is enough to stop content that is still gliding, even if no drag follows.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (Content == null || !IsActiveAndEnabled) return;
        UpdateBounds();
        // From the press point, so the content stays under the finger through the drag threshold.
        pointerStartLocal = UiGeometry.WindowToLocal(ViewRect, eventData.PressPosition);
        contentStartPosition = Content.AnchoredPosition;
        dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!dragging || Content == null || !IsActiveAndEnabled) return;
        UpdateBounds();
        var local = UiGeometry.WindowToLocal(ViewRect, eventData.Position);
        // Computed from the start of the drag each time and not from the last event, so the edge
        // resistance below is not applied on top of itself.
        var position = contentStartPosition + ToContentUnits(local - pointerStartLocal);
        var offset = CalculateOffset(ToViewUnits(position - Content.AnchoredPosition));
        // First brings the content fully back to the edge; elastic movement then lets it out again
        // by the damped amount. Clamped movement stops at the edge, and unrestricted movement has
        // no offset.
        position += ToContentUnits(offset);
        if (MovementType == MovementType.Elastic)
        {
            if (offset.X != 0) position.X -= ToContentUnits(new Vector2(RubberDelta(offset.X, viewBounds.Width), 0)).X;
            if (offset.Y != 0) position.Y -= ToContentUnits(new Vector2(0, RubberDelta(offset.Y, viewBounds.Height))).Y;
        }
        SetContentAnchoredPosition(position);
    }

    /// <summary>
    /// Leaves Velocity as LayoutUpdate last measured it, which is what lets the content glide on
    /// after release.
    /// </summary>
    public virtual void OnEndDrag(PointerEventData eventData) => dragging = false;

    public virtual void OnScroll(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (Content == null || !IsActiveAndEnabled) return;
        UpdateBounds();
        var delta = eventData.ScrollDelta;
        // A positive wheel Y lowers the content's anchored position.
        delta.Y *= -1;
        // With one axis enabled, the stronger wheel component drives it, so a sideways wheel can
        // also scroll a vertical list. The other component is cleared.
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        var step = delta * ScrollSensitivity;
        // Clamped content has its step shortened in advance. Elastic content may go past the edge,
        // and LayoutUpdate brings it back.
        if (MovementType == MovementType.Clamped) step += CalculateOffset(step);
        SetContentAnchoredPosition(Content.AnchoredPosition + ToContentUnits(step));
        eventData.Use();
    }

    /// <summary>
    /// Resistance grows with the pull, and the result stays below the view size. A pull of 100 in a
    /// view of 400 gives (1 - 1 / 1.1375) * 400, about 48. The sign of the pull is kept.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / Math.Max(viewSize, 1e-3f) + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>Inertia and elastic return for one frame; called by the layout pass.</summary>
    internal void LayoutUpdate(float dt)
    {
        if (Content == null) return;
        UpdateBounds();
        // A zero time step skips all movement, including the division by dt, but the notification
        // and scrollbar refresh below still run.
        if (dt > 0)
        {
            var offset = CalculateOffset(Vector2.Zero);
            var current = Content.AnchoredPosition;
            if (!dragging && (offset != Vector2.Zero || Velocity != Vector2.Zero))
            {
                var position = current;
                var velocity = Velocity;
                var offsetContent = ToContentUnits(offset);
                for (int axis = 0; axis < 2; axis++)
                {
                    bool enabled = axis == 0 ? Horizontal : Vertical;
                    float v = axis == 0 ? velocity.X : velocity.Y;
                    float p = axis == 0 ? position.X : position.Y;
                    float o = axis == 0 ? offsetContent.X : offsetContent.Y;
                    if (MathF.Abs(o) < 0.01f) o = 0;
                    if (!enabled) v = 0;
                    else if (MovementType == MovementType.Elastic && o != 0)
                    {
                        p = SmoothDamp(p, p + o, ref v, Elasticity, dt);
                        if (MathF.Abs(v) < 1) v = 0;
                    }
                    else if (Inertia)
                    {
                        // Raising the rate to dt makes the decay independent of the frame rate: at
                        // 0.135, a speed of 1000 falls to about 367 after half a second and to 135
                        // after a full one. Below 1 unit per second it is set to zero so that the
                        // movement ends.
                        v *= MathF.Pow(DecelerationRate, dt);
                        if (MathF.Abs(v) < 1) v = 0;
                        p += v * dt;
                    }
                    else v = 0;
                    if (axis == 0) { velocity.X = v; position.X = p; }
                    else { velocity.Y = v; position.Y = p; }
                }
                Velocity = velocity;
                if (MovementType == MovementType.Clamped) position += ToContentUnits(CalculateOffset(ToViewUnits(position - current)));
                SetContentAnchoredPosition(position);
            }
            if (dragging && Inertia)
            {
                var newVelocity = (Content.AnchoredPosition - prevPosition) / dt;
                // Blends in the speed of this step to even out jerky pointer input. A dt of 0.02
                // takes 20 percent of the new value, and from 0.1 on it replaces the old one.
                Velocity = Vector2.Lerp(Velocity, newVelocity, Math.Min(dt * 10, 1));
            }
        }
        // Stored after this pass has moved the content, so the next pass measures what happened
        // since.
        prevPosition = Content.AnchoredPosition;
        // The first pass records the position silently, so no event is raised for the starting
        // state. Later passes also catch changes caused by content or view resizing, where the
        // anchored position stays the same.
        if (!hasBaseline)
        {
            hasBaseline = true;
            lastNotified = NormalizedPosition;
        }
        else
        {
            Notify();
        }
        // Runs even when Notify returned early, since the handle size can change while the
        // normalized position does not.
        UpdateScrollbars();
    }

    /// <summary>
    /// Moves like a critically damped spring and carries the speed between calls through velocity;
    /// dt must be above zero. From rest, 100 units away, with a smoothTime of 0.1 and a dt of 0.02,
    /// the first step covers about 6 units.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = Math.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        // Approximates e to the power of -x: for x = 0.4 it gives about 0.670. It stays between 0
        // and 1 for positive x, so a long frame does not make the movement blow up.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float originalTo = target;
        target = current - change;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // Both comparisons agree when the step has reached or passed the target, whichever side it
        // came from. The result then stops at the target with zero velocity and does not swing
        // back.
        if (originalTo - current > 0 == output > originalTo)
        {
            output = originalTo;
            velocity = (output - originalTo) / dt;
        }
        return output;
    }
}
