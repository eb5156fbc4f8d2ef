namespace Tessary.DataBinding;

/// <summary>A property change: the sender and the property name, null when any or all properties changed.</summary>
public delegate void PropertyChangedEventHandler(object sender, string? propertyName);

/// <summary>Raised by bindable objects after one of their properties changed.</summary>
public interface INotifyPropertyChanged
{
    event PropertyChangedEventHandler PropertyChanged;
}
