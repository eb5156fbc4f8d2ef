/*
 * Supplies the sizes that UI objects ask for and turns them into positions and sizes of rects.
 * LayoutElement and the layout groups offer minimum, preferred and flexible sizes, LayoutUtility
 * merges the offers of one object's components, and the groups and ContentSizeFitter act on the
 * result. A group works in two steps per axis: CalculateAlongAxis collects the children and stores
 * totals, then SetChildrenAlongAxis reads that list and those totals, so the order matters. Axis 0
 * is horizontal and axis 1 vertical. Groups and fitters register with UiLayout on construction,
 * and their Signature() values show whether their inputs changed.
 */
using Velmora.Engine.Rendering;

namespace Velmora.Engine.UI;

/// <summary>Overrides the sizes an object offers to layout (values below 0 leave them to other components).</summary>
public class LayoutElement : Behaviour, ILayoutElement
{
    private bool ignoreLayout;
    /// <summary>
    /// Zero is a real request, unlike the -1 defaults: a MinWidth of 0 here beats a layout group's
    /// 240 on the same object, because this component's default priority of 1 is above the group's
    /// 0.
    /// </summary>
    private float minWidth = -1, minHeight = -1, preferredWidth = -1, preferredHeight = -1, flexibleWidth = -1, flexibleHeight = -1;
    private int layoutPriority = 1;

    /// <summary>Layout groups skip this object entirely.</summary>
    public bool IgnoreLayout { get => ignoreLayout; set => Set(ref ignoreLayout, value); }
    public float MinWidth { get => minWidth; set => Set(ref minWidth, value); }
    public float MinHeight { get => minHeight; set => Set(ref minHeight, value); }
    public float PreferredWidth { get => preferredWidth; set => Set(ref preferredWidth, value); }
    public float PreferredHeight { get => preferredHeight; set => Set(ref preferredHeight, value); }
    public float FlexibleWidth { get => flexibleWidth; set => Set(ref flexibleWidth, value); }
    public float FlexibleHeight { get => flexibleHeight; set => Set(ref flexibleHeight, value); }
    public int LayoutPriority { get => layoutPriority; set => Set(ref layoutPriority, value); }

    /// <summary>
    /// Writing an equal value returns before the mark, so code that assigns the same size every
    /// frame does not trigger layout work. The field is stored before the mark, so whatever reacts
    /// to it reads the new value.
    /// </summary>
    private void Set<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value)) return;
        field = value;
        UiLayout.MarkInputsChanged(this);
    }
}

/// <summary>Space inside a layout group's rect, canvas units.</summary>
public sealed class RectOffset
{
    /// <summary>
    /// A RectOffset holds no reference to the group that uses it, so its setters can only raise the
    /// general RectTransform mark. The owning group notices the edit because SettingsSignature
    /// mixes in all four sides.
    /// </summary>
    private float left, right, top, bottom;

    public float Left { get => left; set { left = value; RectTransform.MarkLayoutChanged(); } }
    public float Right { get => right; set { right = value; RectTransform.MarkLayoutChanged(); } }
    public float Top { get => top; set { top = value; RectTransform.MarkLayoutChanged(); } }
    public float Bottom { get => bottom; set { bottom = value; RectTransform.MarkLayoutChanged(); } }
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>Reads the combined layout sizes of an object's components.</summary>
public static class LayoutUtility
{
    private enum Kind { Min, Preferred, Flexible }

    /// <summary>
    /// A size that no component offers comes out as 0, the fallback passed here.
    /// </summary>
    public static float GetMinSize(RectTransform rect, int axis) => Get(rect, axis, Kind.Min, 0);
    public static float GetFlexibleSize(RectTransform rect, int axis) => Get(rect, axis, Kind.Flexible, 0);

    /// <summary>Preferred size, never below the minimum.</summary>
    public static float GetPreferredSize(RectTransform rect, int axis) =>
        Math.Max(Get(rect, axis, Kind.Min, 0), Get(rect, axis, Kind.Preferred, 0));

    /// <summary>
    /// A disabled or destroyed LayoutElement does not count, so switching the component off puts
    /// the object back under its group's control. One matching component is enough.
    /// </summary>
    internal static bool IgnoresLayout(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutElement { IgnoreLayout: true, Enabled: true, IsDestroyed: false }) return true;
        return false;
    }

    /// <summary>
    /// The highest LayoutPriority wins outright, even with a smaller value, and equal priorities
    /// take the larger value. With offers of 240 at priority 0, then 100 and 120 at priority 1, the
    /// result is 120.
    /// </summary>
    private static float Get(RectTransform rect, int axis, Kind kind, float fallback)
    {
        ArgumentNullException.ThrowIfNull(rect);
        float best = fallback;
        int bestPriority = int.MinValue;
        var comps = rect.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            // Behaviours that are switched off offer nothing, while an ILayoutElement that is not
            // a Behaviour has no Enabled flag to check and is always read unless destroyed.
            if (comps[i] is not ILayoutElement e || comps[i].IsDestroyed || comps[i] is Behaviour { Enabled: false }) continue;
            float v = (kind, axis) switch
            {
                (Kind.Min, 0) => e.MinWidth,
                (Kind.Min, _) => e.MinHeight,
                (Kind.Preferred, 0) => e.PreferredWidth,
                (Kind.Preferred, _) => e.PreferredHeight,
                (Kind.Flexible, 0) => e.FlexibleWidth,
                _ => e.FlexibleHeight,
            };
            // This skip comes before the priority check, so a high-priority component that leaves
            // one size unset does not hide a lower-priority offer for that size.
            if (v < 0) continue;
            int p = e.LayoutPriority;
            if (p > bestPriority) { bestPriority = p; best = v; }
            else if (p == bestPriority && v > best) best = v;
        }
        return best;
    }
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rect to the preferred (or minimum) size of its content along each chosen axis.</summary>
public class ContentSizeFitter : Behaviour
{
    public ContentSizeFitter() => UiLayout.Register(this);

    private FitMode horizontalFit, verticalFit;

    public FitMode HorizontalFit { get => horizontalFit; set { horizontalFit = value; RectTransform.MarkLayoutChanged(); } }
    public FitMode VerticalFit { get => verticalFit; set { verticalFit = value; RectTransform.MarkLayoutChanged(); } }

    /// <summary>
    /// Bookkeeping for layout runs, kept out of serialization. The fitter starts dirty, with a
    /// signature value that stands for no earlier run.
    /// </summary>
    [NonSerialized]
    internal long LastSignature = long.MinValue;
    [NonSerialized]
    internal bool LayoutDirty = true;
    [NonSerialized]
    internal int DirtyMarkStep, LastRunStep;

    /// <summary>Changes when anything the fitted size depends on changed.</summary>
    internal long Signature()
    {
        var rt = RectTransform;
        var size = rt.Rect.Size;
        return UiLayout.Mix(UiLayout.Mix(UiLayout.Mix((long)HorizontalFit * 3 + (long)VerticalFit, size.X), size.Y), rt.LayoutInputs);
    }

    /// <summary>
    /// The size comes from the components on this same object, typically a layout group, so that
    /// group's totals for the axis must be calculated before this runs.
    /// </summary>
    internal void SetAlongAxis(int axis)
    {
        var fit = axis == 0 ? HorizontalFit : VerticalFit;
        if (fit == FitMode.Unconstrained) return;
        var rt = RectTransform;
        float size = fit == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        // Comparing SizeDelta before and after keeps an unchanged fit from marking anything dirty.
        // Without the check, every run would ask the groups to run again.
        var before = rt.SizeDelta;
        rt.SetSizeWithCurrentAnchors(axis, size);
        if (rt.SizeDelta != before)
        {
            // A new size reflows a group on this object and the group holding it.
            UiLayout.MarkControllersDirty(GameObject);
            if (rt.Parent != null) UiLayout.MarkControllersDirty(rt.Parent.GameObject);
        }
    }
}

/// <summary>Base of layout groups: arranges the active children that do not ignore layout.</summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement
{
    /// <summary>
    /// Refilled by CollectChildren and reused between runs, so it is only as fresh as the last
    /// CalculateAlongAxis. The total arrays below are indexed by axis and include the padding.
    /// </summary>
    [NonSerialized]
    private readonly List<RectTransform> rectChildren = new();
    private readonly float[] totalMin = new float[2], totalPreferred = new float[2], totalFlexible = new float[2];

    protected LayoutGroup() => UiLayout.Register(this);

    private RectOffset padding = new();
    private TextAnchor childAlignment;

    /// <summary>
    /// Null turns into a zero RectOffset, so the sums and the signature can read Padding without a
    /// check. The object is kept by reference, and later edits to its sides still reach the group.
    /// </summary>
    public RectOffset Padding { get => padding; set { padding = value ?? new RectOffset(); RectTransform.MarkLayoutChanged(); } }
    public TextAnchor ChildAlignment { get => childAlignment; set { childAlignment = value; RectTransform.MarkLayoutChanged(); } }

    protected List<RectTransform> RectChildren => rectChildren;

    /// <summary>
    /// Child order decides the arrangement. Only the child's own ActiveSelf is tested, and each
    /// child transform must be a RectTransform or the cast throws.
    /// </summary>
    internal void CollectChildren()
    {
        rectChildren.Clear();
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = (RectTransform)children[i];
            if (c.GameObject.ActiveSelf && !c.GameObject.IsDestroyed && !LayoutUtility.IgnoresLayout(c.GameObject)) rectChildren.Add(c);
        }
    }

    /// <summary>Computes the group's own min/preferred/flexible sizes along an axis from its children.</summary>
    internal abstract void CalculateAlongAxis(int axis);

    /// <summary>Places and sizes the children along an axis inside the group's rect.</summary>
    internal abstract void SetChildrenAlongAxis(int axis);

    protected void SetTotals(int axis, float min, float preferred, float flexible)
    {
        // An exact match ends the chain here. Passing it would mark this object and its parent
        // dirty again on every run, even when the children had not changed.
        if (totalMin[axis] == min && totalPreferred[axis] == preferred && totalFlexible[axis] == flexible) return;
        totalMin[axis] = min;
        totalPreferred[axis] = preferred;
        totalFlexible[axis] = flexible;
        // The parent's group and a fitter on this object read these totals.
        RectTransform.MarkLayoutInputsChanged();
        UiLayout.MarkControllersDirty(GameObject);
        if (Transform.Parent != null) UiLayout.MarkControllersDirty(Transform.Parent.GameObject);
    }

    [NonSerialized]
    internal long LastSignature = long.MinValue;
    [NonSerialized]
    internal bool LayoutDirty = true;
    [NonSerialized]
    internal int DirtyMarkStep, LastRunStep;

    /// <summary>Own size and settings plus each child's rect and layout inputs: equal means nothing to redo.</summary>
    internal long Signature()
    {
        var rt = RectTransform;
        var size = rt.Rect.Size;
        long h = UiLayout.Mix(UiLayout.Mix(SettingsSignature(), size.X), size.Y);
        var children = Transform.Children;
        h = UiLayout.Mix(h, children.Count);
        for (int i = 0; i < children.Count; i++)
        {
            var c = (RectTransform)children[i];
            // Both counters are shifted left, which leaves the lowest bit free for the active
            // flag. Inactive children are mixed in too, so switching one on changes the result.
            h = UiLayout.Mix(h, ((long)c.LocalVersion << 33) ^ ((long)c.LayoutInputs << 1) ^ (c.GameObject.ActiveSelf ? 1 : 0));
        }
        return h;
    }

    protected virtual long SettingsSignature()
    {
        long h = UiLayout.Mix(UiLayout.Mix(UiLayout.Mix(UiLayout.Mix((long)ChildAlignment, Padding.Left), Padding.Right), Padding.Top), Padding.Bottom);
        return h;
    }

    protected float TotalMin(int axis) => totalMin[axis];
    protected float TotalPreferred(int axis) => totalPreferred[axis];
    protected float TotalFlexible(int axis) => totalFlexible[axis];

    /// <summary>
    /// Reads the anchor's number as a cell in a grid three wide, giving 0, 0.5 or 1 per axis. The
    /// number 5 gives 5 % 3 = 2, so 1 across, and 5 / 3 = 1, so 0.5 down.
    /// </summary>
    protected float Alignment(int axis) => axis == 0 ? ((int)ChildAlignment % 3) * 0.5f : ((int)ChildAlignment / 3) * 0.5f;

    /// <summary>
    /// Gives the distance from the left or top edge at which a block of the given size starts. With
    /// a width of 300, padding of 10 left and 20 right, a block of 100 and alignment 0.5, it
    /// returns 10 + (300 - 130) * 0.5 = 95. A block too large for the rect makes the leftover
    /// negative, so the overflow is split by the same alignment.
    /// </summary>
    protected float StartOffset(int axis, float requiredWithoutPadding)
    {
        float required = requiredWithoutPadding + (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        float available = axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;
        return (axis == 0 ? Padding.Left : Padding.Top) + (available - required) * Alignment(axis);
    }

    /// <summary>Places a child from the top-left along one axis, optionally sizing it.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float? size)
    {
        // Works on copies and changes only the given axis, so the two axes can be laid out in
        // separate passes without disturbing each other.
        var aMin = child.AnchorMin;
        var aMax = child.AnchorMax;
        var ap = child.AnchoredPosition;
        var sd = child.SizeDelta;
        // With no size given the child keeps its SizeDelta, which equals its real size once both
        // anchors meet below.
        float s = size ?? (axis == 0 ? sd.X : sd.Y);
        if (axis == 0)
        {
            aMin.X = aMax.X = 0;
            ap.X = pos + s * child.Pivot.X;
            sd.X = s;
        }
        else
        {
            aMin.Y = aMax.Y = 1;
            // Y grows upward while pos counts down from the top edge, hence the signs. For pos 20,
            // size 40 and pivot 0.5, the anchored Y is -20 - 40 * 0.5 = -40.
            ap.Y = -pos - s * (1 - child.Pivot.Y);
            sd.Y = s;
        }
        // Must be worked out before the assignments below, which would make both sides equal. A
        // child that only moves keeps its size, so the controllers on it have nothing to redo.
        bool resized = aMin != child.AnchorMin || aMax != child.AnchorMax || sd != child.SizeDelta;
        child.AnchorMin = aMin;
        child.AnchorMax = aMax;
        child.SizeDelta = sd;
        child.AnchoredPosition = ap;
        if (resized) UiLayout.MarkControllersDirty(child.GameObject);
    }

    public float MinWidth => totalMin[0];
    public float PreferredWidth => totalPreferred[0];
    public float FlexibleWidth => totalFlexible[0];
    public float MinHeight => totalMin[1];
    public float PreferredHeight => totalPreferred[1];
    public float FlexibleHeight => totalFlexible[1];
    /// <summary>
    /// Lower than LayoutElement's default of 1, so an element on the same object overrides the
    /// sizes computed from the children.
    /// </summary>
    public int LayoutPriority => 0;
}

/// <summary>Shared logic of the vertical and horizontal groups.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float spacing;
    private bool childControlWidth = true, childControlHeight = true, childForceExpandWidth = true, childForceExpandHeight = true, reverseArrangement;

    public float Spacing { get => spacing; set => Set(ref spacing, value); }
    public bool ChildControlWidth { get => childControlWidth; set => Set(ref childControlWidth, value); }
    public bool ChildControlHeight { get => childControlHeight; set => Set(ref childControlHeight, value); }
    public bool ChildForceExpandWidth { get => childForceExpandWidth; set => Set(ref childForceExpandWidth, value); }
    public bool ChildForceExpandHeight { get => childForceExpandHeight; set => Set(ref childForceExpandHeight, value); }
    public bool ReverseArrangement { get => reverseArrangement; set => Set(ref reverseArrangement, value); }

    /// <summary>
    /// Static, because the general RectTransform mark needs no instance. Unlike LayoutElement.Set
    /// it marks even for an equal value, and Signature() then shows whether anything differs.
    /// </summary>
    private static void Set<T>(ref T field, T value)
    {
        field = value;
        RectTransform.MarkLayoutChanged();
    }

    protected abstract bool IsVertical { get; }

    protected override long SettingsSignature()
    {
        // Each switch has its own bit, so no two combinations give the same number. A new switch
        // needs the next free bit, 64.
        int flags = (ChildControlWidth ? 1 : 0) | (ChildControlHeight ? 2 : 0) | (ChildForceExpandWidth ? 4 : 0)
            | (ChildForceExpandHeight ? 8 : 0) | (ReverseArrangement ? 16 : 0) | (IsVertical ? 32 : 0);
        return UiLayout.Mix(UiLayout.Mix(base.SettingsSignature(), Spacing), flags);
    }

    /// <summary>
    /// Used by both the calculate and the place step, so the totals and the final sizes rest on the
    /// same numbers. A child whose size is not controlled offers its current SizeDelta as both
    /// minimum and preferred.
    /// </summary>
    private void ChildSizes(RectTransform child, int axis, out float min, out float preferred, out float flexible)
    {
        bool control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        bool expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        if (!control)
        {
            min = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Forced expansion raises a flexible share of 0 to 1 and leaves a share of 3 alone. It
        // applies to uncontrolled children too: their slot grows while their own size stays.
        if (expand) flexible = Math.Max(flexible, 1);
    }

    internal override void CalculateAlongAxis(int axis)
    {
        CollectChildren();
        var children = RectChildren;
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        // True on the axis across the stacking direction: axis 0 for a vertical group, axis 1 for
        // a horizontal one. There the largest child decides, while along the stacking direction
        // the children add up.
        bool alongOther = IsVertical ^ (axis == 1);
        float min = padding, preferred = padding, flexible = 0;
        for (int i = 0; i < children.Count; i++)
        {
            ChildSizes(children[i], axis, out float cMin, out float cPref, out float cFlex);
            if (alongOther)
            {
                min = Math.Max(cMin + padding, min);
                preferred = Math.Max(cPref + padding, preferred);
                flexible = Math.Max(cFlex, flexible);
            }
            else
            {
                min += cMin + Spacing;
                preferred += cPref + Spacing;
                flexible += cFlex;
            }
        }
        // The loop adds spacing after each child, so the last one is taken back. Padding 10,
        // spacing 5 and minimums 20 and 30 give 10 + 25 + 35 - 5 = 65. An empty group keeps just
        // its padding.
        if (!alongOther && children.Count > 0)
        {
            min -= Spacing;
            preferred -= Spacing;
        }
        SetTotals(axis, min, Math.Max(min, preferred), flexible);
    }

    /// <summary>
    /// Needs the child list from CalculateAlongAxis and, along the stacking direction, the totals
    /// it stored for the same axis. It also reads the rect's current size, so the group's own size
    /// has to be settled first.
    /// </summary>
    internal override void SetChildrenAlongAxis(int axis)
    {
        var children = RectChildren;
        float size = axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;
        bool control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        bool alongOther = IsVertical ^ (axis == 1);
        float alignment = Alignment(axis);
        // Across the stacking direction each child is placed on its own, and neither spacing nor
        // the stored totals play a part.
        if (alongOther)
        {
            float inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (int i = 0; i < children.Count; i++)
            {
                var child = children[i];
                ChildSizes(child, axis, out float min, out float preferred, out float flexible);
                float required = Math.Clamp(inner, min, flexible > 0 ? size : preferred);
                float start = StartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else
                {
                    float current = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                    // An uncontrolled child is shifted within its slot and not resized: a slot of
                    // 200, a child of 80 and alignment 0.5 move it by 60.
                    SetChildAlongAxis(child, axis, start + (required - current) * alignment, null);
                }
            }
            return;
        }
        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float flexMultiplier = 0;
        float surplus = size - TotalPreferred(axis);
        if (surplus > 0)
        {
            // With nobody to take the surplus, the children are aligned as one block.
            // TotalPreferred already contains the padding and StartOffset adds it again, so it is
            // subtracted first. Otherwise each flexible unit gets an equal part: a surplus of 100
            // over a total of 2 gives 50 per unit.
            if (TotalFlexible(axis) == 0) pos = StartOffset(axis, TotalPreferred(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else flexMultiplier = surplus / TotalFlexible(axis);
        }
        float lerp = 0;
        // Shows how far the space reaches from all minimums (0) to all preferred sizes (1). Totals
        // of 100 and 300 in a size of 200 give 0.5, so a child of 40 to 100 gets 70. Equal totals
        // skip the division by zero, and below the minimum the children stay at their minimum and
        // overflow.
        if (TotalMin(axis) != TotalPreferred(axis)) lerp = Math.Clamp((size - TotalMin(axis)) / (TotalPreferred(axis) - TotalMin(axis)), 0, 1);
        for (int n = 0; n < children.Count; n++)
        {
            // Reversing changes only the order of reading; positions still run from the left or
            // top edge.
            var child = children[ReverseArrangement ? children.Count - 1 - n : n];
            ChildSizes(child, axis, out float min, out float preferred, out float flexible);
            float childSize = min + (preferred - min) * lerp + flexible * flexMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                float current = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                SetChildAlongAxis(child, axis, pos + (childSize - current) * alignment, null);
            }
            // Advances by the slot and not by the child's own size, so an uncontrolled child does
            // not pull its neighbours out of place.
            pos += childSize + Spacing;
        }
    }
}

/// <summary>Stacks children top to bottom.</summary>
public class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}

/// <summary>Lines children up left to right.</summary>
public class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}
