/*
 * Turns a bound string into a batch of property writes on a component. Start binds the path to
 * StringValue, whose setter picks a style and passes it to Apply. Apply looks up each named
 * property in PropertyRegistry and writes the value its UnionObject yields. A setter that cannot
 * be applied is skipped and the rest still run. Properties the new style does not name keep what
 * an earlier style wrote.
 */
using System.Numerics;
using Velmora.Engine;

namespace Tessary.DataBinding;

/// <summary>One value of a layout-data style, in the slot its <see cref="ValueType"/> names.</summary>
public sealed class UnionObject
{
    public enum Kind
    {
        None = 0,
        Integer = 1,
        Boolean = 2,
        Float = 3,
        String = 4,
        Color = 5,
        Vector2 = 6,
        Vector3 = 7,
        Object = 8,
    }

    /// <summary>
    /// Decides which slot GetValue reads; the others are ignored, so with Integer, IntValue 3 and
    /// FloatValue 0.5 the result is 3. It starts as None, which yields no value.
    /// </summary>
    public Kind ValueType;
    public int IntValue;
    public bool BoolValue;
    public float FloatValue;
    public string StringValue = "";
    public Color ColorValue;
    public Vector2 Vector2Value;
    public Vector3 Vector3Value;
    public Component? ObjectValue;

    /// <summary>The selected slot; None or an unknown kind logs and gives null.</summary>
    public BindingValue GetValue() => ValueType switch
    {
        Kind.Integer => IntValue,
        Kind.Boolean => BoolValue,
        Kind.Float => FloatValue,
        Kind.String => StringValue,
        Kind.Color => ColorValue,
        Kind.Vector2 => Vector2Value,
        Kind.Vector3 => Vector3Value,
        Kind.Object => BindingValue.FromObject(ObjectValue),
        _ => Unsupported(),
    };

    public object? GetBoxedValue() => GetValue().ToObject();

    /// <summary>
    /// Logs here, once per read, and returns Null so that Apply can skip the setter without
    /// reporting it again.
    /// </summary>
    private BindingValue Unsupported()
    {
        Log.Error("Unsupported value type {0}", ValueType);
        return BindingValue.Null;
    }
}

/// <summary>Sets one property of the setter's target to a value.</summary>
public sealed class StyleSetter
{
    public string TargetPath = "";
    public UnionObject Value = new();
}

/// <summary>Applies one of several property styles to any object by a bound string.</summary>
[Bindable]
public sealed class CustomizedSetter : Behaviour
{
    public sealed class Style
    {
        public StyleSetter[] Setters = [];
    }

    public sealed class Config
    {
        public string Value = "";
        public Style Style = new();
    }

    public string Path = "";

    /// <summary>The object styled (any component or element, set in the layout).</summary>
    public Component? Target;

    public Style DefaultStyle = new();
    public Config[] Configs = [];

    private Binding? binding;
    private IDataContext? dataContext;

    public string? StringValue
    {
        set
        {
            var style = DefaultStyle;
            foreach (var config in Configs)
            {
                if (config != null && string.Equals(config.Value, value, StringComparison.Ordinal))
                {
                    // The matched style is taken even when it is null; Apply then returns at once
                    // and DefaultStyle is not used instead.
                    style = config.Style;
                    break;
                }
            }
            Apply(style);
        }
    }

    /// <summary>Runs on the element's first frame: builds the binding.</summary>
    protected override void Start()
    {
        if (Target == null)
        {
            Log.ErrorWith(this, "target is null");
            return;
        }
        binding = new Binding(Path, this, nameof(StringValue));
        BindingUtility.AddBinding(binding, GameObject, out dataContext);
    }

    protected override void OnDestroy() => BindingUtility.RemoveBinding(binding, dataContext);

    private void Apply(Style? style)
    {
        if (style == null || Target == null) return;
        // The runtime type is used, so the lookup sees the concrete component class and not just
        // the declared Component.
        var targetType = Target.GetType();
        foreach (var setter in style.Setters)
        {
            if (setter == null) continue;
            // An empty path skips the lookup and shares the error below with unknown and read-only
            // properties.
            var accessor = string.IsNullOrEmpty(setter.TargetPath) ? null : PropertyRegistry.Find(targetType, setter.TargetPath);
            if (accessor == null || !accessor.CanWrite)
            {
                Log.ErrorWith(this, "Invalid propery {0}, targetType={1}", setter.TargetPath, targetType.Name);
                continue;
            }
            var value = setter.Value?.GetValue() ?? BindingValue.Null;
            // Null is never written, so a style cannot clear a property. The type check comes
            // before the write, so a mismatch costs only this setter.
            if (value.IsNull || !value.IsAssignableTo(accessor.PropertyType))
            {
                if (!value.IsNull) Log.ErrorWith(this, "Invalid value type {0}, targetType={1}", value.ValueType?.Name, targetType.Name);
                continue;
            }
            // Setters run in array order, so when two name the same property the later one wins.
            accessor.SetValue(Target, value);
        }
    }
}
