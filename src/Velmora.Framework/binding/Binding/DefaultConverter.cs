using System.Globalization;

namespace Tessary.DataBinding;

/// <summary>
/// Passes values that fit the target unchanged and otherwise applies the standard conversions between numbers,
/// booleans and text (current culture; floating point to integer rounds half to even).
/// </summary>
public sealed class DefaultConverter : IValueConverter
{
    /// <summary>The one instance: the converter holds no state.</summary>
    public static readonly DefaultConverter Shared = new();

    public string Name => nameof(DefaultConverter);

    public BindingValue Convert(BindingValue value, Type targetType) => ChangeType(value, targetType);

    public BindingValue ConvertBack(BindingValue value, Type targetType) => ChangeType(value, targetType);

    /// <summary>Throws when the value cannot become a <paramref name="targetType"/>.</summary>
    public static BindingValue ChangeType(BindingValue value, Type targetType)
    {
        if (value.IsNull) return BindingValue.Null;
        ArgumentNullException.ThrowIfNull(targetType);
        if (value.IsAssignableTo(targetType)) return value;
        var type = Nullable.GetUnderlyingType(targetType) ?? targetType;
        if (value.IsNumeric)
        {
            if (type == typeof(int)) return value.ToInt32();
            if (type == typeof(float)) return value.ToSingle();
            if (type == typeof(double)) return value.ToDouble();
            if (type == typeof(long)) return value.ToInt64();
            if (type == typeof(bool)) return value.ToBoolean();
        }
        var culture = CultureInfo.CurrentCulture;
        if (type == typeof(string)) return value.ToString(null, culture);
        var boxed = value.ToObject()!;
        if (type.IsEnum)
        {
            return boxed is string text
                ? BindingValue.FromObject(Enum.Parse(type, text))
                : BindingValue.FromObject(Enum.ToObject(type, System.Convert.ToInt64(boxed, culture)));
        }
        if (boxed is Enum && type != typeof(string))
            boxed = System.Convert.ChangeType(boxed, Enum.GetUnderlyingType(boxed.GetType()), culture);
        return BindingValue.FromObject(System.Convert.ChangeType(boxed, type, culture));
    }
}
