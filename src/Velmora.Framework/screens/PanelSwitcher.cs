/*
 * Keeps an opened flag, active state and sibling place for a fixed set of panels on behalf of the
 * manager that builds it. Managers look up a panel's item, then pass it to Open or Close, which
 * set the flag at once. An animated panel is hidden later by a routine that runs on the owner and
 * rereads the flag after each frame. The flag, not visibility, therefore decides what counts as
 * open: a panel still playing its closing animation is already closed.
 */
using System.Collections;
using Velmora.Engine;

namespace Tessary;

/// <summary>
/// Shows and hides the panels of one screen manager. A panel with an enabled animator closes through its "Open"
/// parameter and is hidden once its animator reaches a state tagged "Closed", or after the longest wait.
/// </summary>
internal sealed class PanelSwitcher
{
    private readonly Behaviour owner;
    private readonly Dictionary<string, GameObject> panelNameDictionary = new(StringComparer.Ordinal);
    private readonly Dictionary<GameObject, PanelItem> panelItemDictionary = new();

    public PanelSwitcher(Behaviour owner, IEnumerable<GameObject?> panels)
    {
        this.owner = owner;
        foreach (var panel in panels)
        {
            if (panel == null) continue;
            // When two panels share a name, the later one answers to it, yet both keep an item and
            // are still hidden and sorted.
            panelNameDictionary[panel.Name] = panel;
            panelItemDictionary[panel] = new PanelItem(panel);
        }
    }

    public bool EnableDebug { get; set; }
    public float MaxWaitTime { get; set; } = 10f;

    public IEnumerable<PanelItem> Items => panelItemDictionary.Values;

    public GameObject? GetPanel(string name) => panelNameDictionary.GetValueOrDefault(name);

    public PanelItem? GetItem(GameObject panel) => panelItemDictionary.GetValueOrDefault(panel);

    public void HideAll()
    {
        foreach (var item in panelItemDictionary.Values)
        {
            item.opened = false;
            item.panel.SetActive(false);
        }
    }

    /// <summary>Open panels, lowest sibling index first.</summary>
    public List<PanelItem> OpenItems()
    {
        var list = new List<PanelItem>();
        foreach (var item in panelItemDictionary.Values)
            if (item.opened) list.Add(item);
        list.Sort((a, b) => a.SiblingIndex.CompareTo(b.SiblingIndex));
        return list;
    }

    public void Open(PanelItem item, string traceFormat)
    {
        var panel = item.panel;
        if (EnableDebug) Log.InfoWith(panel, traceFormat, panel.Name);
        item.opened = true;
        panel.SetActive(true);
        panel.Transform.SetAsLastSibling();
        PanelAnimation.Open(panel);
    }

    public void Close(PanelItem item, string traceFormat)
    {
        var panel = item.panel;
        if (EnableDebug) Log.InfoWith(panel, traceFormat, panel.Name);
        item.opened = false;
        // A panel that is inactive in the hierarchy shows no closing animation, so it takes the
        // direct path below, as does one without an enabled animator.
        if (panel.ActiveInHierarchy && PanelAnimation.BeginClose(panel))
        {
            // A repeated close replaces the wait in progress, so two routines never hide the same
            // panel, and the elapsed time starts again from zero.
            owner.StopRoutine(item.hideRoutine);
            item.hideRoutine = owner.StartRoutine(HideAfterClosing(item));
        }
        else
        {
            panel.SetActive(false);
        }
    }

    /// <summary>Checks after each frame's drawing, so the last frame of the closing animation is seen.</summary>
    private IEnumerator HideAfterClosing(PanelItem item)
    {
        var panel = item.panel;
        float elapsed = 0f;
        bool closedSeen = false;
        while (true)
        {
            yield return new WaitForEndOfFrame();
            // Open does not stop this routine; it sets the flag, and the wait gives up here at the
            // next frame end.
            if (item.opened)
            {
                if (EnableDebug) Log.InfoWith(panel, "Cancel disable panel " + panel.Name + ", panel opened.");
                break;
            }
            // Set at the end of one pass and acted on in the next: closed seen in frame 5 means
            // hidden in frame 6.
            if (closedSeen)
            {
                if (EnableDebug) Log.InfoWith(panel, "DisablePanel " + panel.Name);
                panel.SetActive(false);
                break;
            }
            elapsed += Time.DeltaTime;
            // Bounds the wait when the animator never reaches the tag. With a limit of 10 and
            // frames of 0.5, the 20th pass hides the panel.
            if (elapsed >= MaxWaitTime)
            {
                panel.SetActive(false);
                break;
            }
            if (PanelAnimation.ReachedClosed(panel)) closedSeen = true;
        }
        item.hideRoutine = null;
    }
}
