using Velmora.Engine;
using Velmora.Engine.UI;

namespace Tessary.DataBinding;

/// <summary>Shows a view-model flag in a toggle and writes the user's changes back.</summary>
public sealed class ToggleBinder : Behaviour
{
    public string Path = "";
    public Toggle? Target;

    private Binding? binding;
    private IDataContext? dataContext;
    private Action<bool>? changed;

    /// <summary>Runs on the element's first frame: builds the binding and listens for user changes.</summary>
    protected override void Start()
    {
        Target ??= GetComponent<Toggle>();
        if (Target == null)
        {
            Log.ErrorWith(this, "Require Toggle Component");
            return;
        }
        binding = new Binding(Path, Target, nameof(Toggle.IsOn));
        BindingUtility.AddBinding(binding, GameObject, out dataContext);
        changed = OnValueChanged;
        Target.OnValueChanged.AddListener(changed);
    }

    private void OnValueChanged(bool value)
    {
        if (binding is { IsBound: true }) binding.UpdateSource();
    }

    protected override void OnDestroy()
    {
        if (Target != null && changed != null) Target.OnValueChanged.RemoveListener(changed);
        BindingUtility.RemoveBinding(binding, dataContext);
    }
}
