namespace Tessary.DataBinding;

/// <summary>Changes values between a source property and a target property of another type.</summary>
public interface IValueConverter
{
    string Name { get; }

    /// <summary>Source to target.</summary>
    BindingValue Convert(BindingValue value, Type targetType);

    /// <summary>Target to source.</summary>
    BindingValue ConvertBack(BindingValue value, Type targetType);
}

/// <summary>Marks a converter class; with <see cref="AutoRegistration"/> one instance is registered under its name.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ValueConversionAttribute(bool autoRegistration) : Attribute
{
    public bool AutoRegistration { get; } = autoRegistration;
}
