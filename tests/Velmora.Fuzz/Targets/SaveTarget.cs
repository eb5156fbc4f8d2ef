/*
 * Writes one save file per input and loads it back as one of six document types. The first byte
 * selects the type and whether the body is stored as it is or first protected as JSON; Run then
 * calls Load and reports whether a document came back. BuildSeeds makes both forms of each type
 * from the new-user asset. Seeds and runs share one EncryptionService, so what one protects the
 * other can read.
 */
using Tessary.Narrel;
using Velmora.Engine;

namespace Velmora.Fuzz.Targets;

/// <summary>
/// The save-file reader (tag check, decryption, JSON) on one document file. The first byte picks the document type
/// and whether the rest is the file itself (mutations meet the tag check) or the JSON inside it, protected with
/// the game's key before the read (mutations reach the deserializer). A bad file must come back as null.
/// </summary>
public static class SaveTarget
{
    /// <summary>
    /// The position in this array is the selector, so the documents array in BuildSeeds must keep
    /// the same order. A change in its length shifts the meaning of first bytes in inputs that
    /// already exist.
    /// </summary>
    private static readonly Type[] Documents = [typeof(Player), typeof(Inventory), typeof(State), typeof(Tessary.Narrel.Version), typeof(Metadata), typeof(StorageContainer)];

    /// <summary>
    /// The service is an engine component, so it is created by adding it to a GameObject, and Init
    /// has to run before anything is protected or loaded.
    /// </summary>
    private static readonly Lazy<EncryptionService> Encryption = new(() =>
    {
        var service = new GameObject("EncryptionService").AddComponent<EncryptionService>();
        service.Init(EncryptionService.Derive("fuzz-password", "fuzz-salt", 32), EncryptionService.Derive("fuzz-device", "fuzz-uid-salt", 16));
        return service;
    });

    /// <summary>
    /// One path serves all inputs; each run overwrites the file before reading it.
    /// </summary>
    private static readonly Lazy<string> FilePath = new(() => Path.Combine(Repository.Scratch("save"), "Document.json"));

    public static FuzzTarget Create() => new("save", "save files (tag, AES, JSON of each document type)", () => Seeds.Value, Run,
    [
        "null"u8.ToArray(), "{}"u8.ToArray(), "[]"u8.ToArray(), "\"$type\":\"System.Object\","u8.ToArray(), "\"2147483648\":"u8.ToArray(),
        "\"0001-01-01T00:00:00\""u8.ToArray(), "\"9999-12-31T23:59:59.9999999+14:00\""u8.ToArray(), "\"Completed\""u8.ToArray(), "\"Nope\""u8.ToArray(),
        "1e400"u8.ToArray(), "9223372036854775808"u8.ToArray(), "\"NaN\""u8.ToArray(), "\"\\ud800\""u8.ToArray(),
    ]);

    private static readonly Lazy<IReadOnlyList<byte[]>> Seeds = new(BuildSeeds);

    private static bool Run(byte[] input)
    {
        if (input.Length == 0) return false;
        var type = Documents[input[0] % Documents.Length];
        // With six types, byte 2 means State from the file bytes as given, and byte 8 means State
        // with protected JSON (8 % 6 = 2, 8 / 6 = 1). Byte 14 is again the unwrapped form, since
        // 14 / 6 = 2 is even.
        bool wrapped = input[0] / Documents.Length % 2 == 1;
        var body = input.AsSpan(1);
        // In the wrapped form, bytes that are not valid UTF-8 become replacement characters before
        // protection, so the reader may see a different text from the input. The other form keeps
        // each byte.
        File.WriteAllBytes(FilePath.Value, wrapped ? SaveHelper.Protect(System.Text.Encoding.UTF8.GetString(body), Encryption.Value) : body.ToArray());
        return Load(type) != null;
    }

    /// <summary>
    /// SaveHelper.Load takes its type at compile time, so a type chosen at run time needs this
    /// chain. The last branch takes whatever is left, so a type added to Documents needs its own
    /// branch or it would be loaded as StorageContainer.
    /// </summary>
    private static object? Load(Type type) => type == typeof(Player) ? SaveHelper.Load<Player>(FilePath.Value, Encryption.Value)
        : type == typeof(Inventory) ? SaveHelper.Load<Inventory>(FilePath.Value, Encryption.Value)
        : type == typeof(State) ? SaveHelper.Load<State>(FilePath.Value, Encryption.Value)
        : type == typeof(Tessary.Narrel.Version) ? SaveHelper.Load<Tessary.Narrel.Version>(FilePath.Value, Encryption.Value)
        : type == typeof(Metadata) ? SaveHelper.Load<Metadata>(FilePath.Value, Encryption.Value)
        : SaveHelper.Load<StorageContainer>(FilePath.Value, Encryption.Value);

    /// <summary>The documents a new game writes (from the shipped new-user asset), plus a metadata and a slot document.</summary>
    private static IReadOnlyList<byte[]> BuildSeeds()
    {
        var asset = File.ReadAllBytes(Path.Combine(Repository.Content, "Assets", "Resources", "Data", "Local", "NewUserData.bytes"));
        var fresh = (NewUserData)DataManager.FromBson(asset, typeof(NewUserData))!;
        // Gives the state two records, the second with the id that the slot below names as its
        // NodeGUID.
        fresh.state!.AddRecordItem(10001);
        fresh.state.AddRecordItem(10002);
        var storage = new StorageContainer { CurrentStorage = 0, MaxStorageCount = 3 };
        // The slot's documents hold their content as JSON text inside a string, so this seed nests
        // JSON within JSON.
        storage.StorageList[0] = new StorageDocumentPackage
        {
            player = new StorageDocument { docVersion = 2, data = RecordJson.ToEmbeddedJson(fresh.player!) },
            state = new StorageDocument { docVersion = 2, data = RecordJson.ToEmbeddedJson(fresh.state) },
            inventory = new StorageDocument { docVersion = 1, data = "{}" },
            version = new StorageDocument { docVersion = 1, data = RecordJson.ToEmbeddedJson(fresh.version!) },
        };
        storage.StorageItems[0] = new StorageItem { StorageIndex = 0, NodeGUID = 10002, SaveTime = new DateTime(2026, 12, 2, 9, 0, 0, DateTimeKind.Utc), CreateTime = new DateTime(2026, 12, 1, 8, 0, 0, DateTimeKind.Utc) };
        // Follows the order of Documents. An empty inventory stands in when the asset has none, so
        // no position is lost.
        object[] documents = [fresh.player!, fresh.inventory ?? new Inventory(), fresh.state, fresh.version!, new Metadata { playerDocVersion = 4, stateDocVersion = 7 }, storage];

        var seeds = new List<byte[]>();
        for (int i = 0; i < documents.Length; i++)
        {
            string json = RecordJson.ToSaveFileJson(documents[i]);
            // Each document gives two seeds. For State, i = 2: byte 2 comes before the protected
            // file, and byte 8 before the plain JSON that Run protects itself.
            seeds.Add([(byte)i, .. SaveHelper.Protect(json, Encryption.Value)]);
            seeds.Add([(byte)(Documents.Length + i), .. System.Text.Encoding.UTF8.GetBytes(json)]);
        }
        return seeds;
    }
}
