/*
 * Runs one sub-state at a time inside a state of HierarchicalStateMachine. Init has to fill the
 * name table before the machine enters this state; OnEnter then starts the default sub-state,
 * OnStateChange swaps it for the one named in a "Parent::Child" request, and OnExit ends it. Tick
 * and FixedTick pass to the current sub-state and do nothing while there is none.
 */
using Velmora.Engine;

namespace Tessary;

/// <summary>A state with sub-states; entering it enters its default sub-state.</summary>
public class CompositeState<T> : State<T>
{
    protected readonly Dictionary<string, IState> nameDictionary = new();
    protected string defaultState = "";
    protected IState? currentState;

    public CompositeState(string name, T owner, HierarchicalStateMachine hsm) : base(name, owner, hsm) { }

    public IState? CurrentState => currentState;

    /// <summary>
    /// Gives "Level::" for a state named Level without a current sub-state, since a null argument
    /// formats as empty text.
    /// </summary>
    public override string HierachicalName =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}::{1}", name, currentState?.Name);

    public void Init(IEnumerable<IState> states, string defaultState)
    {
        ArgumentNullException.ThrowIfNull(states);
        foreach (var state in states) nameDictionary[state.Name] = state;
        this.defaultState = defaultState;
    }

    public override void OnEnter()
    {
        if (hsm.EnableDebug) Log.Info("CompositeState::OnEnter " + name);
        if (!nameDictionary.TryGetValue(defaultState, out var state))
        {
            Log.Error("Invalid state name: " + defaultState);
            return;
        }
        currentState = state;
        state.OnEnter();
    }

    public override void OnExit()
    {
        if (hsm.EnableDebug) Log.Info("CompositeState::OnExit " + name);
        currentState?.OnExit();
        currentState = null;
    }

    /// <summary>
    /// Looks the name up before leaving, so an unknown one keeps the current sub-state running;
    /// naming the current one exits and re-enters it. When the machine arrives from another state
    /// it calls this without OnEnter, so the default sub-state is skipped.
    /// </summary>
    public override void OnStateChange(string newState)
    {
        if (!nameDictionary.TryGetValue(newState, out var state))
        {
            Log.Error("Invalid state name: " + newState);
            return;
        }
        if (hsm.EnableDebug) Log.Info("Change sub state from " + currentState?.Name + " to " + newState);
        currentState?.OnExit();
        currentState = state;
        state.OnEnter();
    }

    public override void Tick() => currentState?.Tick();
    public override void FixedTick() => currentState?.FixedTick();
}
