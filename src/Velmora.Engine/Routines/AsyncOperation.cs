namespace Velmora.Engine;

public enum LoadingPriority { Low, BelowNormal, Normal, High }

/// <summary>
/// A piece of work that finishes over several frames (a background scene load, an HTTP GET). Routines can yield it
/// to wait until <see cref="IsDone"/>. Completion is always reported on the main thread.
/// </summary>
public class AsyncOperation
{
    private Action<AsyncOperation>? completed;

    public bool IsDone { get; private set; }
    /// <summary>0..1; a scene load stops at 0.9 while activation is held back.</summary>
    public float Progress { get; protected set; }
    /// <summary>Only meaningful for scene loads: false holds the loaded scene back at 0.9.</summary>
    public bool AllowSceneActivation { get; set; } = true;
    public LoadingPriority Priority { get; set; } = LoadingPriority.Normal;

    /// <summary>Raised once on completion; a handler added after completion is called at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone) value(this);
            else completed += value;
        }
        remove => completed -= value;
    }

    protected internal void Complete()
    {
        if (IsDone) return;
        Progress = 1f;
        IsDone = true;
        var handlers = completed;
        completed = null;
        if (handlers == null) return;
        foreach (Action<AsyncOperation> handler in handlers.GetInvocationList())
        {
            try { handler(this); }
            catch (Exception e) { Log.Error("Exception in an operation's Completed handler: {0}", e); }
        }
    }

    internal void SetProgress(float value) => Progress = value;
}
