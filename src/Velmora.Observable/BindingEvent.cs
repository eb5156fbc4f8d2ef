namespace Tessary.DataBinding;

/// <summary>
/// Ordered handler list of the bindable bases. Unlike a multicast delegate it walks by index and re-reads the count
/// before each call, so a handler added during a notification still hears that notification, and adding or
/// removing a handler allocates nothing once the list has grown.
/// </summary>
public sealed class BindingEvent
{
    private readonly List<PropertyChangedEventHandler> handlers = new();

    public int Count => handlers.Count;

    public void Add(PropertyChangedEventHandler? handler)
    {
        if (handler == null) return;
        handlers.Add(handler);
    }

    /// <summary>Removes the first registration equal to <paramref name="handler"/> (same target and method).</summary>
    public void Remove(PropertyChangedEventHandler? handler)
    {
        if (handler == null) return;
        for (int i = 0; i < handlers.Count; i++)
        {
            if (handlers[i].Equals(handler))
            {
                handlers.RemoveAt(i);
                return;
            }
        }
    }

    public void Invoke(object sender, string? propertyName)
    {
        for (int i = 0; i < handlers.Count; i++)
            handlers[i](sender, propertyName);
    }
}
