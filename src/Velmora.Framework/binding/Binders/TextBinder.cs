using System.Globalization;
using System.Text;
using Velmora.Engine;
using UiText = Velmora.Engine.UI.Text;

namespace Tessary.DataBinding;

/// <summary>Shows a view-model value in a text control, optionally through a composite format ("{0:F2}").</summary>
[Bindable]
public sealed class TextBinder : Behaviour
{
    public string Path = "";

    /// <summary>Composite format with the value as argument 0; empty shows the value's text form.</summary>
    public string FormatString = "";

    /// <summary>The text control; the one on this element unless set in the layout.</summary>
    public UiText? Target;

    private Binding? binding;
    private IDataContext? dataContext;
    private CompositeFormat? format;
    private string? parsedFormat;

    /// <summary>Formats and shows the value; null shows an empty text.</summary>
    public BindingValue Text
    {
        set
        {
            if (Target != null) Target.Value = Format(value);
        }
    }

    /// <summary>Runs on the element's first frame: builds the binding.</summary>
    protected override void Start()
    {
        Target ??= GetComponent<UiText>();
        if (Target == null)
        {
            Log.ErrorWith(this, "Require Text Component");
            return;
        }
        binding = new Binding(Path, this, nameof(Text));
        BindingUtility.AddBinding(binding, GameObject, out dataContext);
    }

    protected override void OnDestroy() => BindingUtility.RemoveBinding(binding, dataContext);

    internal string Format(BindingValue value)
    {
        if (string.IsNullOrEmpty(FormatString)) return value.ToString();
        try
        {
            if (!ReferenceEquals(parsedFormat, FormatString))
            {
                format = CompositeFormat.Parse(FormatString);
                parsedFormat = FormatString;
            }
            // The generic overload formats the value in place, without boxing it.
            return string.Format(CultureInfo.CurrentCulture, format!, value);
        }
        catch (FormatException e)
        {
            Log.ErrorWith(this, "Invalid format string {0}: {1}", FormatString, e.Message);
            return value.ToString();
        }
    }
}
