using System.Globalization;
using Newtonsoft.Json;
using Velmora.Engine;
using UiText = Velmora.Engine.UI.Text;

namespace Tessary.Narrel;

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>
/// Per-language text look (size, best-fit range, colour), a JSON resource such as "Styles/Title":
/// <c>{ "enableResize": true, "groups": [ { "languageFlag": "CHS, CHT, JPN", "style": { "fontSize": 44 } } ] }</c>.
/// </summary>
public sealed class TextStyle
{
    public sealed class Style
    {
        /// <summary>Kept for the layout data; the engine draws every text with its one font.</summary>
        public string font = "";
        public int fontSize = 40;
        public int resizeMinSize = 10;
        public int resizeMaxSize = 40;

        /// <summary>Kept for the layout data; the engine's text has no bold or italic face.</summary>
        public FontStyle fontStyle = FontStyle.Normal;
        public string color = "#FFFFFFFF";
    }

    public sealed class Group
    {
        public LanguageFlag languageFlag;
        public Style style = new();
    }

    private static readonly Dictionary<string, TextStyle?> Cache = new(StringComparer.Ordinal);

    public bool enableColor;
    public bool enableFontStyle;
    public bool enableResize;
    public List<Group> groups = new();

    [JsonIgnore]
    public Dictionary<Language, Style> styleDictionary { get; private set; } = new();

    /// <summary>The named style resource, loaded once; null (logged) when it is missing.</summary>
    public static TextStyle? Load(string name)
    {
        if (Cache.TryGetValue(name, out var cached)) return cached;
        var text = Resources.LoadText(name);
        TextStyle? style = null;
        if (text == null) Log.Error("Failed to load text style {0}", name);
        else style = FromJson(text);
        Cache[name] = style;
        return style;
    }

    /// <summary>Parses a style and maps every language of every group; a language in two groups is a content error.</summary>
    public static TextStyle FromJson(string json)
    {
        var style = JsonConvert.DeserializeObject<TextStyle>(json) ?? new TextStyle();
        style.BuildDictionary();
        return style;
    }

    public void BuildDictionary()
    {
        var map = new Dictionary<Language, Style>();
        foreach (var group in groups)
            foreach (var language in Localization.ConvertLanguageFlag(group.languageFlag))
                if (!map.TryAdd(language, group.style))
                    throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture, "Language {0} is claimed by two text style groups", language));
        styleDictionary = map;
    }

    /// <summary>Applies the style of <paramref name="language"/>; without one the text is left as it is.</summary>
    public void ApplyStyle(UiText text, Language language)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!styleDictionary.TryGetValue(language, out var style))
        {
            Log.WarningWith(text, "Invalid language {0}", language);
            return;
        }
        text.FontSize = style.fontSize;
        if (enableResize)
        {
            text.BestFit = true;
            text.MinSize = style.resizeMinSize;
            text.MaxSize = style.resizeMaxSize;
        }
        if (enableColor)
        {
            if (Color.TryParse(style.color, out var color)) text.Color = color;
            else Log.WarningWith(text, "Invalid colour {0}", style.color);
        }
    }
}
