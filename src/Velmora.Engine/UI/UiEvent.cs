namespace Velmora.Engine.UI;

/// <summary>
/// A control's event. Listeners run in the order added; adding or removing during <see cref="Invoke"/> takes
/// effect from the next invocation. A throwing listener is logged and the others still run.
/// </summary>
public sealed class UiEvent
{
    private Action[] listeners = [];

    public int ListenerCount => listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var copy = new Action[listeners.Length + 1];
        listeners.CopyTo(copy, 0);
        copy[^1] = listener;
        listeners = copy;
    }

    public void RemoveListener(Action listener)
    {
        int i = Array.IndexOf(listeners, listener);
        if (i < 0) return;
        var copy = new Action[listeners.Length - 1];
        Array.Copy(listeners, 0, copy, 0, i);
        Array.Copy(listeners, i + 1, copy, i, listeners.Length - i - 1);
        listeners = copy;
    }

    public void RemoveAllListeners() => listeners = [];

    public void Invoke()
    {
        foreach (var l in listeners)
        {
            try { l(); }
            catch (Exception e) { Log.Error("UI event listener failed: {0}", e); }
        }
    }
}

/// <summary>A control's event with one argument; see <see cref="UiEvent"/>.</summary>
public sealed class UiEvent<T>
{
    private Action<T>[] listeners = [];

    public int ListenerCount => listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var copy = new Action<T>[listeners.Length + 1];
        listeners.CopyTo(copy, 0);
        copy[^1] = listener;
        listeners = copy;
    }

    public void RemoveListener(Action<T> listener)
    {
        int i = Array.IndexOf(listeners, listener);
        if (i < 0) return;
        var copy = new Action<T>[listeners.Length - 1];
        Array.Copy(listeners, 0, copy, 0, i);
        Array.Copy(listeners, i + 1, copy, i, listeners.Length - i - 1);
        listeners = copy;
    }

    public void RemoveAllListeners() => listeners = [];

    public void Invoke(T value)
    {
        foreach (var l in listeners)
        {
            try { l(value); }
            catch (Exception e) { Log.Error("UI event listener failed: {0}", e); }
        }
    }
}
