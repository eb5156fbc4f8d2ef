using Velmora.Engine;
using UiText = Velmora.Engine.UI.Text;

namespace Tessary.Narrel;

/// <summary>Applies a per-language text style to its element now and after every language change.</summary>
public sealed class TextStyleLocalize : LanguageFollower<UiText>
{
    [Resolved] private Dependency<Localization> localization = null!;

    /// <summary>Resource name of the text style.</summary>
    public string TextStyle = "";
    private TextStyle? style;

    protected override bool CanFollow()
    {
        if (!string.IsNullOrEmpty(TextStyle) && (style = Narrel.TextStyle.Load(TextStyle)) != null) return true;
        Log.ErrorWith(this, "Text style is null");
        return false;
    }

    public override void Localize()
    {
        if (Target != null) style?.ApplyStyle(Target, localization.Required.Language);
    }
}
