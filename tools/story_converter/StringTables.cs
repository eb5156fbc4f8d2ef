using Newtonsoft.Json;

namespace Tessary.Narrel.Authoring;

/// <summary>One translated text: the English it was made from, the translation ("" = not translated yet), and
/// whether the English changed since (the translation is then still shown, but needs a look).</summary>
public sealed class StringEntry
{
    public string source = "";
    public string text = "";

    [JsonProperty(DefaultValueHandling = DefaultValueHandling.Ignore)]
    public bool stale;
}

/// <summary>
/// A writer-side string table: <c>Assets/Data/Spreadsheet/Common/strings/&lt;code&gt;.json</c>,
/// <c>{"language":"fr","entries":{"1000001":{"source":"...","text":"...","stale":true}}}</c>. Keys are node GUIDs
/// (decimal) for every node with text and "achievement:&lt;id&gt;" for every achievement.
/// </summary>
public sealed class StringTable
{
    public const string Folder = XmlToJson.GraphFolder + "strings/";
    public const string GameFolder = XmlToJson.jsonPath + "Strings/";
    public const string AchievementPrefix = "achievement:";

    public string language = "";
    public Dictionary<string, StringEntry> entries = new();

    public static string PathOf(string code) => Folder + code + ".json";
    public static string GamePathOf(string code) => GameFolder + code + XmlToJson.DocumentExtension;

    /// <summary>Language codes are file names; only letters, digits and '-' are taken.</summary>
    public static bool IsSafeCode(string code) =>
        code.Length is > 0 and <= 16 && code.All(c => char.IsAsciiLetterOrDigit(c) || c == '-');

    /// <summary>The table under <paramref name="root"/>; an empty one when there is none, null with a fault when broken.</summary>
    public static StringTable? Load(string root, string code, out string? fault)
    {
        fault = null;
        string full = Path.Combine(root, PathOf(code));
        if (!File.Exists(full)) return new StringTable { language = code };
        var table = AuthoringJson.Read<StringTable>(full, PathOf(code), out fault);
        if (table == null) return null;
        table.language = code;
        table.entries ??= new();
        foreach (var key in table.entries.Where(e => e.Value == null).Select(e => e.Key).ToList()) table.entries.Remove(key);
        foreach (var entry in table.entries.Values)
        {
            entry.source ??= "";
            entry.text ??= "";
        }
        return table;
    }

    /// <summary>
    /// Brings the table to the story's English: keys in story order, a changed English marks its translation stale
    /// (kept), a new key starts untranslated, keys of removed lines go. Gives how many entries changed.
    /// </summary>
    public int Update(IReadOnlyList<(string Key, string Source)> story)
    {
        int changed = 0;
        var next = new Dictionary<string, StringEntry>(story.Count, StringComparer.Ordinal);
        foreach (var (key, source) in story)
        {
            if (next.ContainsKey(key)) continue;
            if (!entries.TryGetValue(key, out var entry))
            {
                entry = new StringEntry { source = source };
                changed++;
            }
            else if (entry.source != source)
            {
                entry.source = source;
                if (entry.text.Length > 0) entry.stale = true;
                changed++;
            }
            next[key] = entry;
        }
        changed += entries.Keys.Count(k => !next.ContainsKey(k));
        entries = next;
        return changed;
    }

    public void WriteTable(JsonWriter json)
    {
        json.Formatting = Formatting.Indented;
        json.WriteStartObject();
        json.WritePropertyName("language");
        json.WriteValue(language);
        json.WritePropertyName("entries");
        json.WriteStartObject();
        foreach (var (key, entry) in entries)
        {
            json.WritePropertyName(key);
            json.WriteStartObject();
            json.WritePropertyName("source");
            json.WriteValue(entry.source);
            json.WritePropertyName("text");
            json.WriteValue(entry.text);
            if (entry.stale)
            {
                json.WritePropertyName("stale");
                json.WriteValue(true);
            }
            json.WriteEndObject();
        }
        json.WriteEndObject();
        json.WriteEndObject();
    }

    /// <summary>The game's form: <c>{"key":"translation"}</c> for every translated entry, stale ones included.</summary>
    public void WriteGameTable(JsonWriter json)
    {
        json.WriteStartObject();
        foreach (var (key, entry) in entries)
        {
            if (entry.text.Length == 0) continue;
            json.WritePropertyName(key);
            json.WriteValue(entry.text);
        }
        json.WriteEndObject();
    }

    /// <summary>Every shown English text of the converted story, in story order: lines by GUID, then achievements.</summary>
    public static List<(string Key, string Source)> StoryTexts(IEnumerable<(Section Section, SectionData Data)> sections)
    {
        var texts = new List<(string, string)>();
        var achievements = new List<(string, string)>();
        foreach (var (section, data) in sections)
        {
            foreach (var node in data.nodeDictionary.Values)
                if (!string.IsNullOrEmpty(node.text))
                    texts.Add((node.GUID.ToString(System.Globalization.CultureInfo.InvariantCulture), node.text));
            foreach (var id in section.achieveList.Keys) achievements.Add((AchievementPrefix + id, id));
        }
        texts.AddRange(achievements);
        return texts;
    }
}
