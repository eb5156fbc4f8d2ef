using Velmora.Engine;

namespace Tessary.DataBinding;

/// <summary>
/// Fills its element along one axis by a bound amount: the size becomes offset + (full - offset) x amount
/// (1 - amount when reverted), which a rect mask on the element turns into a partial reveal.
/// </summary>
[Bindable]
public sealed class MaskFillBinder : Behaviour
{
    public bool Revert;
    public bool IsHorizontal = true;
    public string FillAmountSourcePath = "";
    public float Offset;

    private RectTransform? rectTransform;
    private readonly List<IBinding> bindingList = new();
    private IDataContext? dataContext;
    private float fillAmount = -1;
    private float width;
    private float height;

    public float FillAmount
    {
        get => fillAmount;
        set
        {
            if (fillAmount == value || rectTransform == null) return;
            fillAmount = value;
            float g = Math.Clamp(Revert ? 1 - value : value, 0f, 1f);
            float w = IsHorizontal ? Offset + (width - Offset) * g : width;
            float h = IsHorizontal ? height : Offset + (height - Offset) * g;
            rectTransform.SetSizeWithCurrentAnchors(0, w);
            rectTransform.SetSizeWithCurrentAnchors(1, h);
        }
    }

    /// <summary>Runs on the element's first frame, once the element's full size is laid out.</summary>
    protected override void Start()
    {
        rectTransform = RectTransform;
        var size = rectTransform.Rect.Size;
        width = size.X;
        height = size.Y;
        FillAmount = 0;
        bindingList.Add(new Binding(FillAmountSourcePath, this, nameof(FillAmount)));
        BindingUtility.AddBinding(bindingList, GameObject, out dataContext);
    }

    protected override void OnDestroy() => BindingUtility.RemoveBinding(bindingList, dataContext);
}
