/*
 * Runs a scene's screens from a stack of state names, a dictionary of states and a PanelSwitcher,
 * all made ready in Awake. ChangeState, PushState, PopState and SetStateStackMemento first edit
 * the stack, then hand one name to DoChangeState, which raises the events and swaps the panels.
 * Single panels are opened and closed by name without touching the stack, and last until a state
 * change that does not list them. After each of these panel changes the drawing orders are
 * numbered afresh from sibling positions.
 */
using Velmora.Engine;

namespace Tessary;

/// <summary>
/// Owns the full-screen panels of a scene: named screen states with a history for "back", and single panels opened
/// on top of the current state. View models ask for states and panels by name and never show panels themselves.
/// </summary>
public sealed class ScreenManagerEx : Behaviour
{
    // Kept in the current service scope, so one scope reset forgets it with every other service.
    private static ScreenManagerEx? instance { get => ServiceScope.Current.Find<ScreenManagerEx>(); set => ServiceScope.Current.Set(value); }

    public string startState = "";
    public List<GameObject> panels = new();
    public List<ScreenState> screenStates = new();
    public float maxWaitTime = 10f;
    public int panelOrderStep = 10;
    public bool enableDebug;

    private ScreenState? currentState;
    private readonly Dictionary<string, ScreenState> stateDictionary = new(StringComparer.Ordinal);
    private List<PanelItem> openList = new();
    private readonly ListStack<string> stateStack = new();
    private PanelSwitcher? switcher;

    /// <summary>The active manager; searched for in the loaded scenes when none has registered yet.</summary>
    public static ScreenManagerEx? Instance => instance ??= SceneManager.FindObjectOfType<ScreenManagerEx>();

    public int StateStackCount => stateStack.Count;

    /// <summary>Name of the state on top of the history, or null before the first state.</summary>
    public string? CurrentStateName => currentState?.name;

    private PanelSwitcher Switcher => switcher ?? throw new InvalidOperationException("ScreenManagerEx is not created yet");

    /// <summary>Creation: hides every panel and enters the start state before any panel gets its first frame.</summary>
    protected override void Awake()
    {
        instance = this;
        switcher = new PanelSwitcher(this, panels) { EnableDebug = enableDebug, MaxWaitTime = maxWaitTime };
        openList = new List<PanelItem>();
        switcher.HideAll();
        foreach (var state in screenStates)
            if (state != null) stateDictionary[state.name] = state;
        // Must come after the dictionary and switcher are filled. The start state's enter event is
        // raised in this call, so handlers added later through RegisterStateEvent miss it.
        ChangeState(startState);
    }

    /// <summary>Runs when disabled; a later scene's manager takes over.</summary>
    protected override void OnDisable()
    {
        if (instance == this) instance = null;
    }

    /// <summary>
    /// Replaces the top of the history instead of adding to it: [A, B] with C becomes [A, C], so
    /// going back from C leads to A.
    /// </summary>
    public void ChangeState(string stateName)
    {
        string? old = stateStack.Count > 0 ? stateStack.Pop() : null;
        stateStack.Push(stateName);
        Trace("ChangeState: {0} => {1}", old, stateName);
        DoChangeState(stateName);
    }

    /// <summary>
    /// Adds a state on top of the history. Pushing the name already on top leaves the history alone
    /// but still runs the full change, with its exit and enter events.
    /// </summary>
    public void PushState(string stateName)
    {
        Trace("PushState: {0} => {1}", currentState?.name, stateName);
        if (stateStack.Count == 0 || stateStack.Peek() != stateName)
        {
            // A temporary top is dropped before the push, so going back never returns to it: [A,
            // Temp] with B becomes [A, B].
            if (stateStack.Count > 0 && stateDictionary.TryGetValue(stateStack.Peek(), out var top) && top.tag == ScreenStateTag.Temporary)
                stateStack.Pop();
            // An earlier entry of the same name moves to the top rather than appearing twice: [A,
            // B, C] with A becomes [B, C, A].
            stateStack.Remove(stateName);
            stateStack.Push(stateName);
        }
        DoChangeState(stateName);
    }

    /// <summary>
    /// Goes back one state. The bottom entry cannot be popped, so with one entry or none it just
    /// logs a warning.
    /// </summary>
    public void PopState()
    {
        if (stateStack.Count > 1)
        {
            var popped = stateStack.Pop();
            var top = stateStack.Peek();
            Trace("PopState: {0} => {1}", popped, top);
            DoChangeState(top);
        }
        else
        {
            Log.Warning("Invalid operation. current state stack count {0}", stateStack.Count);
        }
    }

    /// <summary>
    /// Opens a panel on top of the current state. One that is already open comes to the front.
    /// </summary>
    public void OpenPanel(string panelName)
    {
        var item = FindItem(panelName);
        if (item == null) return;
        Switcher.Open(item, "Open panel: {0}");
        ApplyDrawingOrder();
    }

    public void ClosePanel(string panelName)
    {
        var item = FindItem(panelName);
        if (item == null) return;
        Switcher.Close(item, "Close panel: {0}");
        ApplyDrawingOrder();
    }

    /// <summary>
    /// Decides by the opened flag, so a panel still playing its closing animation is opened again
    /// and its pending hide is cancelled.
    /// </summary>
    public void TogglePanel(string panelName)
    {
        var panel = panelName == null ? null : Switcher.GetPanel(panelName);
        var item = panel == null ? null : Switcher.GetItem(panel);
        if (item == null)
        {
            Log.Error("Invalid panel name " + panelName);
            return;
        }
        if (item.opened) Switcher.Close(item, "Close panel: {0}");
        else Switcher.Open(item, "Open panel: {0}");
        ApplyDrawingOrder();
    }

    /// <summary>
    /// False means closed, closing or unknown; an unknown name also logs an error.
    /// </summary>
    public bool IsPanelOpened(string panelName)
    {
        var panel = panelName == null ? null : Switcher.GetPanel(panelName);
        if (panel == null)
        {
            Log.Error("Invalid panel name {0}", panelName);
            return false;
        }
        var item = Switcher.GetItem(panel);
        if (item == null)
        {
            Log.Error("Invalid panel item {0}", panelName);
            return false;
        }
        return item.opened;
    }

    public GameObject? GetPanel(string name) => name == null ? null : Switcher.GetPanel(name);

    /// <summary>
    /// Either handler may be null, since adding null to an event changes nothing. States are known
    /// from Awake on; an earlier call logs an error and registers nothing.
    /// </summary>
    public void RegisterStateEvent(string name, Action? enter, Action? exit)
    {
        var state = FindStateForEvents(name);
        if (state == null) return;
        state.EnterState += enter;
        state.ExitState += exit;
    }

    /// <summary>
    /// Needs delegates equal to the registered ones; a newly written lambda would not match and
    /// nothing would be removed.
    /// </summary>
    public void UnregisterStateEvent(string name, Action? enter, Action? exit)
    {
        var state = FindStateForEvents(name);
        if (state == null) return;
        state.EnterState -= enter;
        state.ExitState -= exit;
    }

    public void RegisterMementoStateEvent(string name, Action? memento)
    {
        var state = FindStateForEvents(name);
        if (state != null) state.MementoState += memento;
    }

    public void UnregisterMementoStateEvent(string name, Action? memento)
    {
        var state = FindStateForEvents(name);
        if (state != null) state.MementoState -= memento;
    }

    /// <summary>
    /// Copies the history only; the message box name keeps its default, for the caller to fill.
    /// </summary>
    public StateMemento GetStateMemento()
    {
        var memento = new StateMemento();
        memento.stateList.AddRange(stateStack.ToList());
        return memento;
    }

    /// <summary>
    /// Replaces the history and enters its top state. The names below it are stored without raising
    /// their events. An empty memento clears the history but leaves the current state and its
    /// panels as they are.
    /// </summary>
    public void SetStateStackMemento(StateMemento memento)
    {
        ArgumentNullException.ThrowIfNull(memento);
        stateStack.Clear();
        foreach (var name in memento.stateList) stateStack.Push(name);
        if (stateStack.Count > 0) DoChangeState(stateStack.Peek());
    }

    /// <summary>
    /// Raises the state's memento event without entering it or changing the history;
    /// SetStateStackMemento does not raise this event itself.
    /// </summary>
    public void RestoreMementoState(string stateName)
    {
        if (stateName == null || !stateDictionary.TryGetValue(stateName, out var state))
        {
            Log.Warning("Invalid state name {0}", stateName);
            return;
        }
        state.RaiseMemento();
    }

    /// <summary>The history, bottom first (for tools and tests).</summary>
    public IReadOnlyList<string> StateHistory => stateStack.ToList();

    private void DoChangeState(string stateName)
    {
        if (stateName == null || !stateDictionary.TryGetValue(stateName, out var next))
        {
            Log.Warning("Invalid state name {0}", stateName);
            return;
        }
        // Events come before the panel changes. Re-entering the current state raises both as well.
        currentState?.RaiseExit();
        currentState = next;
        next.RaiseEnter();

        var switcher = Switcher;
        // Taken before the new panels open, so the closing loop below covers what was open until
        // now. That includes panels opened singly, or by an enter handler a moment ago; they close
        // unless the state lists them.
        openList = switcher.OpenItems();
        var statePanels = new List<PanelItem>();
        foreach (var panel in next.panels)
        {
            var item = panel == null ? null : switcher.GetItem(panel);
            if (item != null) statePanels.Add(item);
        }
        foreach (var item in statePanels)
            if (!item.opened) switcher.Open(item, "Open panel: {0}");
        foreach (var item in openList)
            if (!statePanels.Contains(item)) switcher.Close(item, "Close panel: {0}");
        // Opening moved just the new panels to the end, so the state's order is set here for all
        // of its panels. With B open and a state listing A, B, opening A gives B, A; this loop
        // restores A, B.
        foreach (var item in statePanels)
            item.panel.Transform.SetAsLastSibling();
        ApplyDrawingOrder();
    }

    /// <summary>Stacks open panels' drawing orders by sibling position; panels without the component keep theirs.</summary>
    private void ApplyDrawingOrder()
    {
        openList = Switcher.OpenItems();
        int k = 0;
        foreach (var item in openList)
        {
            // Panels without the component use up no number: with a step of 10 and three open
            // panels, the middle one lacking it, the others get 0 and 10. Closing panels are not
            // in the list and keep their last order.
            if (item.sortingGroup == null) continue;
            item.sortingGroup.Order = k * panelOrderStep;
            k++;
        }
    }

    /// <summary>
    /// Shared lookup for opening and closing: a null or unknown name logs an error and gives null,
    /// and the callers then do nothing.
    /// </summary>
    private PanelItem? FindItem(string panelName)
    {
        var panel = panelName == null ? null : Switcher.GetPanel(panelName);
        var item = panel == null ? null : Switcher.GetItem(panel);
        if (item == null) Log.Error("Invalid panel name {0}", panelName);
        return item;
    }

    private ScreenState? FindStateForEvents(string name)
    {
        if (name != null && stateDictionary.TryGetValue(name, out var state)) return state;
        Log.Error("Unknown panel state {0}", name);
        return null;
    }

    private void Trace(string format, params object?[] args)
    {
        if (enableDebug) Log.Info(format, args);
    }
}
