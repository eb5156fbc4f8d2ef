using Velmora.Engine;
using Velmora.Engine.UI;

namespace Tessary.DataBinding;

/// <summary>Shows a view-model number in a scrollbar and writes the user's changes back.</summary>
public sealed class ScrollbarBinder : Behaviour
{
    public string Path = "";
    public Scrollbar? Target;

    private Binding? binding;
    private IDataContext? dataContext;
    private Action<float>? changed;

    /// <summary>Runs on the element's first frame: builds the binding and listens for user changes.</summary>
    protected override void Start()
    {
        Target ??= GetComponent<Scrollbar>();
        if (Target == null)
        {
            Log.ErrorWith(this, "Require Scrollbar Component");
            return;
        }
        binding = new Binding(Path, Target, nameof(Scrollbar.Value));
        BindingUtility.AddBinding(binding, GameObject, out dataContext);
        changed = OnValueChanged;
        Target.OnValueChanged.AddListener(changed);
    }

    private void OnValueChanged(float value)
    {
        if (binding is { IsBound: true }) binding.UpdateSource();
    }

    protected override void OnDestroy()
    {
        if (Target != null && changed != null) Target.OnValueChanged.RemoveListener(changed);
        BindingUtility.RemoveBinding(binding, dataContext);
    }
}
