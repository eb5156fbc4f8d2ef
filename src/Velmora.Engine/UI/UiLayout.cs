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

    private static bool IsDirty(Behaviour c) => c switch
    {
        LayoutGroup g => g.Signature() != g.LastSignature,
        ContentSizeFitter f => f.Signature() != f.LastSignature,
        _ => false,
    };

    private static void RunControllers()
    {
        // Nothing that layout depends on changed since the last pass (steady frames, scrolling, tweens).
        if (laidOutChangeCount == RectTransform.LayoutChangeCount && !registryChanged) return;
        // Changes made by this pass are left for the next one to confirm (a fitter below a group that does not
        // size its children settles one pass later); that pass finds its signatures equal and changes nothing.
        int before = RectTransform.LayoutChangeCount;
        if (registryChanged || orderedHierarchyVersion != RectTransform.HierarchyVersion) RebuildOrder();
        if (Ordered.Count == 0)
        {
            laidOutChangeCount = before;
            return;
        }
        bool anyLive = false;
        for (int i = 0; i < Ordered.Count; i++)
        {
            var e = Ordered[i];
            e.Live = IsLive(e.Controller);
            anyLive |= e.Live;
            Ordered[i] = e;
        }
        if (!anyLive)
        {
            laidOutChangeCount = before;
            return;
        }
        for (int axis = 0; axis < 2; axis++)
        {
            for (int i = Ordered.Count - 1; i >= 0; i--)
                if (Ordered[i] is { Live: true, Controller: LayoutGroup g } && IsDirty(g)) g.CalculateAlongAxis(axis);
            for (int i = 0; i < Ordered.Count; i++)
            {
                if (!Ordered[i].Live) continue;
                switch (Ordered[i].Controller)
                {
                    case ContentSizeFitter f when IsDirty(f): f.SetAlongAxis(axis); break;
                    case LayoutGroup g when IsDirty(g): g.SetChildrenAlongAxis(axis); break;
                    default: break;
                }
            }
        }
        for (int i = 0; i < Ordered.Count; i++)
        {
            if (!Ordered[i].Live) continue;
            switch (Ordered[i].Controller)
            {
                case ContentSizeFitter f: f.LastSignature = f.Signature(); break;
                case LayoutGroup g: g.LastSignature = g.Signature(); break;
                default: break;
            }
        }
        laidOutChangeCount = before;
    }
}
