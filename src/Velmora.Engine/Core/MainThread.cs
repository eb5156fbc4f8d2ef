using System.Collections.Concurrent;

namespace Velmora.Engine;

/// <summary>Work handed to the main thread from other threads; the frame loop runs it once per frame before Update.</summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> Queue = new();
    private static int mainThreadId = Environment.CurrentManagedThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>Queues an action for the next frame (safe from any thread).</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Queue.Enqueue(action);
    }

    internal static void BindToCurrentThread() => mainThreadId = Environment.CurrentManagedThreadId;

    internal static void RunPending()
    {
        // Only what was queued before this call; actions posting more run next frame.
        int n = Queue.Count;
        for (int i = 0; i < n && Queue.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) { Log.Error("Exception in a main-thread action: {0}", e); }
        }
    }

    internal static void Reset() => Queue.Clear();
}
