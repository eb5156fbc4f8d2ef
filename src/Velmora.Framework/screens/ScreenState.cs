using Velmora.Engine;

namespace Tessary;

public enum ScreenStateTag
{
    Storable = 0,
    /// <summary>Dropped from the history when another state is pushed on it.</summary>
    Temporary = 1,
}

/// <summary>A named set of panels shown together, in drawing order; configured in the layout.</summary>
public sealed class ScreenState
{
    public string name = "";
    public ScreenStateTag tag = ScreenStateTag.Storable;
    public List<GameObject> panels = new();

    public event Action? EnterState;
    public event Action? ExitState;
    public event Action? MementoState;

    internal void RaiseEnter() => EnterState?.Invoke();
    internal void RaiseExit() => ExitState?.Invoke();
    internal void RaiseMemento() => MementoState?.Invoke();
}
