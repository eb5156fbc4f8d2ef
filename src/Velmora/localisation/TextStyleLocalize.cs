using Velmora.Engine;
using UiText = Velmora.Engine.UI.Text;

namespace Tessary.Narrel;

/// <summary>Applies a per-language text style to its element now and after every language change.</summary>
public sealed class TextStyleLocalize : Behaviour
{
    /// <summary>Resource name of the text style.</summary>
    public string TextStyle = "";
    public UiText? Target;

    private TextStyle? style;
    private bool subscribed;

    protected override void Start()
    {
        if (string.IsNullOrEmpty(TextStyle) || (style = Narrel.TextStyle.Load(TextStyle)) == null)
        {
            Log.ErrorWith(this, "Text style is null");
            return;
        }
        Target ??= GetComponent<UiText>();
        Localization.Instance.LanguageChanged += Apply;
        subscribed = true;
        Apply();
    }

    protected override void OnDestroy()
    {
        if (subscribed) Localization.Instance.LanguageChanged -= Apply;
        subscribed = false;
    }

    private void Apply()
    {
        if (Target != null) style?.ApplyStyle(Target);
    }
}
