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
    public void DoWork() => runEvent?.Set();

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
                if (runEvent!.WaitOne(0)) RunOnce();
                return;
            }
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
