using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Rect layout in the classic anchor model, y up, units of the canvas reference resolution. The local rect is
/// relative to the pivot; world positions are canvas space with the origin at the canvas's bottom-left corner.
/// </summary>
/// <remarks>
/// World values are computed lazily and cached: a setter bumps only this object's local version (O(1)); a read
/// walks up the parents comparing versions, so moving a scroll content with thousands of items costs nothing
/// until the items are read.
/// </remarks>
public sealed class RectTransform : Transform
{
    public enum Axis { Horizontal = 0, Vertical = 1 }

    private static int changeCount;
    private static int hierarchyVersion;
    private static int layoutChangeCount;
    private static int stampCounter;

    private Vector2 anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition, sizeDelta = new(100, 100), localScale = Vector2.One;

    private int localVersion;
    private int cachedLocalVersion = -1;
    private int cachedParentStamp = -1;
    private RectTransform? cachedParent;
    private int worldStamp;
    private Rect rect;
    private Vector2 worldPivot;
    private Vector2 lossyScale = Vector2.One;
    private Rect worldRect;

    private bool isCanvasRoot;
    private Vector2 canvasSize;

    // Bounds of this rect and every descendant (active or not) in local space, for culling whole subtrees.
    // A change marks the chain of ancestors; a dirty node has only dirty ancestors, so marking stops early.
    private bool boundsDirty = true;
    private Rect boundsForRect;
    private Rect subtreeBounds;

    /// <summary>Bumped by every rect or hierarchy change anywhere; lets layout passes skip quiet frames.</summary>
    internal static int ChangeCount => changeCount;

    /// <summary>
    /// Bumped by every change that can alter a layout result: sizes, anchors, pivots, hierarchy, active flags,
    /// layout inputs. Moving or scaling a rect does not count, so scrolling and tweens leave layout idle.
    /// </summary>
    internal static int LayoutChangeCount => layoutChangeCount;

    internal static void MarkLayoutChanged() => layoutChangeCount++;

    /// <summary>Bumped by every re-parenting or sibling move anywhere.</summary>
    internal static int HierarchyVersion => hierarchyVersion;

    /// <summary>Bumped by every change of this object's own rect values.</summary>
    internal int LocalVersion => localVersion;

    /// <summary>Bumped when what this object offers to layout (text, preferred sizes, group totals) changed.</summary>
    internal int LayoutInputs { get; private set; }

    internal void MarkLayoutInputsChanged()
    {
        LayoutInputs++;
        layoutChangeCount++;
    }

    /// <summary>Changes whenever the rect in canvas space changes (here or through an ancestor).</summary>
    public int Version
    {
        get
        {
            EnsureWorld();
            return worldStamp;
        }
    }

    public Vector2 AnchorMin { get => anchorMin; set => Set(ref anchorMin, value, true); }
    public Vector2 AnchorMax { get => anchorMax; set => Set(ref anchorMax, value, true); }
    public Vector2 Pivot { get => pivot; set => Set(ref pivot, value, true); }
    public Vector2 AnchoredPosition { get => anchoredPosition; set => Set(ref anchoredPosition, value, false); }
    public Vector2 SizeDelta { get => sizeDelta; set => Set(ref sizeDelta, value, true); }
    public Vector2 LocalScale { get => localScale; set => Set(ref localScale, value, false); }

    public new RectTransform? Parent => (RectTransform?)base.Parent;

    /// <summary>Local rect relative to the pivot.</summary>
    public Rect Rect
    {
        get
        {
            EnsureWorld();
            return rect;
        }
    }

    /// <summary>Lower-left corner offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set => SetOffsets(value, OffsetMax);
    }

    /// <summary>Upper-right corner offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set => SetOffsets(OffsetMin, value);
    }

    private void SetOffsets(Vector2 min, Vector2 max)
    {
        var size = max - min;
        var position = min + size * pivot;
        if (size == sizeDelta && position == anchoredPosition) return;
        if (size != sizeDelta) layoutChangeCount++;
        sizeDelta = size;
        anchoredPosition = position;
        Touch();
    }

    /// <summary>Size along one axis as laid out now (0 = horizontal, 1 = vertical).</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentSize;
        var current = sizeDelta;
        if (axis == 0) current.X = size - (anchorMax.X - anchorMin.X) * parentSize.X;
        else current.Y = size - (anchorMax.Y - anchorMin.Y) * parentSize.Y;
        SizeDelta = current;
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float size) => SetSizeWithCurrentAnchors((int)axis, size);

    private Vector2 ParentSize => Parent?.Rect.Size ?? Vector2.Zero;

    /// <summary>Pivot position in the parent's local space (relative to the parent's pivot).</summary>
    public Vector2 LocalPosition
    {
        get
        {
            var p = Parent;
            if (p == null || isCanvasRoot) return anchoredPosition;
            var pr = p.Rect;
            var aMin = pr.Min + anchorMin * pr.Size;
            var aMax = pr.Min + anchorMax * pr.Size;
            return aMin + (aMax - aMin) * pivot + anchoredPosition;
        }
    }

    /// <summary>Scale accumulated from the root.</summary>
    public Vector2 LossyScale
    {
        get
        {
            EnsureWorld();
            return lossyScale;
        }
    }

    /// <summary>Pivot position in canvas space.</summary>
    public Vector2 WorldPosition
    {
        get
        {
            EnsureWorld();
            return worldPivot;
        }
    }

    /// <summary>The rect in canvas space.</summary>
    public Rect WorldRect
    {
        get
        {
            EnsureWorld();
            return worldRect;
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

    /// <summary>A canvas-space point in this rect's local space (relative to the pivot, unscaled units).</summary>
    public Vector2 WorldToLocal(Vector2 world)
    {
        EnsureWorld();
        return new((world.X - worldPivot.X) / NonZero(lossyScale.X), (world.Y - worldPivot.Y) / NonZero(lossyScale.Y));
    }

    /// <summary>A point in this rect's local space (relative to the pivot) in canvas space.</summary>
    public Vector2 LocalToWorld(Vector2 local)
    {
        EnsureWorld();
        return worldPivot + local * lossyScale;
    }

    private static float NonZero(float f) => f == 0 ? 1e-6f : f;

    /// <summary>Stretches to fill the parent exactly.</summary>
    public void StretchToParent()
    {
        if (anchorMin == Vector2.Zero && anchorMax == Vector2.One && anchoredPosition == Vector2.Zero && sizeDelta == Vector2.Zero) return;
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; anchoredPosition = Vector2.Zero; sizeDelta = Vector2.Zero;
        layoutChangeCount++;
        Touch();
    }

    /// <summary>Makes this the root rect of a canvas: sized by the canvas, at the canvas origin, unscaled.</summary>
    internal void SetCanvasRoot(bool root, Vector2 size)
    {
        if (isCanvasRoot == root && canvasSize == size) return;
        isCanvasRoot = root;
        canvasSize = size;
        layoutChangeCount++;
        Touch();
    }

    private void Set(ref Vector2 field, Vector2 value, bool affectsLayout)
    {
        if (field == value) return;
        field = value;
        if (affectsLayout) layoutChangeCount++;
        Touch();
    }

    private void Touch()
    {
        localVersion++;
        changeCount++;
        for (var p = this; p != null && !p.boundsDirty; p = p.Parent) p.boundsDirty = true;
    }

    /// <summary>This rect inside a parent rect (relative to this pivot), without touching world caches.</summary>
    private Rect LocalRectIn(Rect parentRect)
    {
        var size = (anchorMax - anchorMin) * parentRect.Size + sizeDelta;
        return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
    }

    private Vector2 LocalPositionIn(Rect parentRect)
    {
        var aMin = parentRect.Min + anchorMin * parentRect.Size;
        var aMax = parentRect.Min + anchorMax * parentRect.Size;
        return aMin + (aMax - aMin) * pivot + anchoredPosition;
    }

    /// <summary>Where a child's rect and all its descendants lie, in this rect's local space.</summary>
    internal Rect ChildSubtreeBounds(RectTransform child)
    {
        var own = Rect;
        var childRect = child.LocalRectIn(own);
        var b = child.SubtreeBounds(childRect);
        var at = child.LocalPositionIn(own);
        var s = child.localScale;
        return Scaled(b, s, at);
    }

    private static Rect Scaled(Rect b, Vector2 s, Vector2 at)
    {
        float x0 = at.X + b.X * s.X, x1 = at.X + b.XMax * s.X, y0 = at.Y + b.Y * s.Y, y1 = at.Y + b.YMax * s.Y;
        return Rect.MinMax(Math.Min(x0, x1), Math.Min(y0, y1), Math.Max(x0, x1), Math.Max(y0, y1));
    }

    private Rect SubtreeBounds(Rect ownRect)
    {
        if (!boundsDirty && ownRect == boundsForRect) return subtreeBounds;
        float x0 = ownRect.X, y0 = ownRect.Y, x1 = ownRect.XMax, y1 = ownRect.YMax;
        var children = Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = (RectTransform)children[i];
            var cb = Scaled(child.SubtreeBounds(child.LocalRectIn(ownRect)), child.localScale, child.LocalPositionIn(ownRect));
            x0 = Math.Min(x0, cb.X); y0 = Math.Min(y0, cb.Y); x1 = Math.Max(x1, cb.XMax); y1 = Math.Max(y1, cb.YMax);
        }
        boundsDirty = false;
        boundsForRect = ownRect;
        subtreeBounds = Rect.MinMax(x0, y0, x1, y1);
        return subtreeBounds;
    }

    protected override void OnHierarchyChanged()
    {
        Touch();
        hierarchyVersion++;
        layoutChangeCount++;
        // This object may have been dirty already: the new ancestors still must learn of it.
        for (var p = Parent; p != null && !p.boundsDirty; p = p.Parent) p.boundsDirty = true;
    }

    private void EnsureWorld()
    {
        var p = isCanvasRoot ? null : Parent;
        int parentStamp = 0;
        if (p != null)
        {
            p.EnsureWorld();
            parentStamp = p.worldStamp;
        }
        if (cachedLocalVersion == localVersion && cachedParentStamp == parentStamp && ReferenceEquals(cachedParent, p)) return;
        cachedLocalVersion = localVersion;
        cachedParentStamp = parentStamp;
        cachedParent = p;

        Rect newRect;
        Vector2 newPivot, newScale;
        if (isCanvasRoot)
        {
            newRect = new Rect(-pivot.X * canvasSize.X, -pivot.Y * canvasSize.Y, canvasSize.X, canvasSize.Y);
            newScale = Vector2.One;
            newPivot = pivot * canvasSize;
        }
        else if (p == null)
        {
            newRect = new Rect(-pivot.X * sizeDelta.X, -pivot.Y * sizeDelta.Y, sizeDelta.X, sizeDelta.Y);
            newScale = localScale;
            newPivot = anchoredPosition - newRect.Min * localScale;
        }
        else
        {
            var pr = p.rect;
            var aMin = pr.Min + anchorMin * pr.Size;
            var aMax = pr.Min + anchorMax * pr.Size;
            var size = aMax - aMin + sizeDelta;
            newRect = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
            var localPos = aMin + (aMax - aMin) * pivot + anchoredPosition;
            newScale = p.lossyScale * localScale;
            newPivot = p.worldPivot + localPos * p.lossyScale;
        }
        if (worldStamp != 0 && newRect == rect && newPivot == worldPivot && newScale == lossyScale) return;
        rect = newRect;
        worldPivot = newPivot;
        lossyScale = newScale;
        var origin = newPivot + newRect.Min * newScale;
        worldRect = new Rect(origin.X, origin.Y, newRect.Width * newScale.X, newRect.Height * newScale.Y);
        worldStamp = ++stampCounter;
    }
}
