using Velmora.Engine;
using Velmora.Engine.UI;

namespace Tessary.DataBinding;

/// <summary>Switches the interactable state of several controls from one view-model flag.</summary>
[Bindable]
public sealed class InteractableBinder : Behaviour
{
    public string Path = "";
    public Selectable[] Targets = [];

    private Binding? binding;
    private IDataContext? dataContext;

    public bool Interactable
    {
        set
        {
            foreach (var target in Targets)
                if (target != null && target.Interactable != value) target.Interactable = value;
        }
    }

    /// <summary>Runs on the element's first frame: builds the binding.</summary>
    protected override void Start()
    {
        binding = new Binding(Path, this, nameof(Interactable));
        BindingUtility.AddBinding(binding, GameObject, out dataContext);
    }

    protected override void OnDestroy() => BindingUtility.RemoveBinding(binding, dataContext);
}
