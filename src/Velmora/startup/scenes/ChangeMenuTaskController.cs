using System.Collections;
using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>
/// Turns start-up steps into a timed sequence of screen states (splash screens): the first step shows as soon as
/// it is asked for, and each later one no earlier than the end time of the one before, counted from that moment.
/// </summary>
public sealed class ChangeMenuTaskController : Behaviour
{
    [Resolved] private Dependency<ScreenManagerEx> screens = null!;

    public sealed class Action
    {
        public float duration;
        public string menuStateName = "";
        /// <summary>End time of this step: the sum of its duration and all earlier ones.</summary>
        public float time;
    }

    public List<Action> actions = new();
    public bool enableDebug;

    private Action? lastAction;
    private ChangeMenuTask? currentTask;
    private int stepIndex;
    private bool updateTimer;
    private Timer timer;

    public int StepIndex => stepIndex;

    /// <summary>Creation: each step's end time from the running sum of durations.</summary>
    protected override void Awake()
    {
        float sum = 0f;
        foreach (var action in actions)
        {
            sum += action.duration;
            action.time = sum;
        }
    }

    protected override void Update()
    {
        if (updateTimer) timer.Update();
    }

    public void ExecuteAction(ChangeMenuTask task)
    {
        ArgumentNullException.ThrowIfNull(task);
        updateTimer = true;
        currentTask = task;
        task.done = false;
        if (stepIndex < actions.Count)
        {
            StartRoutine(Step());
            return;
        }
        if (enableDebug) Log.Info("All done");
        currentTask.done = true;
        currentTask = null;
    }

    private IEnumerator Step()
    {
        if (lastAction != null && timer.Elapsed < lastAction.time)
        {
            float t = lastAction.time - timer.Elapsed;
            if (enableDebug) Log.Info("Wait for last action for {0}s", t);
            yield return new WaitForSeconds(t);
        }
        if (enableDebug) Log.Info("Execute action step {0}, t={1}", stepIndex, timer.Elapsed);
        var action = actions[stepIndex];
        screens.Value?.PushState(action.menuStateName);
        lastAction = action;
        stepIndex++;
        if (currentTask != null) currentTask.done = true;
        currentTask = null;
    }
}
