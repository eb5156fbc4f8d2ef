namespace Tessary.Narrel;

/// <summary>
/// The quotation marks around a spoken line, in the typographic custom of the line's own language: corner
/// brackets for Chinese and Japanese, the language's marks for the others. A line's language is told by its
/// script (any Han or kana makes it Chinese or Japanese); a line in Latin script is in the story's language.
/// Stage directions, written in parentheses, are not speech and get no marks.
/// </summary>
public static class QuoteMarks
{
    /// <summary>The language the shipped story is written in.</summary>
    public const Language StoryLanguage = Language.ENU;

    public static (string Open, string Close) For(Language language) => language switch
    {
        Language.CHS or Language.CHT or Language.JPN => ("「", "」"),
        // French sets its guillemets off with a no-break space.
        Language.FRA => ("«\u00A0", "\u00A0»"),
        Language.DEU => ("„", "“"),
        Language.SPA => ("«", "»"),
        _ => ("“", "”"),
    };

    /// <summary>The language a line's marks follow.</summary>
    public static Language LanguageOf(string text, Language storyLanguage = StoryLanguage)
    {
        foreach (char c in text)
            if (IsHanOrKana(c)) return storyLanguage is Language.CHS or Language.CHT or Language.JPN ? storyLanguage : Language.CHS;
        return storyLanguage;
    }

    /// <summary>Whether a line is a stage direction: it opens and closes with parentheses (ASCII or full-width).</summary>
    public static bool IsStageDirection(string text)
    {
        var t = text.AsSpan().Trim();
        return t.Length >= 2 && (t[0] is '(' or '（') && (t[^1] is ')' or '）');
    }

    /// <summary>A spoken line with its marks; a stage direction or an empty line as it is.</summary>
    public static string Quote(string text, Language storyLanguage = StoryLanguage)
    {
        if (text.Length == 0 || IsStageDirection(text)) return text;
        var (open, close) = For(LanguageOf(text, storyLanguage));
        return open + text + close;
    }

    private static bool IsHanOrKana(char c) =>
        (c >= 0x3040 && c <= 0x30FF) || (c >= 0x3400 && c <= 0x4DBF) || (c >= 0x4E00 && c <= 0x9FFF) || (c >= 0xF900 && c <= 0xFAFF);
}
