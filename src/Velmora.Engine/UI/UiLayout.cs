namespace Velmora.Engine.UI;

/// <summary>
/// The layout pass, after the frame's updates and before drawing: layout groups and content size fitters (widths
/// first, then heights, since wrapped text heights depend on widths; sizes bottom-up, placement top-down), then
/// scroll views move (inertia, elastic return) against the fresh bounds.
/// </summary>
internal static class UiLayout
{
    private struct Entry
    {
        public int Depth;
        public Behaviour Controller;
    }

    private static readonly List<Behaviour> Controllers = new();
    private static readonly List<ScrollRect> ScrollRects = new();
    private static readonly List<Entry> Active = new();
    private static readonly Comparison<Entry> ByDepth = static (a, b) =>
    {
        int c = a.Depth.CompareTo(b.Depth);
        if (c != 0) return c;
        // On one object the fitter sizes the rect before the group arranges inside it.
        return (a.Controller is ContentSizeFitter ? 0 : 1).CompareTo(b.Controller is ContentSizeFitter ? 0 : 1);
    };

    internal static void Register(Behaviour controller) => Controllers.Add(controller);
    internal static void Register(ScrollRect scrollRect) => ScrollRects.Add(scrollRect);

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
        if (b.IsDestroyed || !b.Enabled) return false;
        try { return b.GameObject.ActiveInHierarchy && !b.GameObject.IsDestroyed && b.GameObject.IsLive; }
        catch (InvalidOperationException) { return false; }
    }

    private static void RunControllers()
    {
        Controllers.RemoveAll(static c => c.IsDestroyed);
        Active.Clear();
        for (int i = 0; i < Controllers.Count; i++)
        {
            var c = Controllers[i];
            if (!IsLive(c)) continue;
            int depth = 0;
            for (var t = c.Transform.Parent; t != null; t = t.Parent) depth++;
            Active.Add(new Entry { Depth = depth, Controller = c });
        }
        if (Active.Count == 0) return;
        Active.Sort(ByDepth);
        for (int axis = 0; axis < 2; axis++)
        {
            for (int i = Active.Count - 1; i >= 0; i--)
                if (Active[i].Controller is LayoutGroup g) g.CalculateAlongAxis(axis);
            for (int i = 0; i < Active.Count; i++)
            {
                switch (Active[i].Controller)
                {
                    case ContentSizeFitter f: f.SetAlongAxis(axis); break;
                    case LayoutGroup g: g.SetChildrenAlongAxis(axis); break;
                    default: break;
                }
            }
        }
    }
}
