using Velmora.Engine;
using Velmora.Engine.UI;

namespace Tessary.DataBinding;

/// <summary>Drives the colour of a drawable graphic from a view-model value.</summary>
public sealed class ColorBinder : Behaviour
{
    public string Path = "";
    public Graphic? Target;

    private Binding? binding;
    private IDataContext? dataContext;

    /// <summary>Runs on the element's first frame: builds the binding.</summary>
    protected override void Start()
    {
        Target ??= GetComponent<Graphic>();
        if (Target == null)
        {
            Log.ErrorWith(this, "Require Graphic Component");
            return;
        }
        binding = new Binding(Path, Target, nameof(Graphic.Color));
        BindingUtility.AddBinding(binding, GameObject, out dataContext);
    }

    protected override void OnDestroy() => BindingUtility.RemoveBinding(binding, dataContext);
}
