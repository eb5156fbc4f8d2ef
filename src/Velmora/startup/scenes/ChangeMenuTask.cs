using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>A start-up step that shows its controller's next screen state; done once that screen is up.</summary>
public sealed class ChangeMenuTask : Behaviour, ITask
{
    public ChangeMenuTaskController? owner;

    internal bool done;

    /// <summary>A screen step has no measurable progress; the controller's timing is what counts.</summary>
    public float Progress => 0f;
    public bool IsDone => done;

    public void StartTask()
    {
        if (owner == null)
        {
            Log.Error("Change menu task {0} has no controller", GameObject.Name);
            done = true;
            return;
        }
        owner.ExecuteAction(this);
    }
}
