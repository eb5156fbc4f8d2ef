using Velmora.Engine;

namespace Tessary.DataBinding;

/// <summary>Binds several source paths to properties of any target object, each through a named converter.</summary>
public sealed class CustomizedBinder : Behaviour
{
    [Resolved] private Dependency<ValueConverterProvider> converters = null!;

    public sealed class Config
    {
        public string Path = "";
        public string TargetPath = "";
        public string ConverterName = "";
    }

    public Component? Target;
    public Config[] Configs = [];

    private readonly List<IBinding> bindingList = new();
    private IDataContext? dataContext;

    /// <summary>Runs on the element's first frame, after converter components registered themselves.</summary>
    protected override void Start()
    {
        if (Target == null)
        {
            Log.ErrorWith(this, "target is null");
            return;
        }
        foreach (var config in Configs)
        {
            if (config == null) continue;
            var converter = converters.Required.GetValueConverter(config.ConverterName);
            bindingList.Add(new Binding(config.Path, Target, config.TargetPath, BindingMode.OneWay, converter));
        }
        BindingUtility.AddBinding(bindingList, GameObject, out dataContext);
    }

    protected override void OnDestroy() => BindingUtility.RemoveBinding(bindingList, dataContext);
}
