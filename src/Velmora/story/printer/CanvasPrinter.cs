/*
 * Turns scroll movement into a small set of live views. StartUp waits a frame, builds the working
 * collections and listens to the scroll view; from then on scrolling or Rebuild only raises a
 * flag, and LateUpdate runs at most one RefreshView per frame. RefreshView works out the bands
 * under the viewport, compares them with those shown before, and creates or pools views through
 * CreateWidget and DestroyWidget. A node may lie in several bands, so each widget counts the shown
 * bands that list it and is given up when the count reaches zero.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Tessary.Narrel;

/// <summary>
/// Shows a large fixed <see cref="CanvasData"/> layout in the scroll view of its own object while only the nodes of
/// the bands under the viewport have views; views of nodes that leave sight go back to a per-template pool.
/// </summary>
public sealed class CanvasPrinter : Behaviour
{
    public CanvasData? data;
    public bool enableDebug;

    /// <summary>A node's view was placed in the content.</summary>
    public event Action<CanvasData.Node, GameObject>? ObjectCreated;
    /// <summary>A node's view is about to go back to the pool.</summary>
    public event Action<CanvasData.Node, GameObject>? ObjectDestroyed;

    internal RectTransform? content;
    internal ScrollRect? scrollRect;
    internal Rect viewRect;
    internal bool dirtyFlag;
    /// <summary>
    /// The bands shown since the last completed refresh, top down. Like the other collections it
    /// stays null until StartUp has run, which is why the methods using them check prepared first.
    /// </summary>
    internal List<CanvasData.Section> sectionList = null!;
    internal List<CanvasData.Section> newSectionList = null!;
    internal List<Widget> tempList = null!;
    internal List<Widget> widgetList = null!;
    /// <summary>
    /// Holds the same widgets as widgetList, keyed by node for lookup; the list exists for sorting.
    /// CreateWidget and DestroyWidget must change both together.
    /// </summary>
    internal Dictionary<CanvasData.Node, Widget> widgetDictionary = null!;
    /// <summary>
    /// Inactive views waiting for reuse, keyed by the template they were instantiated from, so a
    /// view only ever serves nodes with that template.
    /// </summary>
    internal Dictionary<GameObject, Queue<GameObject>> viewPool = null!;

    // Widget records are reused as well, so scrolling back and forth allocates nothing once warmed up.
    private readonly Stack<Widget> freeWidgets = new();
    private Action<Vector2>? scrollListener;
    private bool prepared;

    public sealed class Widget
    {
        public CanvasData.Node node = null!;
        public RectTransform transform = null!;
        /// <summary>How many shown bands contain the node.</summary>
        public int referencedCount;

        public override string ToString() => string.Format(CultureInfo.InvariantCulture, "(Widget: {0}_{1}_{2})",
            node.template?.Name ?? "null", referencedCount, transform.GameObject.Name);
    }

    // A cached delegate: sorting through an IComparer would wrap its Compare in a new delegate on every sort.
    private static readonly Comparison<Widget> ByNodeIndex = (x, y) => x.node.index.CompareTo(y.node.index);

    protected override void Start() => StartRoutine(StartUp());

    // The scroll view and its content settle during the first frame; the layout is read after it.
    private IEnumerator StartUp()
    {
        yield return null;
        scrollRect = GetComponent<ScrollRect>();
        content = scrollRect?.Content;
        if (scrollRect == null || content == null)
        {
            Log.ErrorWith(this, "CanvasPrinter needs a ScrollRect with a content on {0}", GameObject.Name);
            yield break;
        }
        if (data != null) content.SizeDelta = new Vector2(data.width, data.height);
        sectionList = new();
        newSectionList = new();
        tempList = new();
        widgetList = new();
        widgetDictionary = new();
        viewPool = new();
        // Makes the next LateUpdate fill the view without waiting for a scroll.
        dirtyFlag = true;
        scrollListener = OnScrollRectChanged;
        scrollRect.OnValueChanged.AddListener(scrollListener);
        // Set last, once the content and collections exist, because it opens LateUpdate,
        // RefreshView and OnDestroy to them.
        prepared = true;
    }

    public void OnScrollRectChanged(Vector2 pos) => dirtyFlag = true;

    /// <summary>
    /// Requests a check at the next LateUpdate. Needed after assigning data when nothing scrolls;
    /// existing views are left as they are while the same bands stay in sight.
    /// </summary>
    public void Rebuild() => dirtyFlag = true;

    protected override void LateUpdate()
    {
        if (!prepared || !dirtyFlag) return;
        // Cleared before the refresh, so a request raised by an event handler during it survives
        // to the next frame.
        dirtyFlag = false;
        RefreshView();
    }

    public void RefreshView()
    {
        if (!prepared || data == null || content == null || scrollRect == null) return;
        var viewport = scrollRect.Viewport ?? scrollRect.RectTransform;
        // The content rises as the player scrolls down, so its anchored y is how far below its top the view starts.
        var position = content.AnchoredPosition;
        viewRect = new Rect(position.X, position.Y, viewport.Rect.Width, viewport.Rect.Height);

        newSectionList.Clear();
        var sections = data.sectionList;
        if (sections.Count > 0)
        {
            // With bands 1024 high, a view starting at 1500 and 1080 high ends at 2580, giving
            // bands 1 to 2. Clamping keeps an overscrolled view, above the top or below the
            // bottom, on the nearest existing band.
            int first = Math.Clamp((int)(viewRect.YMin / data.sectionHeight), 0, sections.Count - 1);
            int last = Math.Clamp((int)(viewRect.YMax / data.sectionHeight), 0, sections.Count - 1);
            for (int i = first; i <= last; i++) newSectionList.Add(sections[i]);
        }
        if (SameSections()) return;

        // New bands are added before old ones are removed, so a node lying in both keeps its view:
        // moving from band 1 to band 2 takes its count 1, 2, 1. The other order would reach zero,
        // pool the view and create it again.
        foreach (var section in newSectionList)
        {
            if (sectionList.Contains(section)) continue;
            if (enableDebug) Log.InfoWith(this, "Add section: {0}", section);
            foreach (var node in section.children)
            {
                if (widgetDictionary.TryGetValue(node, out var widget))
                {
                    if (enableDebug) Log.InfoWith(this, "Widget is already created. {0}", widget);
                }
                else
                {
                    widget = CreateWidget(node);
                    if (widget == null) continue;
                }
                widget.referencedCount++;
            }
        }

        foreach (var section in sectionList)
        {
            if (newSectionList.Contains(section)) continue;
            if (enableDebug) Log.InfoWith(this, "Remove section: {0}", section);
            foreach (var node in section.children)
            {
                // Nodes without a template never received a widget, so there is nothing to
                // release.
                if (!widgetDictionary.TryGetValue(node, out var widget)) continue;
                widget.referencedCount--;
                if (widget.referencedCount == 0) DestroyWidget(widget);
            }
        }

        // Reused and new views join in no particular order; sorting by node index and renumbering
        // the siblings restores the drawing order.
        widgetList.Sort(ByNodeIndex);
        for (int i = 0; i < widgetList.Count; i++) widgetList[i].transform.SetSiblingIndex(i);

        (sectionList, newSectionList) = (newSectionList, sectionList);
    }

    private bool SameSections()
    {
        // Both lists are filled top down, so comparing position by position is enough. Two empty
        // lists also count as the same.
        if (sectionList.Count != newSectionList.Count) return false;
        for (int i = 0; i < sectionList.Count; i++)
            if (sectionList[i] != newSectionList[i]) return false;
        return true;
    }

    private Widget? CreateWidget(CanvasData.Node node)
    {
        if (enableDebug) Log.InfoWith(this, "CreateWidget {0}", node);
        var template = node.template;
        if (template == null)
        {
            Log.ErrorWith(this, "Node {0} has no template", node.index);
            return null;
        }
        GameObject view;
        if (viewPool.TryGetValue(template, out var queue) && queue.Count > 0)
        {
            view = queue.Dequeue();
            view.SetActive(true);
        }
        else
        {
            view = GameObject.Instantiate(template, content);
            if (!view.ActiveSelf) view.SetActive(true);
        }
        var rt = view.RectTransform;
        rt.SetParent(content);
        rt.AnchoredPosition = node.anchoredPosition;
        rt.SizeDelta = node.sizeDelta;

        var widget = freeWidgets.Count > 0 ? freeWidgets.Pop() : new Widget();
        widget.node = node;
        widget.transform = rt;
        // Starts at zero because RefreshView adds the reference for the band it is processing,
        // right after this returns.
        widget.referencedCount = 0;
        widgetDictionary.Add(node, widget);
        widgetList.Add(widget);
        // Handlers see the view active, placed and sized, but not yet in its final sibling order.
        ObjectCreated?.Invoke(node, view);
        return widget;
    }

    private void DestroyWidget(Widget widget)
    {
        if (enableDebug) Log.InfoWith(this, "DestroyWidget {0}", widget);
        var view = widget.transform.GameObject;
        // Cannot be null here: CreateWidget refuses nodes without a template.
        var template = widget.node.template!;
        if (!viewPool.TryGetValue(template, out var queue))
        {
            queue = new Queue<GameObject>();
            viewPool.Add(template, queue);
        }
        queue.Enqueue(view);
        view.SetActive(false);
        widgetDictionary.Remove(widget.node);
        widgetList.Remove(widget);
        // The view is already inactive and queued when handlers run. The event must precede
        // Recycle, which clears the widget's node.
        ObjectDestroyed?.Invoke(widget.node, view);
        Recycle(widget);
    }

    private void Recycle(Widget widget)
    {
        // Drops the references so an idle record does not keep a node or view alive.
        widget.node = null!;
        widget.transform = null!;
        widget.referencedCount = 0;
        freeWidgets.Push(widget);
    }

    protected override void OnDestroy()
    {
        if (!prepared) return;
        prepared = false;
        // Views still shown join the pool first, so the single loop below destroys shown and
        // pooled ones alike. ObjectDestroyed is not raised for them.
        foreach (var widget in widgetList)
        {
            var view = widget.transform.GameObject;
            var template = widget.node.template!;
            if (!viewPool.TryGetValue(template, out var queue))
            {
                queue = new Queue<GameObject>();
                viewPool.Add(template, queue);
            }
            queue.Enqueue(view);
            view.SetActive(false);
        }
        widgetList.Clear();
        widgetDictionary.Clear();
        sectionList.Clear();
        foreach (var queue in viewPool.Values)
            foreach (var view in queue) GameObject.Destroy(view);
        viewPool.Clear();
        if (scrollRect != null && scrollListener != null) scrollRect.OnValueChanged.RemoveListener(scrollListener);
    }
}
