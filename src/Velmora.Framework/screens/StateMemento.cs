namespace Tessary;

/// <summary>A captured screen history (state names bottom first) and the message box that was open.</summary>
public sealed class StateMemento
{
    public List<string> stateList = new();
    public string messageBox = "";

    public void Reset()
    {
        stateList.Clear();
        messageBox = "";
    }

    public void SetData(StateMemento other)
    {
        ArgumentNullException.ThrowIfNull(other);
        stateList = new List<string>(other.stateList);
        messageBox = other.messageBox;
    }
}
