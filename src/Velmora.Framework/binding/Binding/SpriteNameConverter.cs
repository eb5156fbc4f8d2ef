using Velmora.Engine;

namespace Tessary.DataBinding;

/// <summary>A name-to-sprite table (the localisation's sprite table implements it).</summary>
public interface ISpriteTable
{
    /// <summary>The sprite (a sprite resource name) registered under <paramref name="name"/>.</summary>
    bool TryGetSprite(string name, out string? sprite);
}

/// <summary>Turns a sprite name from a view model into a sprite through a table; registers itself by name.</summary>
public sealed class SpriteNameConverter : Behaviour, IValueConverter
{
    [Resolved] private Dependency<ValueConverterProvider> converters = null!;

    /// <summary>The name image binders use to pick this converter.</summary>
    public string ConverterName = "";
    public ISpriteTable? SpriteTable;
    public string? MissingSprite;
    public string? NullSprite;
    public string? EmptySprite;

    private bool registered;

    string IValueConverter.Name => ConverterName;

    /// <summary>Runs when created, so the converter is registered before any binder starts.</summary>
    protected override void Awake()
    {
        if (string.IsNullOrEmpty(ConverterName))
        {
            Log.ErrorWith(this, "converterName is null");
            return;
        }
        converters.Required.Register(ConverterName, this);
        registered = true;
    }

    protected override void OnDestroy()
    {
        if (!registered) return;
        registered = false;
        converters.Required.Unregister(ConverterName, this);
    }

    public BindingValue Convert(BindingValue value, Type targetType)
    {
        if (value.IsNull) return NullSprite;
        var name = value.ToString();
        if (name.Length == 0) return EmptySprite;
        return SpriteTable != null && SpriteTable.TryGetSprite(name, out var sprite) ? sprite : MissingSprite;
    }

    public BindingValue ConvertBack(BindingValue value, Type targetType) =>
        value.Kind == BindingValueKind.String ? value : BindingValue.Null;
}
