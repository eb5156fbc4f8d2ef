using System.Collections;
using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>
/// Runs the game-rules routines (real-time waits between passages) on the main thread. Holds no state of its own;
/// it must be in the loaded scenes whenever a wait is scheduled.
/// </summary>
public sealed class TimeService : Behaviour
{
    // Kept in the current service scope, so one scope reset forgets it with every other service.
    private static TimeService? instance { get => ServiceScope.Current.Find<TimeService>(); set => ServiceScope.Current.Set(value); }

    private readonly Dictionary<IEnumerator, Routine> running = new(ReferenceEqualityComparer.Instance);

    public static TimeService? Instance
    {
        get
        {
            if (instance == null)
            {
                instance = SceneManager.FindObjectOfType<TimeService>();
                if (instance == null) Log.Error("Can not find TimeService instance");
            }
            return instance;
        }
    }

    /// <summary>Creation: registers as the process-wide instance.</summary>
    protected override void Awake() => instance = this;

    /// <summary>Runs when disabled (the engine stops this component's routines too).</summary>
    protected override void OnDisable()
    {
        if (instance == this) instance = null;
        // The engine stops this component's routines; scheduled actions among them are marked stopped too.
        foreach (var routine in running.Keys) (routine as IDisposable)?.Dispose();
        running.Clear();
    }

    /// <summary>A routine that calls <paramref name="action"/> after <paramref name="delay"/> of real time; not started yet.</summary>
    public IEnumerator CreateScheduledAction(Action action, TimeSpan delay) => new ScheduledAction(action, delay);

    public void StartTask(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handle = StartRoutine(Track(routine));
        // The first step runs inside StartRoutine; a routine that already ended there needs no handle.
        if (handle.IsRunning) running[routine] = handle;
    }

    public void StopTask(IEnumerator routine)
    {
        if (routine == null) return;
        if (running.Remove(routine, out var handle)) StopRoutine(handle);
        (routine as IDisposable)?.Dispose();
    }

    private IEnumerator Track(IEnumerator routine)
    {
        yield return routine;
        running.Remove(routine);
    }
}
