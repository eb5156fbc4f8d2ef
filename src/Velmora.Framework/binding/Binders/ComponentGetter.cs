using Velmora.Engine;

namespace Tessary.DataBinding;

/// <summary>Hands a component of the layout to the view model: its property holds the component while bound.</summary>
[Bindable]
public sealed class ComponentGetter : Behaviour
{
    public string Path = "";

    /// <summary>The component handed over, set in the layout.</summary>
    public Component? Target;

    private Binding? binding;
    private IDataContext? dataContext;

    /// <summary>The bound property (read by the binding, written into the view model).</summary>
    public Component? BoundTarget => Target;

    /// <summary>Runs on the element's first frame: builds the binding.</summary>
    protected override void Start()
    {
        if (Target == null)
        {
            Log.ErrorWith(this, "target is null");
            return;
        }
        binding = new Binding(Path, this, nameof(BoundTarget), BindingMode.OneWayToSource) { Flags = ControlFlags.ResetSourceValue };
        BindingUtility.AddBinding(binding, GameObject, out dataContext);
    }

    protected override void OnDestroy() => BindingUtility.RemoveBinding(binding, dataContext);
}
