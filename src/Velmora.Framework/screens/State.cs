/*
 * Gives the states of a hierarchical state machine their name, owner and machine, with empty
 * virtual hooks so that a subclass overrides just those it needs.
 */
namespace Tessary;

/// <summary>A leaf state: does nothing until a subclass overrides the hooks.</summary>
public class State<T> : IState
{
    protected readonly string name;
    protected readonly T owner;
    protected readonly HierarchicalStateMachine hsm;

    public State(string name, T owner, HierarchicalStateMachine hsm)
    {
        // Name and machine are required; the owner is stored unchecked.
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(hsm);
        this.name = name;
        this.owner = owner;
        this.hsm = hsm;
    }

    public string Name => name;
    public virtual string HierachicalName => name;

    public virtual void OnEnter() { }
    public virtual void OnExit() { }
    public virtual void OnStateChange(string newState) { }
    public virtual void Tick() { }
    public virtual void FixedTick() { }
}
