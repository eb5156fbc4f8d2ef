namespace Tessary.DataBinding;

/// <summary>Base of list items and plain view models.</summary>
public abstract class BindableObject : INotifyPropertyChanged
{
    private readonly BindingEvent propertyChanged = new();

    public event PropertyChangedEventHandler PropertyChanged
    {
        add => propertyChanged.Add(value);
        remove => propertyChanged.Remove(value);
    }

    public void NotifyPropertyChanged(string? propertyName) => propertyChanged.Invoke(this, propertyName);

    public void NotifyAllPropertiesChanged() => NotifyPropertyChanged(null);

    /// <summary>Stores and notifies only when the value differs under the default equality of T.</summary>
    protected bool SetProperty<T>(ref T storage, T value, string propertyName)
    {
        if (EqualityComparer<T>.Default.Equals(storage, value)) return false;
        storage = value;
        NotifyPropertyChanged(propertyName);
        return true;
    }

    /// <summary>Like the ref form, for values stored elsewhere: <paramref name="updateAction"/> performs the store.</summary>
    protected bool SetProperty<T>(T currentValue, T value, Action<T> updateAction, string propertyName)
    {
        ArgumentNullException.ThrowIfNull(updateAction);
        if (EqualityComparer<T>.Default.Equals(currentValue, value)) return false;
        updateAction(value);
        NotifyPropertyChanged(propertyName);
        return true;
    }
}
