using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Rect layout in the classic anchor model, y up, units of the canvas reference resolution. The local rect is
/// relative to the pivot; world positions are canvas space with the origin at the canvas's bottom-left corner.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition, sizeDelta = new(100, 100), localScale = Vector2.One;

    /// <summary>Bumped on every change here or in an ancestor, so layout caches can tell they are stale.</summary>
    public int Version { get; private set; }

    public Vector2 AnchorMin { get => anchorMin; set => Set(ref anchorMin, value); }
    public Vector2 AnchorMax { get => anchorMax; set => Set(ref anchorMax, value); }
    public Vector2 Pivot { get => pivot; set => Set(ref pivot, value); }
    public Vector2 AnchoredPosition { get => anchoredPosition; set => Set(ref anchoredPosition, value); }
    public Vector2 SizeDelta { get => sizeDelta; set => Set(ref sizeDelta, value); }
    public Vector2 LocalScale { get => localScale; set => Set(ref localScale, value); }

    public new RectTransform? Parent => (RectTransform?)base.Parent;

    private Vector2 ParentSize => Parent?.Rect.Size ?? Vector2.Zero;

    /// <summary>Local rect relative to the pivot.</summary>
    public Rect Rect
    {
        get
        {
            var size = (anchorMax - anchorMin) * ParentSize + sizeDelta;
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Lower-left corner offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var offsetMax = OffsetMax;
            SetOffsets(value, offsetMax);
        }
    }

    /// <summary>Upper-right corner offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offsetMin = OffsetMin;
            SetOffsets(offsetMin, value);
        }
    }

    private void SetOffsets(Vector2 min, Vector2 max)
    {
        sizeDelta = max - min;
        anchoredPosition = min + sizeDelta * pivot;
        Touch();
    }

    /// <summary>Size along one axis as laid out now.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentSize;
        var current = sizeDelta;
        if (axis == 0) current.X = size - (anchorMax.X - anchorMin.X) * parentSize.X;
        else current.Y = size - (anchorMax.Y - anchorMin.Y) * parentSize.Y;
        SizeDelta = current;
    }

    /// <summary>Pivot position in the parent's local space (relative to the parent's pivot).</summary>
    public Vector2 LocalPosition
    {
        get
        {
            if (Parent == null) return anchoredPosition;
            var pr = Parent.Rect;
            var aMin = pr.Min + anchorMin * pr.Size;
            var aMax = pr.Min + anchorMax * pr.Size;
            return aMin + (aMax - aMin) * pivot + anchoredPosition;
        }
    }

    /// <summary>Scale accumulated from the root.</summary>
    public Vector2 LossyScale => Parent == null ? localScale : Parent.LossyScale * localScale;

    /// <summary>Pivot position in canvas space.</summary>
    public Vector2 WorldPosition
    {
        get
        {
            if (Parent == null) return anchoredPosition - Rect.Min * localScale;
            return Parent.WorldPosition + LocalPosition * Parent.LossyScale;
        }
    }

    /// <summary>The rect in canvas space.</summary>
    public Rect WorldRect
    {
        get
        {
            var r = Rect;
            var scale = LossyScale;
            var origin = WorldPosition + r.Min * scale;
            return new Rect(origin.X, origin.Y, r.Width * scale.X, r.Height * scale.Y);
        }
    }

    /// <summary>Fills bottom-left, top-left, top-right, bottom-right corners in canvas space.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        var w = WorldRect;
        corners[0] = new(w.XMin, w.YMin, 0);
        corners[1] = new(w.XMin, w.YMax, 0);
        corners[2] = new(w.XMax, w.YMax, 0);
        corners[3] = new(w.XMax, w.YMin, 0);
    }

    /// <summary>Stretches to fill the parent exactly.</summary>
    public void StretchToParent()
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; anchoredPosition = Vector2.Zero; sizeDelta = Vector2.Zero;
        Touch();
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        Touch();
    }

    private void Touch()
    {
        Version++;
        foreach (var child in Children) ((RectTransform)child).Touch();
    }

    protected override void OnHierarchyChanged() => Touch();
}
