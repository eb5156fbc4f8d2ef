using Velmora.Engine;
using Velmora.Engine.UI;

namespace Tessary.DataBinding;

/// <summary>Sets an image's sprite from a view-model value, through a named converter (a sprite-name table).</summary>
public sealed class ImageBinder : Behaviour
{
    [Resolved] private Dependency<ValueConverterProvider> converters = null!;

    public string Path = "";

    /// <summary>Name of a registered converter; empty or unknown uses the default converter.</summary>
    public string ConverterName = "";

    public Image? Target;

    private Binding? binding;
    private IDataContext? dataContext;

    /// <summary>Runs on the element's first frame, after every converter component registered itself.</summary>
    protected override void Start()
    {
        Target ??= GetComponent<Image>();
        if (Target == null)
        {
            Log.ErrorWith(this, "Require Image Component");
            return;
        }
        binding = new Binding(Path, Target, nameof(Image.Sprite), converters.Required.GetValueConverter(ConverterName));
        BindingUtility.AddBinding(binding, GameObject, out dataContext);
    }

    protected override void OnDestroy() => BindingUtility.RemoveBinding(binding, dataContext);
}
