/*
 * Writes saves to a simulated disk, alters the stored bytes, then starts the database again and
 * checks which copy was loaded, whether a new game began and what was moved aside. WriteTwoSaves
 * prepares a folder where files and backups differ in known values, so an assertion can tell which
 * copy a document came from. Start reopens that folder through Load. The disk is an instance
 * field, so all databases in one test case see the same files while each case begins with an empty
 * disk. The last tests carry a save over from another device id with SaveRekey.
 */
using Tessary.Narrel;
using Velmora.Engine;
using Velmora.Tests.Rules;

namespace Velmora.Tests.Saves;

/// <summary>
/// Damages save files through the real start-up path. Whenever one verifying copy of a document exists it is
/// loaded; when none does, the files are moved aside (never overwritten) and the start-up says so.
/// </summary>
[Collection(SavesCollection.Name)]
public sealed class SaveDamageTests : IDisposable
{
    private const string Folder = "/save";
    private readonly EncryptionService encryption = SaveFolder.CreateEncryption(SaveFolder.Settings);
    private readonly SimulatedDisk disk = new();

    public void Dispose() => DatabaseService.ClearUnsavedAtExitForTests();

    private static string PathOf(string name) => Folder + "/" + name;

    /// <summary>Two saves: the backups hold the first (gold 1, one slot), the files the second (gold 2, two slots).</summary>
    private void WriteTwoSaves()
    {
        using var db = new DatabaseService(Folder, encryption, disk);
        db.Load();
        // The second round is what turns the first round's files into backups. Afterwards record
        // 102 exists only in the newer state file, while 101 is in both copies.
        foreach (int n in new[] { 1, 2 })
        {
            db.FindPlayer().Gold = n;
            db.FindState().AddRecordItem(100 + n);
            db.FindStorage().MaxStorageCount = Config.MaxStorageSpace + n;   // above the full set, so loading keeps it
            // Each round has to complete as its own pass; if the two were merged, the backups
            // would not hold the first save.
            using (db.HoldWritesForTests())
            {
                db.Update(db.FindStorage());
                db.UpdateAll();
            }
        }
    }

    /// <summary>
    /// The caller owns the returned database and must dispose it. A true value in created means
    /// that Load began a new game.
    /// </summary>
    private DatabaseService Start(out bool created)
    {
        var db = new DatabaseService(Folder, encryption, disk);
        created = db.Load();
        return db;
    }

    /// <summary>
    /// Each entry maps the stored bytes to a damaged version and leaves its input untouched. The
    /// ciphertext case flips a byte near the middle: for 120 bytes, (120 - 20) / 2 gives index 50.
    /// The slicing cases need at least 7 and 10 bytes of input.
    /// </summary>
    public static TheoryData<string, Func<byte[], EncryptionService, byte[]>> Damages() => new()
    {
        { "first block", (b, _) => Flip(b, 3) },
        { "ciphertext", (b, _) => Flip(b, (b.Length - 20) / 2) },
        { "tag", (b, _) => Flip(b, b.Length - 1) },
        { "truncated", (b, _) => b[..(b.Length - 7)] },
        { "appended bytes", (b, _) => [.. b, 0x0A, 0x0A] },
        { "empty", (_, _) => [] },
        { "shorter than the tag", (b, _) => b[..10] },
    };

    /// <summary>
    /// Works on a clone because the tests apply the same damage to the same array again later to
    /// compute the expected bytes. The XOR toggles one bit, so the result differs from the input
    /// whatever the byte was.
    /// </summary>
    private static byte[] Flip(byte[] b, int at)
    {
        var copy = (byte[])b.Clone();
        copy[at] ^= 0x20;
        return copy;
    }

    public static readonly string[] Documents = ["Player.json", "Inventory.json", "State.json", "Version.json", "Metadata.json", "Storage.json"];

    /// <summary>
    /// Crosses six documents with seven damages for 42 cases. The rows carry the name of the
    /// damage, not its delegate, and Damage looks the delegate up again.
    /// </summary>
    public static TheoryData<string, string> DocumentsAndDamages()
    {
        var data = new TheoryData<string, string>();
        foreach (var doc in Documents)
            foreach (var damage in Damages())
                data.Add(doc, (string)damage[0]);
        return data;
    }

    /// <summary>
    /// Element 0 of a row is the name and element 1 the function; an unknown name makes First
    /// throw.
    /// </summary>
    private static Func<byte[], EncryptionService, byte[]> Damage(string name) =>
        (Func<byte[], EncryptionService, byte[]>)Damages().First(d => (string)d[0] == name)[1];

    [Theory]
    [MemberData(nameof(DocumentsAndDamages))]
    public void ADamagedFileLoadsItsVerifyingBackupAndIsMovedAside(string doc, string damage)
    {
        WriteTwoSaves();
        var original = disk.Peek(PathOf(doc))!;
        disk.Poke(PathOf(doc), Damage(damage)(original, encryption));
        using var log = Log.Capture();
        using var db = Start(out bool created);
        Assert.False(created);
        // The damaged document falls back to the first save; the others are the second.
        Assert.Equal(doc == "Player.json" ? 1 : 2, db.FindPlayer().Gold);
        // Record 102 was added in the second save only, so it is missing exactly when the state
        // document came from its backup.
        Assert.Equal(doc != "State.json", db.FindState().RecordItems.ContainsKey(102));
        Assert.Equal(Config.MaxStorageSpace + (doc == "Storage.json" ? 1 : 2), db.FindStorage().MaxStorageCount);
        Assert.Contains(log.Entries, e => e.Message.Contains("loaded its backup", StringComparison.Ordinal));
        var recovery = db.Recovery!;
        Assert.False(recovery.NewGame);
        // The file moved aside must hold the damaged bytes unchanged, so they are computed again
        // from the copy taken before the damage.
        Assert.Equal(Damage(damage)(original, encryption), disk.Peek(Path.Combine(recovery.Folder, doc)));
    }

    [Theory]
    [MemberData(nameof(DocumentsAndDamages))]
    public void AMissingFileLoadsItsBackupAndBothCopiesDamagedAreKeptAside(string doc, string damage)
    {
        WriteTwoSaves();
        var main = disk.Peek(PathOf(doc))!;
        var backup = disk.Peek(PathOf("_" + doc))!;
        disk.Poke(PathOf(doc), Damage(damage)(main, encryption));
        disk.Poke(PathOf("_" + doc), Damage(damage)(backup, encryption));
        using var log = Log.Capture();
        using var db = Start(out bool created);
        var recovery = db.Recovery!;
        // Losing both copies of one of these four forces a new game. With only Metadata.json or
        // Storage.json lost, play continues from the second save, so gold is 2 and not the new
        // game's 0.
        bool required = doc is "Player.json" or "Inventory.json" or "State.json" or "Version.json";
        // Lost counters and slots are rebuilt around the documents; a lost document leaves nothing to play on.
        Assert.Equal(required, created);
        Assert.Equal(required, recovery.NewGame);
        Assert.Equal(RecoveryReason.Damaged, recovery.Reason);
        Assert.Equal(required ? 0 : 2, db.FindPlayer().Gold);
        Assert.Equal(Damage(damage)(main, encryption), disk.Peek(Path.Combine(recovery.Folder, doc)));
        Assert.Equal(Damage(damage)(backup, encryption), disk.Peek(Path.Combine(recovery.Folder, "_" + doc)));
        // Player.json is left out of the decoding check because in that case the player file moved
        // aside is itself the damaged one.
        if (required)
        {
            // Everything of the old save went aside together, the readable documents too.
            if (doc != "Player.json") Assert.Equal(2, LoadAside<Player>(Path.Combine(recovery.Folder, "Player.json"), "Player").Gold);
            Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("No usable save", StringComparison.Ordinal));
        }
    }

    [Theory]
    [MemberData(nameof(DocumentKinds))]
    public void AGenuineDocumentOfAnotherKindIsRefusedLikeADamagedOne(string doc, string other)
    {
        WriteTwoSaves();
        // The swapped-in bytes are an undamaged file written with the same encryption, so only a
        // check of the document's kind can refuse them and fall back to the backup.
        disk.Poke(PathOf(doc), disk.Peek(PathOf(other))!);
        using var log = Log.Capture();
        using var db = Start(out bool created);
        Assert.False(created);
        Assert.Equal(doc == "Player.json" ? 1 : 2, db.FindPlayer().Gold);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith($"File {PathOf(doc)} holds a", StringComparison.Ordinal));
        Assert.NotNull(db.Recovery);
    }

    /// <summary>
    /// The state is asserted before the cast, so a file that does not decode fails the test there
    /// and the null-forgiving operator is reached only for a good copy.
    /// </summary>
    private T LoadAside<T>(string path, string kind) where T : class
    {
        Assert.Equal(CopyState.Good, DatabaseService.Decode(disk.Peek(path)!, path, kind, typeof(T), encryption, out object? doc));
        return (T)doc!;
    }

    /// <summary>
    /// Pairs State.json with Player.json and the other documents with State.json, so none is paired
    /// with itself; two further pairs bring the total to eight.
    /// </summary>
    public static TheoryData<string, string> DocumentKinds()
    {
        var data = new TheoryData<string, string>();
        foreach (var doc in Documents)
            data.Add(doc, doc == "State.json" ? "Player.json" : "State.json");
        data.Add("State.json", "Inventory.json");
        data.Add("Inventory.json", "Version.json");
        return data;
    }

    [Theory]
    [MemberData(nameof(DocumentNames))]
    public void AMissingFileLoadsItsBackupAndSwappedCopiesStillLoad(string doc)
    {
        WriteTwoSaves();
        disk.Delete(PathOf(doc));
        using (var db = Start(out bool created))
        {
            Assert.False(created);
            Assert.Equal(doc == "Player.json" ? 1 : 2, db.FindPlayer().Gold);
            // A missing file leaves nothing to move aside, so unlike a damaged one it must not be
            // reported as a recovery.
            Assert.Null(db.Recovery);
        }
        // Saves again so that both copies exist before they are exchanged. The main file is read
        // first because the next step overwrites it.
        WriteTwoSaves();
        var main = disk.Peek(PathOf(doc))!;
        disk.Poke(PathOf(doc), disk.Peek(PathOf("_" + doc))!);
        disk.Poke(PathOf("_" + doc), main);
        using var again = Start(out bool createdAgain);
        Assert.False(createdAgain);
        Assert.Null(again.Recovery);
    }

    public static TheoryData<string> DocumentNames() => new(Documents);

    [Fact]
    public void AfterTheSecondStartEveryDocumentHasTwoVerifyingCopies()
    {
        using (var db = Start(out bool created)) Assert.True(created); // a new game writes the version only once
        using (var db = Start(out bool created)) Assert.False(created);
        // Checks twelve files, two per document. A missing copy is passed on as an empty array,
        // and the file name labels the failure.
        foreach (var doc in Documents)
            foreach (var name in new[] { doc, "_" + doc })
                Assert.True(SaveHelper.Verify(disk.Peek(PathOf(name)) ?? [], encryption), name);
    }

    [Fact]
    public void ASaveFromAnotherDeviceIsKeptAsideAndCanBeBroughtOver()
    {
        var other = SaveFolder.CreateEncryption(SaveFolder.Settings);
        // Same settings but a different device id, so the files are intact and yet unreadable to
        // the encryption that Start uses.
        other.Configure(SaveFolder.Settings, "the-old-device");
        using (var db = new DatabaseService(Folder, other, disk))
        {
            db.Load();
            db.FindPlayer().Gold = 42;
            db.UpdateAll();
            db.UpdateAll();
        }
        using var log = Log.Capture();
        SaveRecovery recovery;
        using (var db = Start(out bool created))
        {
            Assert.True(created);
            recovery = db.Recovery!;
            Assert.Equal(RecoveryReason.OtherDevice, recovery.Reason);
            Assert.True(recovery.NewGame);
            Assert.Contains(log.Messages(LogLevel.Error), m => m.EndsWith("was written on another device", StringComparison.Ordinal));
        }
        // Runs after the new game's database is disposed and before the next one opens, reading
        // from the folder moved aside and writing into the live one. This is why the recovery is
        // kept in a variable outside the using block.
        var report = SaveRekey.Run(disk, recovery.Folder, Folder, encryption, SaveFolder.Settings, "the-old-device");
        Assert.True(report.Succeeded, string.Join(" | ", report.Lines));
        using var brought = Start(out bool createdAfter);
        Assert.False(createdAfter);
        Assert.Equal(42, brought.FindPlayer().Gold);
        // The new game it replaced was kept aside, not overwritten.
        Assert.Contains(report.Lines, l => l.Contains(DatabaseService.MovedAsideFolderName, StringComparison.Ordinal));
    }

    [Fact]
    public void AWrongOldDeviceIdChangesNothing()
    {
        var other = SaveFolder.CreateEncryption(SaveFolder.Settings);
        other.Configure(SaveFolder.Settings, "the-old-device");
        using (var db = new DatabaseService(Folder, other, disk))
        {
            db.Load();
            db.UpdateAll();
        }
        // Taken before the attempt, in which source and target are the same folder. The later
        // comparison goes by the content of the six main files.
        var before = Documents.Select(d => disk.Peek(PathOf(d))).ToList();
        var report = SaveRekey.Run(disk, Folder, Folder, encryption, SaveFolder.Settings, "not-that-device");
        Assert.False(report.Succeeded);
        Assert.Equal(before, Documents.Select(d => disk.Peek(PathOf(d))).ToList());
    }
}
