using Newtonsoft.Json;
using Newtonsoft.Json.Bson;
using Newtonsoft.Json.Linq;

namespace Tessary.Narrel.Authoring;

/// <summary>
/// Where a new game starts: the new player's records (the game-data table "Local/NewUserData") and the sanity band
/// of every chapter (the table "Common/ChapterData"). The linter plays the story from here with the game's rules.
/// </summary>
public sealed class NewGame
{
    /// <summary>The JSON sources of the two tables under the authoring root (the data builder turns them into the game's assets).</summary>
    public const string NewUserSource = "data/Local/NewUserData.json";
    public const string ChapterSource = "data/Common/ChapterData.json";

    public NewGame(Player player, State state, IEnumerable<ChapterData> chapters)
    {
        Player = player ?? throw new ArgumentNullException(nameof(player));
        State = state ?? throw new ArgumentNullException(nameof(state));
        ArgumentNullException.ThrowIfNull(chapters);
        var table = new Dictionary<int, ChapterData>();
        foreach (var chapter in chapters)
            if (chapter != null && !table.TryAdd(chapter.ChapterID, chapter))
                throw new ArgumentException($"chapter {chapter.ChapterID} appears twice", nameof(chapters));
        Chapters = table;
    }

    /// <summary>The new player's record; read, never changed.</summary>
    public Player Player { get; }

    /// <summary>The new player's story state (remembered choices and achievements a new game may already hold).</summary>
    public State State { get; }

    /// <summary>Sanity bands by section index, as the game looks them up.</summary>
    public IReadOnlyDictionary<int, ChapterData> Chapters { get; }

    /// <summary>
    /// Whether play may pick any unlocked passage from the chapter list (sanity reset, remembered choices kept), as
    /// the game's menu allows at any time. On by default; off explores the story played straight through.
    /// </summary>
    public bool ReplayChapters { get; init; } = true;

    /// <summary>
    /// The tables from their JSON sources, read the way the game reads the built assets (JSON turned into BSON, then
    /// the game's loader). Null with a fault naming the file when one is missing or unreadable.
    /// </summary>
    public static NewGame? Load(string newUserPath, string chapterPath, out string? fault)
    {
        var user = Read<NewUserData>(newUserPath, out fault);
        if (user == null) return null;
        if (user.player == null || user.state == null)
        {
            fault = newUserPath + ": the new-user document needs \"player\" and \"state\"";
            return null;
        }
        var table = Read<ChapterDataContainer>(chapterPath, out fault);
        if (table == null) return null;
        if (table.chapterItems.Count == 0)
        {
            fault = chapterPath + ": no chapterItems";
            return null;
        }
        try
        {
            return new NewGame(user.player, user.state, table.chapterItems);
        }
        catch (ArgumentException e)
        {
            fault = chapterPath + ": " + e.Message;
            return null;
        }
    }

    private static T? Read<T>(string path, out string? fault) where T : class
    {
        fault = null;
        try
        {
            // Dates stay text, as the data builder keeps them; the loader parses them like the game's own assets.
            using var reader = new JsonTextReader(new StringReader(File.ReadAllText(path))) { DateParseHandling = DateParseHandling.None, FloatParseHandling = FloatParseHandling.Double };
            if (JToken.ReadFrom(reader) is not JObject root)
            {
                fault = path + ": the document must be a JSON object";
                return null;
            }
            var bson = new MemoryStream();
            using (var writer = new BsonDataWriter(bson)) root.WriteTo(writer);
            if (DataManager.FromBson(bson.ToArray(), typeof(T)) is T value) return value;
            fault = path + ": not a " + typeof(T).Name;
            return null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            fault = path + ": " + e.Message;
            return null;
        }
    }
}
