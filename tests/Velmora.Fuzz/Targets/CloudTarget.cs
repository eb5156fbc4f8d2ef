/*
 * Fuzzes the cloud store's patching with one generated delta per input. Stored builds a copy of
 * four documents once; Run writes that copy to the scratch folder, wraps the input in a patch
 * aimed at one document, sends it through FolderCloudStorage and turns the reply code into
 * accepted or refused. Seeds are diffs computed from the same Stored documents, so their deltas
 * fit the text they are applied to.
 */
using System.Text;
using JsonDiffPatchDotNet;
using Newtonsoft.Json;
using Tessary.Narrel;

namespace Velmora.Fuzz.Targets;

/// <summary>
/// Applying a received cloud patch to the stored cloud copy. The first byte picks the document the delta is for;
/// the rest is the delta text. The stored copy is reset before each input. The store's answer is its result
/// code: the patch counts as accepted when it applied (success, or a hash that does not match the made-up one).
/// </summary>
public static class CloudTarget
{
    /// <summary>
    /// The scratch path contains the process id, so fuzzers running side by side do not overwrite
    /// each other's package file.
    /// </summary>
    private static readonly Lazy<string> Folder = new(() => Repository.Scratch("cloud"));

    /// <summary>
    /// Keeps the object for its versions and diff sources, and its JSON text so that each run
    /// writes identical bytes without serialising again. Nothing may change the object afterwards,
    /// or the two would disagree.
    /// </summary>
    private static readonly Lazy<(CloudDocumentPackage Stored, string Text)> Stored = new(() =>
    {
        var package = new CloudDocumentPackage();
        Fill(package.player, 3, "{\"UserID\":\"uid-1\",\"Username\":\"Inspector\",\"Gold\":120,\"Insane\":35,\"MusicName\":\"rain over the old harbour, night\",\"NextNode\":10043}");
        Fill(package.inventory, 1, "{}");
        Fill(package.state, 5, "{\"RecordItems\":{\"1\":{\"ItemID\":10001,\"Index\":1},\"2\":{\"ItemID\":10002,\"Index\":2}},\"AchieveItems\":{},\"List\":[1,2,3,4,5]}");
        Fill(package.version, 1, "{\"saveVersion\":\"1.0.0\"}");
        return (package, JsonConvert.SerializeObject(package));
    });

    /// <summary>
    /// The hash is computed from the data here, so a stored document agrees with its own hash.
    /// </summary>
    private static void Fill(CloudDocument doc, int version, string data)
    {
        doc.docVersion = version;
        doc.data = data;
        doc.hash = DatabaseService.Md5Hex(data);
    }

    public static FuzzTarget Create() => new("cloud", "cloud patches applied to the stored cloud copy", () => Seeds.Value, Run,
    [
        "\"_t\":\"a\""u8.ToArray(), "[\"\",0,3]"u8.ToArray(), "[0,0,0]"u8.ToArray(), "[\"@@ -1,4 +1,4 @@\\n-rain\\n+snow\\n\",0,2]"u8.ToArray(),
        "\"_99999999999\":"u8.ToArray(), "\"_-1\":"u8.ToArray(), "\"2147483648\":"u8.ToArray(), "[1,2]"u8.ToArray(), "[1]"u8.ToArray(),
        "[\"x\",0,9]"u8.ToArray(), "\"@@ -0,0 +1,99999999 @@\""u8.ToArray(), "%ZZ"u8.ToArray(), "null"u8.ToArray(), "{}"u8.ToArray(), "[]"u8.ToArray(),
    ]);

    private static readonly Lazy<IReadOnlyList<byte[]>> Seeds = new(() =>
    {
        var jdp = new JsonDiffPatch();
        var stored = Stored.Value.Stored;
        var seeds = new List<byte[]>();
        // Diff gives null when both texts are equal, and then no seed is added. The document
        // number must follow the switch in Run: 0 player, 1 inventory, 2 state, 3 version.
        void Add(int document, string source, string target)
        {
            string? diff = jdp.Diff(source, target);
            if (diff != null) seeds.Add([(byte)document, .. Encoding.UTF8.GetBytes(diff)]);
        }
        Add(0, stored.player.data!, stored.player.data!.Replace("120", "125", StringComparison.Ordinal).Replace("rain over the old harbour, night", "rain over the new harbour, at dawn", StringComparison.Ordinal));
        // Drops four members and adds EndFlag, so this delta holds both deletions and an addition.
        Add(0, stored.player.data!, "{\"UserID\":\"uid-1\",\"Gold\":120,\"EndFlag\":true}");
        Add(1, stored.inventory.data!, "{\"Cells\":[1,2]}");
        // The list loses 4, gains 9 and has 5 moved to the front, while AchieveItems gains a
        // nested object.
        Add(2, stored.state.data!, stored.state.data!.Replace("[1,2,3,4,5]", "[5,1,2,3,9]", StringComparison.Ordinal).Replace("\"AchieveItems\":{}", "\"AchieveItems\":{\"a\":{\"State\":1}}", StringComparison.Ordinal));
        Add(2, stored.state.data!, stored.state.data!.Replace("[1,2,3,4,5]", "[2,3,4]", StringComparison.Ordinal));
        Add(3, stored.version.data!, "{\"saveVersion\":\"1.0.1\"}");
        return seeds;
    });

    private static bool Run(byte[] input)
    {
        if (input.Length == 0) return false;
        var (stored, text) = Stored.Value;
        var store = new FolderCloudStorage(Folder.Value);
        File.WriteAllText(store.PackagePath, text);
        // All four documents start with source and target at the stored version, and only the
        // chosen one is raised below: for state, 5 becomes 6.
        var patch = new CloudPatchPackage
        {
            player = { sourceDocVersion = stored.player.docVersion, targetDocVersion = stored.player.docVersion },
            inventory = { sourceDocVersion = stored.inventory.docVersion, targetDocVersion = stored.inventory.docVersion },
            state = { sourceDocVersion = stored.state.docVersion, targetDocVersion = stored.state.docVersion },
            version = { sourceDocVersion = stored.version.docVersion, targetDocVersion = stored.version.docVersion },
        };
        // A first byte of 6 gives 6 % 4 = 2, the state document.
        var target = (input[0] % 4) switch { 0 => patch.player, 1 => patch.inventory, 2 => patch.state, _ => patch.version };
        target.diff = Encoding.UTF8.GetString(input.AsSpan(1));
        target.hash = "00000000000000000000000000000000";
        target.targetDocVersion++;
        CloudStorageResult? result = null;
        // The handler must be attached before the replies are dispatched. If no reply comes,
        // result stays null, matches neither code below and counts as refused.
        store.ReplySyncCloudDocumentEvent += r => result = r;
        store.SyncCloudDocument(patch);
        store.DispatchReplies();
        return result is CloudStorageResult.Success or CloudStorageResult.InvalidHash;
    }
}
