using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>
/// A background thread named "Worker" that runs one action each time it is signalled. Signals that arrive while
/// it runs merge into one more run. Stopping runs a signalled pass that had not started yet, then ends.
/// </summary>
public sealed class WorkerThread : IDisposable
{
    private readonly Action action;
    private ManualResetEvent? quitEvent;
    private AutoResetEvent? runEvent;
    private Thread? thread;
    private long retryTicks = -1; // a timed run asked for by the action, -1 for none
    private int requested; // 1 while a signal waits for a run that has not started: later signals need no wake-up

    public WorkerThread(Action action) => this.action = action ?? throw new ArgumentNullException(nameof(action));

    public bool IsRunning => thread is { IsAlive: true };

    public void Start()
    {
        if (thread != null) return;
        quitEvent = new ManualResetEvent(false);
        runEvent = new AutoResetEvent(false);
        thread = new Thread(Loop) { Name = "Worker", IsBackground = true };
        thread.Start();
    }

    /// <summary>Asks for one run; cheap, callable from any thread.</summary>
    public void DoWork()
    {
        // Waking the thread is a system call; a run already asked for but not begun covers this request too.
        var run = runEvent;
        if (run != null && Interlocked.Exchange(ref requested, 1) == 0) run.Set();
    }

    /// <summary>Runs the action again after <paramref name="delay"/> unless a signal comes first (retries with back-off).</summary>
    public void RetryAfter(TimeSpan delay) => Interlocked.Exchange(ref retryTicks, Math.Max(0, delay.Ticks));

    /// <summary>Ends the thread after any pass already asked for, and waits for it (bounded).</summary>
    public void Stop(TimeSpan? wait = null)
    {
        if (thread == null) return;
        quitEvent!.Set();
        if (Thread.CurrentThread != thread) thread.Join(wait ?? TimeSpan.FromSeconds(10));
    }

    private void Loop()
    {
        var handles = new WaitHandle[] { quitEvent!, runEvent! };
        while (true)
        {
            long retry = Interlocked.Exchange(ref retryTicks, -1);
            int signalled = retry < 0 ? WaitHandle.WaitAny(handles) : WaitHandle.WaitAny(handles, TimeSpan.FromTicks(retry));
            if (signalled == 0)
            {
                if (runEvent!.WaitOne(0))
                {
                    Volatile.Write(ref requested, 0);
                    RunOnce();
                }
                return;
            }
            // Cleared before the run, so a request made during it wakes the thread for one more.
            if (signalled == 1) Volatile.Write(ref requested, 0);
            RunOnce();
        }
    }

    private void RunOnce()
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error("Worker failed: {0}", e.Message);
        }
    }

    public void Dispose()
    {
        Stop();
        if (thread is { IsAlive: false })
        {
            quitEvent?.Dispose();
            runEvent?.Dispose();
        }
    }
}
