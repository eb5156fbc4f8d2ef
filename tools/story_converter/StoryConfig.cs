using Newtonsoft.Json;

namespace Tessary.Narrel.Authoring;

/// <summary>A warning the writers have looked at and accept, with the reason. Graph and node narrow it down.</summary>
public sealed class LintAllowance
{
    public string? rule;
    public string? graph;
    public string? node;
    public string? reason;

    public bool Matches(StoryProblem problem, string? graphName) =>
        problem.Severity == ProblemSeverity.Warning
        && string.Equals(rule, problem.Rule, StringComparison.Ordinal)
        && (graph == null || string.Equals(graph, graphName, StringComparison.Ordinal))
        && (node == null || string.Equals(node, problem.NodeId, StringComparison.Ordinal));
}

/// <summary>Sanity band of one section: the value a passage starts with and the bounds outside which it branches.</summary>
public sealed class ChapterBand
{
    public int section;
    public int init;
    public int min;
    public int max;
}

/// <summary>
/// The story config next to the graphs (Assets/Data/Spreadsheet/Common/story.config.json): graph names in chapter
/// order, accepted lint warnings, optionally the chapters' sanity bands, and the translation languages.
/// </summary>
public sealed class StoryConfig
{
    public const string FileName = "story.config.json";

    public List<string> graphs = new();
    public List<LintAllowance> allow = new();
    public List<ChapterBand>? chapterBands;

    /// <summary>Language codes with a string table under strings/ (the converter keeps them in step with the story).</summary>
    public List<string> languages = new();

    public static string PathUnder(string root) => Path.Combine(root, XmlToJson.GraphFolder, FileName);

    /// <summary>The config under <paramref name="root"/>; an empty one when there is no file, null with a fault when it is broken.</summary>
    public static StoryConfig? Load(string root, out string? fault)
    {
        fault = null;
        string path = PathUnder(root);
        if (!File.Exists(path)) return new StoryConfig();
        var config = AuthoringJson.Read<StoryConfig>(path, XmlToJson.GraphFolder + FileName, out fault);
        if (config == null) return null;
        config.graphs ??= new();
        config.allow ??= new();
        config.languages ??= new();
        config.languages.RemoveAll(string.IsNullOrWhiteSpace);
        config.graphs.RemoveAll(string.IsNullOrWhiteSpace);
        config.allow.RemoveAll(a => a == null);
        return config;
    }

    /// <summary>Reads a band table (a JSON array of {section, init, min, max}).</summary>
    public static List<ChapterBand>? LoadBands(string path, out string? fault) =>
        AuthoringJson.Read<List<ChapterBand>>(path, path, out fault)?.Where(b => b != null).ToList();
}

/// <summary>The writers' JSON files (config, band tables, string tables), read with the story model's settings.</summary>
internal static class AuthoringJson
{
    /// <summary>
    /// The file's content; an empty one for a JSON null. Null with a fault naming the file as <paramref name="shownAs"/>
    /// when it cannot be read or does not parse.
    /// </summary>
    public static T? Read<T>(string path, string shownAs, out string? fault) where T : class, new()
    {
        fault = null;
        try
        {
            return JsonConvert.DeserializeObject<T>(File.ReadAllText(path), StoryDocuments.Settings) ?? new T();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            fault = $"{shownAs}: {e.Message}";
            return null;
        }
    }
}
