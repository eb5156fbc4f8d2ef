using System.Globalization;
using Newtonsoft.Json;

namespace Tessary.Narrel;

/// <summary>
/// The lines taken out of the story since they were shipped, each with the line a save standing on it resumes at
/// (<c>Narrel/NodeRedirects</c>: <c>{"removed":{"1000050":1000049}}</c>). Chains are already collapsed: a target
/// is always a line of the current index.
/// </summary>
public sealed class RemovedNodes
{
    public const string DocumentPath = "Narrel/NodeRedirects";

    private readonly Dictionary<int, int> removed;

    private RemovedNodes(Dictionary<int, int> removed) => this.removed = removed;

    public static RemovedNodes Empty { get; } = new(new Dictionary<int, int>());

    public int Count => removed.Count;

    /// <summary>The line a removed GUID resumes at, or null when the GUID was never removed.</summary>
    public int? ReplacementOf(int guid) => removed.TryGetValue(guid, out var to) ? to : null;

    /// <summary>Reads the record; a missing one is empty, a broken one gives null and the fault.</summary>
    public static RemovedNodes? Parse(byte[]? bytes, out string? fault)
    {
        fault = null;
        if (bytes == null) return Empty;
        try
        {
            var text = new System.Text.UTF8Encoding(false, true).GetString(bytes);
            var document = JsonConvert.DeserializeObject<Document>(text, StoryDocuments.Settings);
            var map = new Dictionary<int, int>();
            foreach (var (key, to) in document?.Removed ?? new Dictionary<string, int>())
            {
                if (!int.TryParse(key, NumberStyles.Integer, CultureInfo.InvariantCulture, out int from))
                {
                    fault = $"names \"{key}\", which is not a GUID";
                    return null;
                }
                map[from] = to;
            }
            return new RemovedNodes(map);
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            fault = "does not parse: " + e.Message;
            return null;
        }
    }

    private sealed class Document
    {
        [JsonProperty("removed")] public Dictionary<string, int>? Removed { get; set; }
    }
}
