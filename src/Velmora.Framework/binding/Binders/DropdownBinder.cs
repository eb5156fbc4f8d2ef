using System.Collections;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Tessary.DataBinding;

/// <summary>Fills a drop-down's options from a sequence of strings and binds its selected index both ways.</summary>
[Bindable]
public sealed class DropdownBinder : Behaviour
{
    public string StringOptionsPath = "";
    public string ValuePath = "";
    public Dropdown? Target;

    private readonly List<IBinding> bindingList = new();
    private Binding? valueBinding;
    private IDataContext? dataContext;
    private Action<int>? changed;

    /// <summary>Replaces the options with one per string and refreshes the caption.</summary>
    public IEnumerable? StringOptions
    {
        set
        {
            if (Target == null) return;
            Target.ClearOptions();
            if (value != null)
            {
                var texts = new List<string>();
                foreach (var item in value) texts.Add(item?.ToString() ?? "");
                Target.AddOptions(texts);
            }
            Target.RefreshShownValue();
        }
    }

    /// <summary>Runs on the element's first frame; options bind before the index so the index is valid.</summary>
    protected override void Start()
    {
        Target ??= GetComponent<Dropdown>();
        if (Target == null)
        {
            Log.ErrorWith(this, "Require Dropdown Component");
            return;
        }
        if (!string.IsNullOrEmpty(StringOptionsPath)) bindingList.Add(new Binding(StringOptionsPath, this, nameof(StringOptions)));
        valueBinding = new Binding(ValuePath, Target, nameof(Dropdown.Value));
        bindingList.Add(valueBinding);
        BindingUtility.AddBinding(bindingList, GameObject, out dataContext);
        changed = OnValueChanged;
        Target.OnValueChanged.AddListener(changed);
    }

    private void OnValueChanged(int value)
    {
        if (valueBinding is { IsBound: true }) valueBinding.UpdateSource();
    }

    protected override void OnDestroy()
    {
        if (Target != null && changed != null) Target.OnValueChanged.RemoveListener(changed);
        BindingUtility.RemoveBinding(bindingList, dataContext);
    }
}
