/*
 * Steps a delayed callback through a small state machine driven by whoever runs the enumerator.
 * The first MoveNext yields the wait, the second invokes the callback and ends, and later calls
 * return false.
 */
using System.Collections;

namespace Tessary.Narrel;

public enum ScheduledActionProgress
{
    NotStarted,
    Waiting,
    Finished,
    Stopped,
}

/// <summary>
/// A routine that waits a real-time delay and then calls its callback once. Disposing it (stopping the routine)
/// before the wait ends means the callback never runs.
/// </summary>
public sealed class ScheduledAction : IEnumerator, IDisposable
{
    private readonly Action action;
    private readonly TimeSpan delay;
    private object? current;

    public ScheduledAction(Action action, TimeSpan delay)
    {
        this.action = action ?? throw new ArgumentNullException(nameof(action));
        this.delay = delay;
    }

    public TimeSpan Delay => delay;
    public ScheduledActionProgress State { get; private set; } = ScheduledActionProgress.NotStarted;

    public object? Current => current;

    public bool MoveNext()
    {
        switch (State)
        {
            case ScheduledActionProgress.NotStarted:
                State = ScheduledActionProgress.Waiting;
                // No clock is read here: the runner must honour this wait object, since the next
                // MoveNext calls the callback however much time has passed.
                current = new WaitForRealSeconds((float)delay.TotalSeconds);
                return true;
            case ScheduledActionProgress.Waiting:
                // Set before the callback runs, so a callback that throws or re-enters MoveNext
                // cannot be invoked twice.
                State = ScheduledActionProgress.Finished;
                current = null;
                action();
                return false;
            default:
                return false;
        }
    }

    public void Reset() => throw new NotSupportedException("A scheduled action cannot be reset");

    public void Dispose()
    {
        // A finished action stays Finished, even when its own callback disposes it.
        if (State is ScheduledActionProgress.NotStarted or ScheduledActionProgress.Waiting)
            State = ScheduledActionProgress.Stopped;
        current = null;
    }
}
