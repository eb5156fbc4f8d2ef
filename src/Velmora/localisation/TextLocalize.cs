using Velmora.Engine;
using UiText = Velmora.Engine.UI.Text;

namespace Tessary.Narrel;

/// <summary>Puts the text of a key (in the interface language) into its element's text, again on every language change.</summary>
public sealed class TextLocalize : LanguageFollower<UiText>
{
    [Resolved] private Dependency<Localization> localization = null!;

    public string Key = "";

    /// <summary>Resource name of a text style applied after each change; empty for none.</summary>
    public string TextStyle = "";

    /// <summary>Shows the key's text; a missing text is logged and the element keeps what it shows.</summary>
    public override void Localize()
    {
        if (string.IsNullOrEmpty(Key))
        {
            Log.WarningWith(this, "Key is empty");
            return;
        }
        var text = localization.Required.Get(Key);
        if (string.IsNullOrEmpty(text))
        {
            Log.WarningWith(this, "Invalid key {0}", Key);
            return;
        }
        if (Target == null) return;
        Target.Value = text;
        if (!string.IsNullOrEmpty(TextStyle)) Narrel.TextStyle.Load(TextStyle)?.ApplyStyle(Target, localization.Required.Language);
    }
}
