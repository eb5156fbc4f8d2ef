using Velmora.Engine.Rendering;

namespace Velmora.Engine.UI;

/// <summary>Overrides the sizes an object offers to layout (values below 0 leave them to other components).</summary>
public class LayoutElement : Behaviour, ILayoutElement
{
    /// <summary>Layout groups skip this object entirely.</summary>
    public bool IgnoreLayout { get; set; }
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
    public int LayoutPriority { get; set; } = 1;
}

/// <summary>Space inside a layout group's rect, canvas units.</summary>
public sealed class RectOffset
{
    public float Left { get; set; }
    public float Right { get; set; }
    public float Top { get; set; }
    public float Bottom { get; set; }
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>Reads the combined layout sizes of an object's components.</summary>
public static class LayoutUtility
{
    private enum Kind { Min, Preferred, Flexible }

    public static float GetMinSize(RectTransform rect, int axis) => Get(rect, axis, Kind.Min, 0);
    public static float GetFlexibleSize(RectTransform rect, int axis) => Get(rect, axis, Kind.Flexible, 0);

    /// <summary>Preferred size, never below the minimum.</summary>
    public static float GetPreferredSize(RectTransform rect, int axis) =>
        Math.Max(Get(rect, axis, Kind.Min, 0), Get(rect, axis, Kind.Preferred, 0));

    internal static bool IgnoresLayout(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutElement { IgnoreLayout: true, Enabled: true, IsDestroyed: false }) return true;
        return false;
    }

    private static float Get(RectTransform rect, int axis, Kind kind, float fallback)
    {
        ArgumentNullException.ThrowIfNull(rect);
        float best = fallback;
        int bestPriority = int.MinValue;
        var comps = rect.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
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

    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    internal void SetAlongAxis(int axis)
    {
        var fit = axis == 0 ? HorizontalFit : VerticalFit;
        if (fit == FitMode.Unconstrained) return;
        var rt = RectTransform;
        float size = fit == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors(axis, size);
    }
}

/// <summary>Base of layout groups: arranges the active children that do not ignore layout.</summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement
{
    private readonly List<RectTransform> rectChildren = new();
    private readonly float[] totalMin = new float[2], totalPreferred = new float[2], totalFlexible = new float[2];

    protected LayoutGroup() => UiLayout.Register(this);

    public RectOffset Padding { get; set; } = new();
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    protected List<RectTransform> RectChildren => rectChildren;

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
        totalMin[axis] = min;
        totalPreferred[axis] = preferred;
        totalFlexible[axis] = flexible;
    }

    protected float TotalMin(int axis) => totalMin[axis];
    protected float TotalPreferred(int axis) => totalPreferred[axis];
    protected float TotalFlexible(int axis) => totalFlexible[axis];

    protected float Alignment(int axis) => axis == 0 ? ((int)ChildAlignment % 3) * 0.5f : ((int)ChildAlignment / 3) * 0.5f;

    protected float StartOffset(int axis, float requiredWithoutPadding)
    {
        float required = requiredWithoutPadding + (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        float available = axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;
        return (axis == 0 ? Padding.Left : Padding.Top) + (available - required) * Alignment(axis);
    }

    /// <summary>Places a child from the top-left along one axis, optionally sizing it.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float? size)
    {
        var aMin = child.AnchorMin;
        var aMax = child.AnchorMax;
        var ap = child.AnchoredPosition;
        var sd = child.SizeDelta;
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
            ap.Y = -pos - s * (1 - child.Pivot.Y);
            sd.Y = s;
        }
        child.AnchorMin = aMin;
        child.AnchorMax = aMax;
        child.SizeDelta = sd;
        child.AnchoredPosition = ap;
    }

    public float MinWidth => totalMin[0];
    public float PreferredWidth => totalPreferred[0];
    public float FlexibleWidth => totalFlexible[0];
    public float MinHeight => totalMin[1];
    public float PreferredHeight => totalPreferred[1];
    public float FlexibleHeight => totalFlexible[1];
    public int LayoutPriority => 0;
}

/// <summary>Shared logic of the vertical and horizontal groups.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }
    public bool ChildControlWidth { get; set; } = true;
    public bool ChildControlHeight { get; set; } = true;
    public bool ChildForceExpandWidth { get; set; } = true;
    public bool ChildForceExpandHeight { get; set; } = true;
    public bool ReverseArrangement { get; set; }

    protected abstract bool IsVertical { get; }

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
        if (expand) flexible = Math.Max(flexible, 1);
    }

    internal override void CalculateAlongAxis(int axis)
    {
        CollectChildren();
        var children = RectChildren;
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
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
        if (!alongOther && children.Count > 0)
        {
            min -= Spacing;
            preferred -= Spacing;
        }
        SetTotals(axis, min, Math.Max(min, preferred), flexible);
    }

    internal override void SetChildrenAlongAxis(int axis)
    {
        var children = RectChildren;
        float size = axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;
        bool control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        bool alongOther = IsVertical ^ (axis == 1);
        float alignment = Alignment(axis);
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
            if (TotalFlexible(axis) == 0) pos = StartOffset(axis, TotalPreferred(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else flexMultiplier = surplus / TotalFlexible(axis);
        }
        float lerp = 0;
        if (TotalMin(axis) != TotalPreferred(axis)) lerp = Math.Clamp((size - TotalMin(axis)) / (TotalPreferred(axis) - TotalMin(axis)), 0, 1);
        for (int n = 0; n < children.Count; n++)
        {
            var child = children[ReverseArrangement ? children.Count - 1 - n : n];
            ChildSizes(child, axis, out float min, out float preferred, out float flexible);
            float childSize = min + (preferred - min) * lerp + flexible * flexMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                float current = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                SetChildAlongAxis(child, axis, pos + (childSize - current) * alignment, null);
            }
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
