using Velmora.Engine;

namespace Tessary.DataBinding;

/// <summary>Drives the layout rectangle of its element; each path is optional.</summary>
public sealed class RectTransformBinder : Behaviour
{
    public string OffsetMinPath = "";
    public string OffsetMaxPath = "";
    public string AnchoredPositionPath = "";
    public string SizeDeltaPath = "";

    private readonly List<IBinding> bindingList = new();
    private IDataContext? dataContext;

    /// <summary>Runs on the element's first frame: builds the bindings that have a path.</summary>
    protected override void Start()
    {
        var rect = RectTransform;
        Add(OffsetMinPath, rect, nameof(RectTransform.OffsetMin));
        Add(OffsetMaxPath, rect, nameof(RectTransform.OffsetMax));
        Add(AnchoredPositionPath, rect, nameof(RectTransform.AnchoredPosition));
        Add(SizeDeltaPath, rect, nameof(RectTransform.SizeDelta));
        BindingUtility.AddBinding(bindingList, GameObject, out dataContext);
    }

    protected override void OnDestroy() => BindingUtility.RemoveBinding(bindingList, dataContext);

    private void Add(string path, RectTransform rect, string property)
    {
        if (!string.IsNullOrEmpty(path)) bindingList.Add(new Binding(path, rect, property));
    }
}
