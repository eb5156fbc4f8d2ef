using Velmora.Engine;

namespace Tessary.DataBinding;

/// <summary>Connects the data context on the same element to a named source of the registry.</summary>
public sealed class DataContextRegister : Behaviour
{
    [Resolved] private Dependency<BindingManager> bindings = null!;

    /// <summary>The registry name of the source, set in the layout ("ChatViewModel").</summary>
    public string RequiredSource = "";

    private IDataContext? dataContext;
    private bool registered;

    /// <summary>Runs when the element is created, so the context waits for (or gets) its source before any Start.</summary>
    protected override void Awake()
    {
        dataContext = GetComponent<IDataContext>();
        if (dataContext == null)
        {
            Log.ErrorWith(this, "No data context");
            return;
        }
        if (string.IsNullOrEmpty(RequiredSource))
        {
            Log.ErrorWith(this, "sourceName is null");
            return;
        }
        bindings.Required.AddDataContext(dataContext, RequiredSource);
        registered = true;
    }

    protected override void OnDestroy()
    {
        if (!registered || dataContext == null) return;
        registered = false;
        bindings.Required.RemoveDataContext(dataContext);
    }
}
