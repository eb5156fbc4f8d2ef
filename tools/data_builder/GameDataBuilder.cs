using Newtonsoft.Json;
using Newtonsoft.Json.Bson;
using Newtonsoft.Json.Linq;

namespace Tessary.Narrel.Tools;

/// <summary>One JSON source and the asset built from it.</summary>
public sealed record DataAsset(string Name, string SourcePath, string AssetPath);

/// <summary>
/// Turns the JSON sources under content/data into the BSON assets under content/Assets/Resources/Data, keeping
/// the relative path (data/Common/ChapterData.json -> Assets/Resources/Data/Common/ChapterData.bytes). The same
/// source always gives the same bytes. Tables the game knows are read back through the game's own loader, so a
/// source that the game could not read fails the build.
/// </summary>
public static class GameDataBuilder
{
    public const string SourceFolder = "data";
    public const string AssetExtension = ".bytes";

    public static string AssetFolder(string contentRoot) => Path.Combine(contentRoot, "Assets", "Resources", DataManager.Root);

    /// <summary>Every source under <paramref name="contentRoot"/>/data, in ordinal order of name.</summary>
    public static IReadOnlyList<DataAsset> Discover(string contentRoot)
    {
        var sourceRoot = Path.Combine(contentRoot, SourceFolder);
        if (!Directory.Exists(sourceRoot)) return [];
        return Directory.EnumerateFiles(sourceRoot, "*.json", SearchOption.AllDirectories)
            .Select(source =>
            {
                var relative = Path.GetRelativePath(sourceRoot, source).Replace('\\', '/');
                var name = relative[..^".json".Length];
                return new DataAsset(name, source, Path.Combine(AssetFolder(contentRoot), name + AssetExtension));
            })
            .OrderBy(a => a.Name, StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>The BSON bytes of one JSON source; throws <see cref="InvalidDataException"/> naming the fault.</summary>
    public static byte[] Build(string name, string json)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(json);
        JToken root;
        try
        {
            // Dates stay text: the game parses them into its own date-times, keeping their kind.
            using var reader = new JsonTextReader(new StringReader(json)) { DateParseHandling = DateParseHandling.None, FloatParseHandling = FloatParseHandling.Double };
            root = JToken.ReadFrom(reader);
            if (reader.Read()) throw new InvalidDataException($"{name}: text after the JSON document");
        }
        catch (JsonReaderException e)
        {
            throw new InvalidDataException($"{name}: {e.Message}");
        }
        if (root is not JObject) throw new InvalidDataException($"{name}: the document must be a JSON object");

        var stream = new MemoryStream();
        using (var writer = new BsonDataWriter(stream))
            root.WriteTo(writer);
        var bytes = stream.ToArray();
        Validate(name, bytes);
        return bytes;
    }

    /// <summary>Reads a known table back as the game will and checks what the game relies on.</summary>
    private static void Validate(string name, byte[] bytes)
    {
        try
        {
            switch (name)
            {
                case GameDataSet.ChapterDataPath:
                {
                    var table = (ChapterDataContainer?)DataManager.FromBson(bytes, typeof(ChapterDataContainer));
                    if (table == null || table.chapterItems.Count == 0) throw new InvalidDataException("no chapterItems");
                    var repeated = table.chapterItems.GroupBy(c => c.ChapterID).FirstOrDefault(g => g.Count() > 1);
                    if (repeated != null) throw new InvalidDataException($"ChapterID {repeated.Key} appears twice");
                    foreach (var c in table.chapterItems)
                        if (c.MinValue > c.MaxValue || c.InitValue < 0 || c.InitValue > Config.MaxInsane)
                            throw new InvalidDataException($"ChapterID {c.ChapterID}: need MinValue <= MaxValue and InitValue in 0..{Config.MaxInsane}");
                    break;
                }
                case DatabaseService.NewUserDataPath:
                {
                    var doc = (NewUserData?)DataManager.FromBson(bytes, typeof(NewUserData));
                    if (doc?.player == null || doc.state == null || doc.version == null)
                        throw new InvalidDataException("player, state and version are required");
                    if (doc.version.saveVersion != Version.CurrentVersion)
                        throw new InvalidDataException($"version.saveVersion must be {Version.CurrentVersion}");
                    if (doc.player.NextNode is 0 or Config.ChoiceNode)
                        throw new InvalidDataException("player.NextNode must be the first node's GUID");
                    break;
                }
            }
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{name}: {e.Message}");
        }
        catch (InvalidDataException e) when (!e.Message.StartsWith(name, StringComparison.Ordinal))
        {
            throw new InvalidDataException($"{name}: {e.Message}");
        }
    }
}
