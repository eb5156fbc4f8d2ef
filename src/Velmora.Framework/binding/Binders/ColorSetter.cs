/*
 * Start finds the graphic and binds the source path to StringValue on this component. Each value
 * the binding writes there makes the setter pick a colour and store it in the graphic. OnDestroy
 * removes the binding, using the data context that Start received.
 */
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Tessary.DataBinding;

/// <summary>Colours its graphic by a bound string: the colour of the first config with that value, else the default.</summary>
[Bindable]
public sealed class ColorSetter : Behaviour
{
    public sealed class Config
    {
        public string Value = "";
        public Color Color = Color.White;
    }

    public string Path = "";
    public Color DefaultColor = Color.White;
    public Config[] Configs = [];
    public Graphic? Target;

    private Binding? binding;
    private IDataContext? dataContext;

    public string? StringValue
    {
        set
        {
            if (Target == null) return;
            var color = DefaultColor;
            foreach (var config in Configs)
            {
                // The comparison is case-sensitive and the first match ends the search: with "on"
                // red followed by "on" blue, "on" gives red, while "On" falls back to
                // DefaultColor. Null entries are skipped.
                if (config != null && string.Equals(config.Value, value, StringComparison.Ordinal))
                {
                    color = config.Color;
                    break;
                }
            }
            Target.Color = color;
        }
    }

    /// <summary>Runs on the element's first frame: builds the binding.</summary>
    protected override void Start()
    {
        Target ??= GetComponent<Graphic>();
        if (Target == null)
        {
            Log.ErrorWith(this, "Require Graphic Component");
            return;
        }
        binding = new Binding(Path, this, nameof(StringValue));
        BindingUtility.AddBinding(binding, GameObject, out dataContext);
    }

    protected override void OnDestroy() => BindingUtility.RemoveBinding(binding, dataContext);
}
