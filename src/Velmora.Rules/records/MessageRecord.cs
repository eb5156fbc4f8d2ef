using Tessary.DataBinding;

namespace Tessary.Narrel;

/// <summary>
/// A message record: change mask, binary form and a notification per property. Setters notify even for an
/// unchanged value (the client twins rely on that while they read a push); the mask bit is set only on a change.
/// </summary>
public abstract class MessageRecord : MarkableObject, IMessage, INotifyPropertyChanged
{
    // Created on first subscription: most records (seen-node entries) never get a subscriber.
    private BindingEvent? propertyChanged;

    /// <summary>Raised with the property name after a setter ran.</summary>
    public event PropertyChangedEventHandler PropertyChanged
    {
        add => (propertyChanged ??= new BindingEvent()).Add(value);
        remove => propertyChanged?.Remove(value);
    }

    public void NotifyPropertyChanged(string? propertyName) => propertyChanged?.Invoke(this, propertyName);

    public abstract void Deserialize(MessageBuffer buffer);
    public abstract void Serialize(MessageBuffer buffer);

    /// <summary>Stores, marks on a change, then notifies in every case.</summary>
    protected void SetAndNotify<T>(ref T storage, T value, int fieldIndex, string propertyName)
    {
        SetProperty(ref storage, value, fieldIndex);
        NotifyPropertyChanged(propertyName);
    }
}
