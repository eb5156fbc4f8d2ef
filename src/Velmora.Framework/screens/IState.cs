namespace Tessary;

/// <summary>A state of <see cref="HierarchicalStateMachine"/>.</summary>
public interface IState
{
    void OnEnter();
    void OnExit();
    void OnStateChange(string newState);
    /// <summary>Once per frame, from the owner's update.</summary>
    void Tick();
    /// <summary>Once per fixed simulation step.</summary>
    void FixedTick();
    string Name { get; }
    string HierachicalName { get; }
}
