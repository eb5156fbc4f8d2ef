namespace Velmora.Engine;

/// <summary>
/// Short work a component hands to a thread of its own (reading and decoding files at start-up) so the frames go on;
/// the component polls the task from its frames and never blocks on it. The work must touch no engine object.
/// Headless test games let pending work finish before each frame, so what a test sees after N frames does not
/// depend on how busy the machine is.
/// </summary>
public static class BackgroundWork
{
    private static readonly List<Task> Pending = new();

    /// <summary>
    /// Runs <paramref name="work"/> on a thread of its own (not the pool's, which may be busy with waits of its own).
    /// </summary>
    public static Task<T> Run<T>(Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var task = Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        lock (Pending)
        {
            Pending.RemoveAll(static t => t.IsCompleted);
            Pending.Add(task);
        }
        return task;
    }

    /// <summary>Waits, up to <paramref name="limit"/> of real time, until every work started so far has ended.</summary>
    internal static bool Settle(TimeSpan limit)
    {
        var deadline = Environment.TickCount64 + (long)limit.TotalMilliseconds;
        while (true)
        {
            lock (Pending)
            {
                Pending.RemoveAll(static t => t.IsCompleted);
                if (Pending.Count == 0) return true;
            }
            if (Environment.TickCount64 > deadline) return false;
            Thread.Sleep(1);
        }
    }
}
