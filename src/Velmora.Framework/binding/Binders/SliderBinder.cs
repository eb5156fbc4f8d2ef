using Velmora.Engine;
using Velmora.Engine.UI;

namespace Tessary.DataBinding;

/// <summary>Shows a view-model number in a slider (with optional bound limits) and writes the user's changes back.</summary>
public sealed class SliderBinder : Behaviour
{
    public string MinValuePath = "";
    public string MaxValuePath = "";
    public string ValuePath = "";
    public Slider? Target;

    private readonly List<IBinding> bindingList = new();
    private Binding? valueBinding;
    private IDataContext? dataContext;
    private Action<float>? changed;

    /// <summary>Runs on the element's first frame; the limits bind before the value so it is not clamped to stale ones.</summary>
    protected override void Start()
    {
        Target ??= GetComponent<Slider>();
        if (Target == null)
        {
            Log.ErrorWith(this, "Require Slider Component");
            return;
        }
        if (!string.IsNullOrEmpty(MinValuePath)) bindingList.Add(new Binding(MinValuePath, Target, nameof(Slider.MinValue)));
        if (!string.IsNullOrEmpty(MaxValuePath)) bindingList.Add(new Binding(MaxValuePath, Target, nameof(Slider.MaxValue)));
        valueBinding = new Binding(ValuePath, Target, nameof(Slider.Value));
        bindingList.Add(valueBinding);
        BindingUtility.AddBinding(bindingList, GameObject, out dataContext);
        changed = OnValueChanged;
        Target.OnValueChanged.AddListener(changed);
    }

    private void OnValueChanged(float value)
    {
        if (valueBinding is { IsBound: true }) valueBinding.UpdateSource();
    }

    protected override void OnDestroy()
    {
        if (Target != null && changed != null) Target.OnValueChanged.RemoveListener(changed);
        BindingUtility.RemoveBinding(bindingList, dataContext);
    }
}
