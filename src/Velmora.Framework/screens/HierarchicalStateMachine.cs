using Velmora.Engine;

namespace Tessary;

/// <summary>
/// A state machine for level flow. Changes are requested and carried out on the next <see cref="Tick"/>, so a state
/// never switches in the middle of its own tick; "Parent::Child" addresses a sub-state of a composite state.
/// </summary>
public sealed class HierarchicalStateMachine
{
    private readonly Dictionary<string, IState> nameDictionary = new();
    private IState? currentState;
    private IState? previousState;
    private string? pendingStateChange;
    private bool currentOverwriteFlag = true;

    public HierarchicalStateMachine(bool enableDebug, object? owner)
    {
        EnableDebug = enableDebug;
        Owner = owner;
    }

    public bool EnableDebug { get; }
    public object? Owner { get; }

    /// <summary>Raised after every change with the hierarchical names of the previous and the current state.</summary>
    public event Action<string?, string?>? StateChanged;

    public IState? CurrentState => currentState;
    public string? CurrentStateName => currentState?.Name;
    public string? PreviousStateName => previousState?.Name;

    public void Init(IEnumerable<IState> states, string defaultState)
    {
        ArgumentNullException.ThrowIfNull(states);
        foreach (var state in states) nameDictionary[state.Name] = state;
        DoChangeState(defaultState);
    }

    /// <summary>Records a change for the next tick; false when a pending change refuses to be replaced.</summary>
    public bool ChangeState(string name, bool overwriteFlag = true)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (pendingStateChange != null)
        {
            if (!currentOverwriteFlag)
            {
                if (EnableDebug) Log.Warning("Reject state changing from " + pendingStateChange + " to " + name);
                return false;
            }
            if (EnableDebug) Log.Warning("ChangeState will replace state " + pendingStateChange + " with " + name);
        }
        pendingStateChange = name;
        currentOverwriteFlag = overwriteFlag;
        return true;
    }

    public void ForceChangeState(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        DoChangeState(name);
    }

    public void Tick()
    {
        if (pendingStateChange != null)
        {
            var name = pendingStateChange;
            pendingStateChange = null;
            DoChangeState(name);
        }
        currentOverwriteFlag = true;
        currentState?.Tick();
    }

    public void FixedTick() => currentState?.FixedTick();

    public bool In(string name) => currentState != null && currentState.Name == name;
    public bool In(string a, string b) => In(a) || In(b);
    public bool In(string a, string b, string c) => In(a) || In(b) || In(c);
    public bool In(string a, string b, string c, string d) => In(a) || In(b) || In(c) || In(d);
    public bool In(string a, string b, string c, string d, string e) => In(a) || In(b) || In(c) || In(d) || In(e);
    public bool In(params string[] names) => currentState != null && Array.IndexOf(names, currentState.Name) >= 0;

    private void DoChangeState(string name)
    {
        var parts = name.Split("::");
        if (parts.Length > 2)
        {
            Log.Error("Invalid state name: " + name);
            return;
        }
        // Look up before leaving the current state, so a bad name leaves the machine where it was.
        if (!nameDictionary.TryGetValue(parts[0], out var target))
        {
            Log.Error("Invalid state name: " + name);
            return;
        }
        previousState = currentState;
        string? previousName = currentState?.HierachicalName;
        if (parts.Length == 1)
        {
            currentState?.OnExit();
            if (EnableDebug) Log.Info("Change state from " + currentState?.Name + " to " + target.Name);
            currentState = target;
            target.OnEnter();
        }
        else
        {
            if (currentState != target)
            {
                if (currentState != null) Log.Warning("Transfer to internal state" + currentState.HierachicalName);
                currentState?.OnExit();
                currentState = target;
            }
            target.OnStateChange(parts[1]);
        }
        StateChanged?.Invoke(previousName, currentState.HierachicalName);
    }
}
