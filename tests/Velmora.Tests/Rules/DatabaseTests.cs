/*
 * Checks the save database: creating, updating, backing up, repairing and upgrading the encrypted
 * save files. A test typically opens a database on its own SaveFolder, changes documents, reports
 * them with Update or UpdateAll and disposes the database so that pending writes reach the disk.
 * It then starts a second database on the same folder and compares what was loaded. A changed
 * document is not saved until it is reported, and writes can happen on a worker, so tests that
 * depend on timing hold it with HoldWritesForTests. Files starting with an underscore are the
 * backups.
 */
using Tessary.Narrel;
using Velmora.Engine;
using SaveVersion = Tessary.Narrel.Version;

namespace Velmora.Tests.Rules;

/// <summary>
/// Tests of one xunit collection do not run in parallel with each other.
/// </summary>
[Collection(SavesCollection.Name)]
public class DatabaseTests : IDisposable
{
    /// <summary>
    /// xunit creates a new instance of the class for each test, so each one starts with its own
    /// folder, removed again by Dispose.
    /// </summary>
    private readonly SaveFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void FirstStartInAnEmptyFolderWritesNewSaveFilesWithCountersOne()
    {
        // The braces matter: the database is disposed before the files are looked for and before
        // the folder is opened again.
        using (var db = folder.Start(out bool created))
        {
            Assert.True(created);
            var storage = db.FindStorage();
            Assert.Equal((0, Config.MaxStorageSpace), (storage.CurrentStorage, storage.MaxStorageCount));
            Assert.Equal([0], storage.StorageItems.Keys);
            Assert.Equal([0], storage.StorageList.Keys);
            Assert.Equal(db.FindPlayer().NextNode, storage.StorageItems[0].NodeGUID);
        }
        foreach (var name in new[] { "Version.json", "Player.json", "Inventory.json", "State.json", "Metadata.json" })
            Assert.True(File.Exists(folder.File(name)), name);

        using var again = folder.Start(out bool createdAgain);
        Assert.False(createdAgain);
        var counters = again.GetMetadata();
        // Each counter is 1 because the first start wrote each document once, and opening the
        // folder again does not raise them.
        Assert.Equal((1, 1, 1, 1), (counters.playerDocVersion, counters.inventoryDocVersion, counters.stateDocVersion, counters.versionDocVersion));
    }

    [Fact]
    public void ChangesSurviveARestartAndEnumerationsAreNamedInTheFile()
    {
        using (var db = folder.Start(out _))
        {
            db.FindPlayer().Gold = 5;
            db.FindState().AddAchieveItem("first");
            db.Update(db.FindPlayer());
            db.Update(db.FindState());
        }
        // Read from the file itself, since a number would also survive the restart below.
        Assert.Contains("\"State\":\"Completed\"", folder.ReadJson("State.json"), StringComparison.Ordinal);
        using var again = folder.Start(out bool created);
        Assert.False(created);
        Assert.Equal(5, again.FindPlayer().Gold);
        Assert.Equal(MissionState.Completed, again.FindState().GetAchieveItem("first")!.State);
    }

    [Fact]
    public void AFlippedByteMakesStartUpReadTheBackup()
    {
        using (var db = folder.Start(out _))
        {
            // Puts a first Player.json with Gold 0 on disk, so that the write of Gold 7 turns it
            // into the backup that is read later.
            db.SaveDocuments();
            db.FindPlayer().Gold = 7;
            db.Update(db.FindPlayer());
        }
        var path = folder.File("Player.json");
        var bytes = File.ReadAllBytes(path);
        // Flips one bit in the payload. The tag at the end of the file no longer matches, so
        // start-up falls back to the backup, and Gold is 0, not 7.
        bytes[3] ^= 0x40;
        File.WriteAllBytes(path, bytes);

        using var log = Log.Capture();
        using var again = folder.Start(out bool created);
        Assert.False(created);
        Assert.Equal(0, again.FindPlayer().Gold);
        Assert.Contains($"File {folder.Path}/Player.json verification failed", log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// The rows fail at successive stages. Ten bytes or none cannot hold the 20-byte tag; a flipped
    /// bit in tag or payload fails verification; the last two carry a valid tag and fail only after
    /// it, one in decryption and one in JSON parsing. Just a tag mismatch is logged as
    /// "verification failed", the rest as "corrupted".
    /// </summary>
    public static TheoryData<string, Func<byte[], EncryptionService, byte[]>, string> Damages() => new()
    {
        { "ten bytes", (_, _) => new byte[10], "corrupted" },
        { "empty", (_, _) => [], "corrupted" },
        { "flipped tag", (b, _) => { b[^1] ^= 1; return b; }, "verification failed" },
        { "flipped payload", (b, _) => { b[0] ^= 1; return b; }, "verification failed" },
        { "bad padding with a valid tag", (_, e) => Tagged(new byte[32], e), "corrupted" },
        { "not JSON with a valid tag", (_, e) => Tagged(e.EncryptString("not json"), e), "corrupted" },
    };

    /// <summary>
    /// Appends a genuine tag to any payload, which gets it past verification to the later stages.
    /// </summary>
    private static byte[] Tagged(byte[] payload, EncryptionService e) => [.. payload, .. e.GetHmac(payload)];

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedFileReadsAsNullWithOneLineNamingIt(string name, Func<byte[], EncryptionService, byte[]> damage, string fault)
    {
        var path = folder.File("Player.json");
        File.WriteAllBytes(path, SaveHelper.Protect(RecordJson.ToSaveFileJson(new Player { Gold = 3 }), folder.Encryption));
        // Shows that the file loads before it is damaged, so the null below is due to the damage.
        Assert.Equal(3, SaveHelper.Load<Player>(path, folder.Encryption)!.Gold);

        File.WriteAllBytes(path, damage(File.ReadAllBytes(path), folder.Encryption));
        using var log = Log.Capture();
        Assert.Null(SaveHelper.Load<Player>(path, folder.Encryption));
        // Compares the whole list of errors, so a second line about the same file would fail too.
        Assert.True(log.Messages(LogLevel.Error).SequenceEqual([$"File {path} {fault}"]), name);
    }

    [Fact]
    public void LostCountersAreRebuiltAndTheDocumentsKept()
    {
        using (var db = folder.Start(out _))
        {
            db.FindPlayer().Gold = 9;
            db.UpdateAll();
        }
        // Both copies have to go, or the counters would be read from the backup and not rebuilt.
        File.Delete(folder.File("Metadata.json"));
        File.Delete(folder.File("_Metadata.json"));
        using var again = folder.Start(out bool created);
        Assert.False(created);
        Assert.Equal(9, again.FindPlayer().Gold);
        // One past the slot's copy: the files count as newer than any copy taken from them.
        Assert.Equal(again.FindStorage().StorageList[0].player.docVersion + 1, again.GetMetadata().playerDocVersion);
    }

    [Theory]
    [InlineData("0.9")]
    [InlineData("")]
    public void AnotherVersionStartsANewGameAndKeepsTheOldFilesAside(string change)
    {
        using (var db = folder.Start(out _))
        {
            db.FindPlayer().Gold = 9;
            db.UpdateAll();
            // Overwrites the version file after the documents are saved, so a complete save with
            // Gold 9 now carries another version.
            db.SaveToJson(new SaveVersion { saveVersion = change }, db.VersionPath);
        }
        using var again = folder.Start(out bool created);
        Assert.True(created);
        Assert.Equal(0, again.FindPlayer().Gold);
        // With no upgrade step registered the old save is not loaded: its files are moved to the
        // recovery folder, where Gold is still 9, while the new game starts at 0.
        var recovery = again.Recovery!;
        Assert.True(recovery.NewGame);
        Assert.Equal(9, SaveHelper.Load<Player>(Path.Combine(recovery.Folder, "Player.json"), folder.Encryption)!.Gold);
    }

    /// <summary>
    /// An upgrade step that does nothing but answer Update with a fixed result.
    /// </summary>
    private sealed class Step(string version, bool succeeds) : IGameSave
    {
        public string VersionString => version;
        public void Load() { }
        public bool Update(IGameSave last) => succeeds;
        public void Setup() { }
    }

    [Theory]
    [InlineData(true, "Update save files. from 0.9 to 1.0.0")]
    [InlineData(false, "Update save failed. from 0.9 to 1.0.0")]
    public void AnOlderSaveGoesThroughTheUpgradeSteps(bool stepSucceeds, string line)
    {
        using (var db = folder.Start(out _))
        {
            db.FindPlayer().Gold = 9;
            db.UpdateAll();
            db.SaveToJson(new SaveVersion { saveVersion = "0.9" }, db.VersionPath);
        }
        using var log = Log.Capture();
        // Open does not load yet, which leaves room to register the steps that Load will use.
        using var again = folder.Open();
        again.UpgradeManager.Register(new Step("0.9", true));
        // The step for the current version decides the outcome; the one for 0.9 stands for the
        // version being left.
        again.UpgradeManager.Register(new Step(SaveVersion.CurrentVersion, stepSucceeds));
        // Load returns true when it started a new game, so success gives false and keeps Gold 9,
        // while failure gives true and Gold 0. The version ends up current either way.
        Assert.Equal(!stepSucceeds, again.Load());
        Assert.Equal(stepSucceeds ? 9 : 0, again.FindPlayer().Gold);
        Assert.Equal(SaveVersion.CurrentVersion, again.FindVersion().saveVersion);
        Assert.Contains(line, log.Entries.Select(e => e.Message));
    }

    [Fact]
    public void TwoUpdatesBeforeTheWorkerWakesMakeOneWriteOfTheLatestState()
    {
        using (var db = folder.Start(out _))
        {
            db.SaveDocuments();
            var player = db.FindPlayer();
            // While writes are held the worker cannot pick up Gold 1 by itself, so both updates
            // are waiting when the hold ends.
            using (db.HoldWritesForTests())
            {
                player.Gold = 1;
                db.Update(player);
                player.Gold = 2;
                db.Update(player);
                player.Gold = 3; // not reported: the file holds what the main thread last handed over
            }
        }
        using var again = folder.Start(out _);
        Assert.Equal(2, again.FindPlayer().Gold);
        // SaveDocuments made write 1 and the merged updates made write 2; writing each update
        // separately would give 3.
        Assert.Equal(2, again.GetMetadata().playerDocVersion);
    }

    [Fact]
    public void EveryDocumentIsWrittenAsTheMainThreadHandedItOver()
    {
        string[] expected;
        using (var db = folder.Start(out _))
        {
            var p = db.FindPlayer();
            (p.UserID, p.Username, p.UserIcon, p.Gold, p.Diamond, p.UnlockSection, p.UnlockPassage, p.Insane) = ("u", "n", "i", 1, 2, 3, 4, 5);
            (p.StartTime, p.EndFlag, p.ReturnNode, p.CurrentSection, p.CurrentPassage, p.CurrentNode, p.NextNode, p.MusicName) =
                (new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Local), true, 6, 7, 8, 9, 10, "m");
            var s = db.FindState();
            s.AddAchieveItem("a");
            s.AddChoiceItem(20);
            s.AddRecordItem(30);
            s.AddRecordItem(31);
            db.FindStorage().StorageItems.Add(3, new StorageItem { StorageIndex = 3, SaveTime = p.StartTime });
            object[] docs = [p, s, db.FindStorage(), db.FindVersion()];
            // Serialized before the updates and before the later changes, so it is exactly the
            // state that was handed over.
            expected = docs.Select(RecordJson.ToSaveFileJson).ToArray();
            db.Update(p);
            db.Update(s);
            db.Update(db.FindStorage());
            db.Update(db.FindVersion());
            // Changed after Update and not reported again. These values must not reach the files,
            // so Update has to capture the document when it is called, not when the worker writes.
            p.Gold = 99;
            s.AddRecordItem(32);
        }
        using var again = folder.Start(out _);
        object[] loaded = [again.FindPlayer(), again.FindState(), again.FindStorage(), again.FindVersion()];
        // Comparing the JSON text covers whatever is serialized, without naming the fields one by
        // one.
        Assert.Equal(expected, loaded.Select(RecordJson.ToSaveFileJson).ToArray());
    }

    [Fact]
    public void AWriteThatFailsStaysMarkedAndTheNextPassWritesIt()
    {
        using (var db = folder.Start(out _))
        {
            db.SaveDocuments();
            var blocker = folder.File("Player.json" + DurableFile.TempSuffix);
            // A directory occupies the name of the temporary file, so the player cannot be written
            // while the other documents still can.
            Directory.CreateDirectory(blocker);
            db.FindPlayer().Gold = 11;
            using (db.HoldWritesForTests()) // the worker may not retry in between
            using (var log = Log.Capture())
            {
                var before = db.GetMetadata();
                // Writes on the calling thread even though the worker is held, so log, pending
                // mark and files can be checked directly afterwards.
                db.UpdateAll();
                Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith($"File {folder.Path}/Player.json could not be written", StringComparison.Ordinal));
                Assert.True(db.HasPendingWrites);
                // The counters on disk count what was written: the state, not the player.
                var written = SaveHelper.Load<Metadata>(db.MetadataPath, folder.Encryption)!;
                Assert.Equal((before.playerDocVersion, before.stateDocVersion + 1), (written.playerDocVersion, written.stateDocVersion));
                Directory.Delete(blocker);
            }
            // Reports just the state; the player is still marked from the failed write, so the
            // same pass saves its Gold 11.
            db.Update(db.FindState());
        }
        using var again = folder.Start(out _);
        Assert.Equal(11, again.FindPlayer().Gold);
    }

    [Fact]
    public void ADamagedMainFileNeverReplacesAGoodBackup()
    {
        using (var db = folder.Start(out _))
        {
            db.SaveDocuments(); // the first files exist before the changes below
            db.FindPlayer().Gold = 1;
            // Now the main file holds Gold 1 and the backup Gold 0.
            db.UpdateAll();
            var path = folder.File("Player.json");
            var bytes = File.ReadAllBytes(path);
            bytes[0] ^= 0xFF;
            File.WriteAllBytes(path, bytes);
            db.FindPlayer().Gold = 4;
            // Normally the previous main file becomes the backup. Here it is damaged, so the
            // backup must stay at Gold 0 while the main file takes Gold 4.
            db.UpdateAll();
        }
        Assert.Equal(0, SaveHelper.Load<Player>(folder.File("_Player.json"), folder.Encryption)?.Gold);
        Assert.Equal(4, SaveHelper.Load<Player>(folder.File("Player.json"), folder.Encryption)!.Gold);
    }

    [Fact]
    public void TheFileLayoutIsPayloadThenTagAndPlainTextWithEncryptionOff()
    {
        var plainSettings = new SaveSettings
        {
            password = SaveFolder.Settings.password, passwordSalt = SaveFolder.Settings.passwordSalt,
            uidSalt = SaveFolder.Settings.uidSalt, keySize = 16, ivSize = 16, useEncryption = false,
        };
        var plain = SaveFolder.CreateEncryption(plainSettings);
        // The JSON is 23 bytes long, so the file is 23 + 20 = 43 bytes: plain text first, then an
        // HMAC-SHA1 tag, which is written even with encryption off.
        var file = SaveHelper.Protect("{\"saveVersion\":\"1.0.0\"}", plain);
        Assert.Equal("{\"saveVersion\":\"1.0.0\"}"u8.ToArray(), file[..^20]);
        Assert.Equal(System.Security.Cryptography.HMACSHA1.HashData(
            EncryptionService.Derive(plainSettings.password, plainSettings.passwordSalt, 16), file[..^20]), file[^20..]);

        var encrypted = SaveHelper.Protect("{\"saveVersion\":\"1.0.0\"}", folder.Encryption);
        // The encrypted payload without its tag is a whole number of 16-byte cipher blocks.
        Assert.Equal(0, (encrypted.Length - 20) % 16);
        Assert.Equal("{\"saveVersion\":\"1.0.0\"}", folder.Encryption.DecryptString(encrypted[..^20]));
    }

    [Fact]
    public void SettingsMergeFileByFileAndRefuseBadKeySizes()
    {
        var shipped = folder.File("shipped.json");
        var local = folder.File("local.json");
        File.WriteAllText(shipped, "{\"password\":\"p\",\"passwordSalt\":\"s\",\"uidSalt\":\"u\",\"keySize\":16,\"ivSize\":16}");
        File.WriteAllText(local, "{\"keySize\":32,\"useEncryption\":false}");
        // Later files override just the values they contain: the password stays "p", the key size
        // becomes 32 and encryption is off. A file that does not exist is skipped.
        var merged = SaveSettings.Load([shipped, local, folder.File("missing.json")]);
        Assert.Equal(("p", 32, false), (merged.password, merged.keySize, merged.useEncryption));

        // AES takes keys of 16, 24 or 32 bytes, so the merged size of 20 is refused while loading.
        File.WriteAllText(local, "{\"keySize\":20}");
        Assert.Throws<InvalidDataException>(() => SaveSettings.Load([shipped, local]));
    }
}
