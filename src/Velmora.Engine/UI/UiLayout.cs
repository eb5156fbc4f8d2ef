namespace Velmora.Engine.UI;

/// <summary>
/// The layout pass, after the frame's updates and before drawing: layout groups and content size fitters (widths
/// first, then heights, since wrapped text heights depend on widths; sizes bottom-up, placement top-down), then
/// scroll views move (inertia, elastic return) against the fresh bounds.
/// </summary>
/// <remarks>
/// A controller runs only while its signature (own size and settings, its children's rect versions and layout
/// inputs) differs from the one it had after its last run, so a long list of fitted bubbles costs little while it
/// only scrolls. The depth order is rebuilt only when the hierarchy or the set of controllers changed.
/// </remarks>
internal static class UiLayout
{
    private struct Entry
    {
        public int Depth;
        public Behaviour Controller;
        public bool Live;
    }

    private static readonly List<Behaviour> Controllers = new();
    private static readonly List<ScrollRect> ScrollRects = new();
    private static readonly List<Entry> Ordered = new();
    private static int orderedHierarchyVersion = -1;
    private static int laidOutChangeCount = -1;
    private static bool registryChanged = true;
    private static readonly Comparison<Entry> ByDepth = static (a, b) =>
    {
        int c = a.Depth.CompareTo(b.Depth);
        if (c != 0) return c;
        // On one object the fitter sizes the rect before the group arranges inside it.
        return (a.Controller is ContentSizeFitter ? 0 : 1).CompareTo(b.Controller is ContentSizeFitter ? 0 : 1);
    };

    internal static void Register(Behaviour controller)
    {
        Controllers.Add(controller);
        registryChanged = true;
        RectTransform.MarkLayoutChanged();
    }

    internal static void Register(ScrollRect scrollRect) => ScrollRects.Add(scrollRect);

    /// <summary>Tells the layout that what a component offers to layout changed (text, sizes).</summary>
    internal static void MarkInputsChanged(Component component)
    {
        if (component.IsAttached) component.RectTransform.MarkLayoutInputsChanged();
    }

    /// <summary>Folds a value into a running signature.</summary>
    internal static long Mix(long h, long v) => unchecked((h ^ v) * 0x100000001B3L + (long)0x9E3779B97F4A7C15UL);

    internal static long Mix(long h, float v) => Mix(h, (long)BitConverter.SingleToInt32Bits(v));

    internal static void Run()
    {
        RunControllers();
        ScrollRects.RemoveAll(static s => s.IsDestroyed);
        for (int i = 0; i < ScrollRects.Count; i++)
        {
            var s = ScrollRects[i];
            if (IsLive(s)) s.LayoutUpdate(Time.UnscaledDeltaTime);
        }
    }

    private static bool IsLive(Behaviour b)
    {
        if (b.IsDestroyed || !b.Enabled || !b.IsAttached) return false;
        var go = b.GameObject;
        return go.ActiveInHierarchy && !go.IsDestroyed && go.IsLive;
    }

    private static void RebuildOrder()
    {
        Controllers.RemoveAll(static c => c.IsDestroyed || (c.IsAttached && c.GameObject.IsDestroyed));
        Ordered.Clear();
        for (int i = 0; i < Controllers.Count; i++)
        {
            var c = Controllers[i];
            if (!c.IsAttached) continue;
            int depth = 0;
            for (var t = c.Transform.Parent; t != null; t = t.Parent) depth++;
            Ordered.Add(new Entry { Depth = depth, Controller = c });
        }
        Ordered.Sort(ByDepth);
        orderedHierarchyVersion = RectTransform.HierarchyVersion;
        registryChanged = false;
    }

    private static int step;

    /// <summary>Marks the layout controllers on an object to run (again) in this pass or the next.</summary>
    internal static void MarkControllersDirty(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case LayoutGroup g: g.LayoutDirty = true; g.DirtyMarkStep = step; break;
                case ContentSizeFitter f: f.LayoutDirty = true; f.DirtyMarkStep = step; break;
                default: break;
            }
        }
    }

    private static void RunControllers()
    {
        // Nothing that layout depends on changed since the last pass (steady frames, scrolling, tweens).
        if (laidOutChangeCount == RectTransform.LayoutChangeCount && !registryChanged) return;
        // Changes made by this pass are left for the next one to confirm (a fitter below a group that does not
        // size its children settles one pass later); that pass finds its signatures equal and changes nothing.
        int before = RectTransform.LayoutChangeCount;
        if (registryChanged || orderedHierarchyVersion != RectTransform.HierarchyVersion) RebuildOrder();
        step++;
        bool anyDirty = false;
        for (int i = 0; i < Ordered.Count; i++)
        {
            var e = Ordered[i];
            e.Live = IsLive(e.Controller);
            Ordered[i] = e;
            if (!e.Live) continue;
            // Outside changes show in the signature; changes made by the pass itself are marked as they happen.
            switch (e.Controller)
            {
                case LayoutGroup g when g.LayoutDirty || g.Signature() != g.LastSignature: g.LayoutDirty = true; g.DirtyMarkStep = step; anyDirty = true; break;
                case ContentSizeFitter f when f.LayoutDirty || f.Signature() != f.LastSignature: f.LayoutDirty = true; f.DirtyMarkStep = step; anyDirty = true; break;
                default: break;
            }
        }
        if (anyDirty)
        {
            for (int axis = 0; axis < 2; axis++)
            {
                for (int i = Ordered.Count - 1; i >= 0; i--)
                {
                    if (Ordered[i] is { Live: true, Controller: LayoutGroup { LayoutDirty: true } g })
                    {
                        g.CalculateAlongAxis(axis);
                        g.LastRunStep = ++step;
                    }
                }
                for (int i = 0; i < Ordered.Count; i++)
                {
                    if (!Ordered[i].Live) continue;
                    switch (Ordered[i].Controller)
                    {
                        case ContentSizeFitter { LayoutDirty: true } f: f.SetAlongAxis(axis); f.LastRunStep = ++step; break;
                        case LayoutGroup { LayoutDirty: true } g: g.SetChildrenAlongAxis(axis); g.LastRunStep = ++step; break;
                        default: break;
                    }
                }
            }
            for (int i = 0; i < Ordered.Count; i++)
            {
                if (!Ordered[i].Live) continue;
                switch (Ordered[i].Controller)
                {
                    // Marked after its last step (by a deeper fitter): it stays dirty for the next pass.
                    case ContentSizeFitter { LayoutDirty: true } f when f.LastRunStep > f.DirtyMarkStep:
                        f.LastSignature = f.Signature();
                        f.LayoutDirty = false;
                        break;
                    case LayoutGroup { LayoutDirty: true } g when g.LastRunStep > g.DirtyMarkStep:
                        g.LastSignature = g.Signature();
                        g.LayoutDirty = false;
                        break;
                    default: break;
                }
            }
        }
        laidOutChangeCount = before;
    }
}
