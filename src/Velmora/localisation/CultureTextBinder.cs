using System.Text;
using Tessary.DataBinding;
using Velmora.Engine;
using UiText = Velmora.Engine.UI.Text;

namespace Tessary.Narrel;

/// <summary>
/// Shows a view-model value in a text control, formatted in the interface language's culture, and formats it again
/// when the language changes. An optional second path drives the text's colour.
/// </summary>
[Bindable]
public sealed class CultureTextBinder : Behaviour
{
    [Resolved] private Dependency<Localization> localization = null!;

    public string TextSourcePath = "";

    /// <summary>Composite format with the value as argument 0; empty shows the value's text form.</summary>
    public string TextFormatString = "";

    /// <summary>Text key of a per-language format ("{0:0.0} s"); when its text exists it replaces <see cref="TextFormatString"/>.</summary>
    public string TextFormatKey = "";

    public string ColorSourcePath = "";

    /// <summary>The text control; the one on this element unless set in the layout.</summary>
    public UiText? Target;

    private Binding? textBinding;
    private readonly List<IBinding> bindingList = new();
    private IDataContext? dataContext;
    private CompositeFormat? format;
    private string? parsedFormat;
    private bool subscribed;

    /// <summary>Formats and shows the value; null shows an empty text.</summary>
    public BindingValue Text
    {
        set
        {
            if (Target != null) Target.Value = Format(value);
        }
    }

    protected override void Start()
    {
        Target ??= GetComponent<UiText>();
        if (Target == null)
        {
            Log.ErrorWith(this, "Require Text Component");
            return;
        }
        textBinding = new Binding(TextSourcePath, this, nameof(Text));
        bindingList.Add(textBinding);
        if (!string.IsNullOrEmpty(ColorSourcePath))
            bindingList.Add(new Binding(ColorSourcePath, Target, nameof(UiText.Color)));
        BindingUtility.AddBinding(bindingList, GameObject, out dataContext);
        localization.Required.LanguageChanged += OnLanguageChanged;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        BindingUtility.RemoveBinding(bindingList, dataContext);
        bindingList.Clear();
        if (subscribed) localization.Required.LanguageChanged -= OnLanguageChanged;
        subscribed = false;
    }

    private void OnLanguageChanged()
    {
        if (textBinding is { IsBound: true }) textBinding.UpdateTarget();
    }

    internal string Format(BindingValue value)
    {
        var culture = localization.Required.CurrentCulture;
        var formatString = string.IsNullOrEmpty(TextFormatKey) ? TextFormatString : localization.Required.Get(TextFormatKey) ?? TextFormatString;
        if (string.IsNullOrEmpty(formatString)) return value.IsNull ? "" : value.ToString(null, culture);
        try
        {
            if (!ReferenceEquals(parsedFormat, formatString))
            {
                format = CompositeFormat.Parse(formatString);
                parsedFormat = formatString;
            }
            // The generic overload formats the value in place, without boxing it.
            return string.Format(culture, format!, value);
        }
        catch (FormatException e)
        {
            Log.ErrorWith(this, "Invalid format string {0}: {1}", formatString, e.Message);
            return value.ToString(null, culture);
        }
    }
}
