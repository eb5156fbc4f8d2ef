using Velmora.Engine;
using Velmora.Engine.UI;

namespace Tessary.DataBinding;

/// <summary>Drives an image's fill amount (0..1) from a view-model value.</summary>
public sealed class FillAmountBinder : Behaviour
{
    public string Path = "";
    public Image? Target;

    private Binding? binding;
    private IDataContext? dataContext;

    /// <summary>Runs on the element's first frame: builds the binding.</summary>
    protected override void Start()
    {
        Target ??= GetComponent<Image>();
        if (Target == null)
        {
            Log.ErrorWith(this, "Require Image Component");
            return;
        }
        binding = new Binding(Path, Target, nameof(Image.FillAmount));
        BindingUtility.AddBinding(binding, GameObject, out dataContext);
    }

    protected override void OnDestroy() => BindingUtility.RemoveBinding(binding, dataContext);
}
