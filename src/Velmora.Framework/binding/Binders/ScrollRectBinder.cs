using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Tessary.DataBinding;

/// <summary>Shows a view-model position (0..1 on both axes) in a scroll view and writes scrolling back.</summary>
public sealed class ScrollRectBinder : Behaviour
{
    public string Path = "";
    public ScrollRect? Target;

    private Binding? binding;
    private IDataContext? dataContext;
    private Action<Vector2>? changed;

    /// <summary>Runs on the element's first frame: builds the binding and listens for scrolling.</summary>
    protected override void Start()
    {
        Target ??= GetComponent<ScrollRect>();
        if (Target == null)
        {
            Log.ErrorWith(this, "Require ScrollRect Component");
            return;
        }
        binding = new Binding(Path, Target, nameof(ScrollRect.NormalizedPosition));
        BindingUtility.AddBinding(binding, GameObject, out dataContext);
        changed = OnValueChanged;
        Target.OnValueChanged.AddListener(changed);
    }

    private void OnValueChanged(Vector2 value)
    {
        if (binding is { IsBound: true }) binding.UpdateSource();
    }

    protected override void OnDestroy()
    {
        if (Target != null && changed != null) Target.OnValueChanged.RemoveListener(changed);
        BindingUtility.RemoveBinding(binding, dataContext);
    }
}
