using Velmora.Engine;

namespace Tessary.DataBinding;

/// <summary>Shows or hides elements from one view-model flag (a one-entry <see cref="BoolSelector"/>).</summary>
[Bindable]
public sealed class ActiveBinder : Behaviour
{
    public string Path = "";

    /// <summary>Show the targets when the flag is false instead.</summary>
    public bool Inverse;

    /// <summary>The elements to show; this element's children must be listed explicitly, since hiding the binder's own
    /// element is allowed too.</summary>
    public GameObject[] Targets = [];

    private Binding? binding;
    private IDataContext? dataContext;

    public bool IsActive
    {
        set
        {
            foreach (var target in Targets) BindingUtility.SetElementActive(target, value ^ Inverse);
        }
    }

    /// <summary>Runs on the element's first frame: builds the binding.</summary>
    protected override void Start()
    {
        binding = new Binding(Path, this, nameof(IsActive));
        BindingUtility.AddBinding(binding, GameObject, out dataContext);
    }

    protected override void OnDestroy() => BindingUtility.RemoveBinding(binding, dataContext);
}
