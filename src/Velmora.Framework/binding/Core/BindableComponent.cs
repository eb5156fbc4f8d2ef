using Velmora.Engine;

namespace Tessary.DataBinding;

/// <summary>Base of screen view models that live on a UI element.</summary>
public abstract class BindableComponent : Behaviour, INotifyPropertyChanged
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
        if (!PropertyStore.Set(ref storage, value)) return false;
        NotifyPropertyChanged(propertyName);
        return true;
    }

    /// <summary>Like the ref form, for values stored elsewhere: <paramref name="updateAction"/> performs the store.</summary>
    protected bool SetProperty<T>(T currentValue, T value, Action<T> updateAction, string propertyName)
    {
        if (!PropertyStore.Set(currentValue, value, updateAction)) return false;
        NotifyPropertyChanged(propertyName);
        return true;
    }
}
