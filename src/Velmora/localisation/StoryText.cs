using System.Globalization;
using Newtonsoft.Json;
using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>
/// The story in the interface language: the converter's flat tables <c>Narrel/Strings/&lt;code&gt;.bytes</c>
/// (<c>{"&lt;GUID&gt;": "...", "achievement:&lt;id&gt;": "..."}</c>), with the story's own English wherever an entry is
/// missing. The table of the current language is read on first need and again after a language change.
/// Main thread only.
/// </summary>
public sealed class StoryText
{
    public const string TableFolder = "Narrel/Strings/";
    public const string AchievementPrefix = "achievement:";

    private readonly Dependency<Localization> localization;
    private readonly Dependency<AllGameData> story;
    private readonly Func<string, byte[]?> loadTable;
    private Language? loaded;
    private Dictionary<string, string> table = new(StringComparer.Ordinal);
    private readonly Dictionary<int, string> chapterTitles = new();

    public StoryText(ServiceScope services) : this(services, Resources.LoadBytes) { }

    /// <summary>Tables read through <paramref name="loadTable"/> (resource name to bytes, null when absent).</summary>
    public StoryText(ServiceScope services, Func<string, byte[]?> loadTable)
    {
        ArgumentNullException.ThrowIfNull(services);
        localization = services.DependOn<Localization>();
        story = services.DependOn<AllGameData>();
        this.loadTable = loadTable ?? throw new ArgumentNullException(nameof(loadTable));
    }

    /// <summary>The interface language the story is shown in.</summary>
    public Language Language => localization.Required.Language;

    /// <summary>Raised after the interface language changed (the texts answer in the new one from then on).</summary>
    public event Action? LanguageChanged
    {
        add => localization.Required.LanguageChanged += value;
        remove => localization.Required.LanguageChanged -= value;
    }

    /// <summary>A line's text (line, answer, title card) as the story shows it, without quote marks.</summary>
    public string Line(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        return Find(node.GUID.ToString(CultureInfo.InvariantCulture)) ?? node.text ?? "";
    }

    /// <summary>An achievement's title (its id is its English title).</summary>
    public string Achievement(string id) => string.IsNullOrEmpty(id) ? id ?? "" : Find(AchievementPrefix + id) ?? id;

    /// <summary>
    /// A chapter's title. The tables translate title cards whole ("chapter passage"); the chapter is what the
    /// translated cards of its passages begin with, up to a blank. English when that is not clear.
    /// </summary>
    public string ChapterTitle(int section)
    {
        var sections = story.Required.SectionList;
        if (section < 0 || section >= sections.Count) return "";
        string english = sections[section].title?.Trim() ?? "";
        EnsureTable();
        if (table.Count == 0) return english;
        if (chapterTitles.TryGetValue(section, out var known)) return known;
        string? prefix = null;
        int cards = 0;
        foreach (var passage in sections[section].passageList)
        {
            var card = Find(passage.nodeGUID.ToString(CultureInfo.InvariantCulture));
            if (card == null) continue;
            cards++;
            prefix = prefix == null ? card : CommonPrefix(prefix, card);
        }
        string title = english;
        if (prefix != null && cards > 1)
        {
            int blank = prefix.LastIndexOf(' ');
            if (blank > 0) title = prefix[..blank].Trim();
        }
        chapterTitles[section] = title;
        return title;
    }

    /// <summary>A passage's title: its translated title card after the chapter title, else the English title.</summary>
    public string PassageTitle(int section, int passageIndex)
    {
        var passage = story.Required.GetPassageData(section, passageIndex);
        if (passage == null) return "";
        string english = passage.title?.Trim() ?? "";
        var card = Find(passage.nodeGUID.ToString(CultureInfo.InvariantCulture));
        if (card == null) return english;
        string chapter = ChapterTitle(section);
        return card.StartsWith(chapter, StringComparison.Ordinal) && card.Length > chapter.Length ? card[chapter.Length..].Trim() : english;
    }

    /// <summary>The translation of a key in the current language, or null.</summary>
    public string? Find(string key)
    {
        EnsureTable();
        return table.TryGetValue(key, out var text) && text.Length > 0 ? text : null;
    }

    /// <summary>The code of a language's story table ("fr", "zh-Hans"); null for English, the story's own.</summary>
    public static string? TableCode(Language language) => language switch
    {
        Language.CHS => "zh-Hans",
        Language.CHT => "zh-Hant",
        Language.JPN => "ja",
        Language.FRA => "fr",
        Language.DEU => "de",
        Language.SPA => "es",
        Language.POR => "pt",
        _ => null,
    };

    /// <summary>The language of a command-line code: en, fr, de, es, pt, ja, zh-Hans, zh-Hant.</summary>
    public static bool TryParseCode(string? code, out Language language)
    {
        language = Language.ENU;
        if (string.Equals(code, "en", StringComparison.OrdinalIgnoreCase)) return true;
        for (var l = Language.CHS; l <= Language.POR; l++)
        {
            if (string.Equals(TableCode(l), code, StringComparison.OrdinalIgnoreCase))
            {
                language = l;
                return true;
            }
        }
        return false;
    }

    public const string LanguageCodes = "en, fr, de, es, pt, ja, zh-Hans, zh-Hant";

    private void EnsureTable()
    {
        var language = localization.Required.Language;
        if (loaded == language) return;
        loaded = language;
        chapterTitles.Clear();
        table = Load(language);
    }

    private Dictionary<string, string> Load(Language language)
    {
        var empty = new Dictionary<string, string>(StringComparer.Ordinal);
        var code = TableCode(language);
        if (code == null) return empty;
        string name = TableFolder + code;
        var bytes = loadTable(name);
        if (bytes == null)
        {
            Log.Warning("Story table {0} is missing; the story shows in English", name);
            return empty;
        }
        try
        {
            var read = JsonConvert.DeserializeObject<Dictionary<string, string?>>(System.Text.Encoding.UTF8.GetString(bytes));
            var result = new Dictionary<string, string>(read?.Count ?? 0, StringComparer.Ordinal);
            if (read != null)
                foreach (var (key, value) in read)
                    if (!string.IsNullOrEmpty(value)) result[key] = value;
            return result;
        }
        catch (JsonException e)
        {
            Log.Error("Story table {0} cannot be read ({1}); the story shows in English", name, e.Message);
            return empty;
        }
    }

    private static string CommonPrefix(string a, string b)
    {
        int n = 0, max = Math.Min(a.Length, b.Length);
        while (n < max && a[n] == b[n]) n++;
        return a[..n];
    }
}
