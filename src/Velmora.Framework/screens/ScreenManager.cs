/*
 * Switches between named sets of panels, with a PanelSwitcher doing the showing and hiding. Awake
 * must run first, since it builds the switcher and the state dictionary that later calls read.
 * EnterMenu updates the history and then calls ChangeState, which raises the events and swaps the
 * panels without touching the history. OpenPanel and ClosePanel act on one panel and leave both
 * the state and the history alone.
 */
using Velmora.Engine;

namespace Tessary;

/// <summary>
/// The older screen manager: the same panels and closing animations with a plain history of state names. Kept for
/// message boxes configured for it; with <see cref="useExVersion"/> it forwards menu changes to
/// <see cref="ScreenManagerEx"/>.
/// </summary>
public sealed class ScreenManager : Behaviour
{
    [Resolved] private Dependency<ScreenManagerEx> screens = null!;

    // Kept in the current service scope, so one scope reset forgets it with every other service.
    private static ScreenManager? instance { get => ServiceScope.Current.Find<ScreenManager>(); set => ServiceScope.Current.Set(value); }

    public string startState = "";
    public List<GameObject> panels = new();
    public List<ScreenState> screenStates = new();
    public float maxWaitTime = 10f;
    public bool enableDebug;
    public bool useExVersion;

    private ScreenState? currentState;
    private readonly Dictionary<string, ScreenState> stateDictionary = new(StringComparer.Ordinal);
    private readonly ListStack<string> panelStateStack = new();
    private PanelSwitcher? switcher;

    /// <summary>
    /// The first access searches the loaded scenes and stores what it finds; later reads come from
    /// the service scope until OnDisable clears the entry.
    /// </summary>
    public static ScreenManager? Instance => instance ??= SceneManager.FindObjectOfType<ScreenManager>();

    public int StateStackCount => panelStateStack.Count;

    private PanelSwitcher Switcher => switcher ?? throw new InvalidOperationException("ScreenManager is not created yet");

    /// <summary>Creation: hides every panel, then enters the start state unless the newer manager leads.</summary>
    protected override void Awake()
    {
        instance = this;
        switcher = new PanelSwitcher(this, panels) { EnableDebug = enableDebug, MaxWaitTime = maxWaitTime };
        switcher.HideAll();
        // Filled before the start state is entered, because EnterMenu rejects names missing here.
        // For duplicate names the last state wins.
        foreach (var state in screenStates)
            if (state != null) stateDictionary[state.name] = state;
        if (!useExVersion && !string.IsNullOrEmpty(startState)) EnterMenu(startState);
    }

    /// <summary>Runs when disabled; a later scene's manager takes over.</summary>
    protected override void OnDisable()
    {
        if (instance == this) instance = null;
    }

    /// <summary>
    /// Enters a state and records it. An unknown name is refused before the history changes.
    /// </summary>
    public void EnterMenu(string name)
    {
        if (useExVersion)
        {
            screens.Value?.PushState(name);
            return;
        }
        if (enableDebug) Log.Info("ChangeState {0}", name);
        if (name == null || !stateDictionary.ContainsKey(name))
        {
            Log.Warning("Invalid menu name {0}", name);
            return;
        }
        // A temporary state gives up its place to the next one: with Popup temporary, [Main,
        // Popup] becomes [Main, Shop] on entering Shop, and just [Main] on entering Main, because
        // the push below skips a name already on top.
        if (panelStateStack.Count > 0 && stateDictionary.TryGetValue(panelStateStack.Peek(), out var top) && top.tag == ScreenStateTag.Temporary)
            panelStateStack.Pop();
        if (panelStateStack.Count == 0 || panelStateStack.Peek() != name) panelStateStack.Push(name);
        ChangeState(name);
    }

    public void ChangeState(string name)
    {
        if (name == null || !stateDictionary.TryGetValue(name, out var next))
        {
            Log.Warning("Invalid state name {0}", name);
            return;
        }
        // Both events run before any panel changes, so handlers still find the previous state's
        // panels open.
        currentState?.RaiseExit();
        currentState = next;
        next.RaiseEnter();

        var switcher = Switcher;
        var statePanels = new List<PanelItem>();
        foreach (var panel in next.panels)
        {
            var item = panel == null ? null : switcher.GetItem(panel);
            if (item != null) statePanels.Add(item);
        }
        // Also closes panels opened singly through OpenPanel, unless the new state lists them.
        foreach (var item in switcher.OpenItems())
            if (!statePanels.Contains(item)) switcher.Close(item, "Close panel: {0}");
        // Each panel in turn becomes the last sibling, so the final order follows the state's
        // list: with A and B open, a state listing B, C, A ends as B, C, A.
        foreach (var item in statePanels)
        {
            if (!item.opened) switcher.Open(item, "Open panel: {0}");
            else item.panel.Transform.SetAsLastSibling();
        }
    }

    public void OpenPanel(GameObject panel)
    {
        var item = panel == null ? null : Switcher.GetItem(panel);
        if (item == null)
        {
            Log.Error("Invalid panel name {0}", panel?.Name);
            return;
        }
        Switcher.Open(item, "Open panel: {0}");
    }

    public void ClosePanel(GameObject panel)
    {
        var item = panel == null ? null : Switcher.GetItem(panel);
        if (item == null)
        {
            Log.Error("Invalid panel name {0}", panel?.Name);
            return;
        }
        Switcher.Close(item, "Close panel: {0}");
    }

    /// <summary>
    /// Turns false as soon as closing starts, even while the animation still shows the panel.
    /// </summary>
    public bool IsPanelOpened(GameObject panel) => panel != null && Switcher.GetItem(panel)?.opened == true;

    public GameObject? GetPanel(string name) => name == null ? null : Switcher.GetPanel(name);
}
