/*
 * Exercises the save slots of the database service: filling, loading, refreshing and deleting
 * them, rebuilding a lost container and writing slot documents as JSON. A slot has a summary in
 * StorageItems and, once filled, a document package in StorageList; a summary whose NodeGUID is 0
 * stands for an empty slot. The tests change the live player and state, move them in or out of a
 * slot through the service and compare both sides. A manual clock sits in the static
 * WallClock.Source meanwhile, and several tests open the same folder again to check what was
 * stored.
 */
using Newtonsoft.Json;
using Tessary.Narrel;
using Velmora.Engine;

namespace Velmora.Tests.Rules;

[Collection(SavesCollection.Name)]
public class SlotTests : IDisposable
{
    private readonly SaveFolder folder = new();
    private readonly ManualWallClock clock = new(new DateTime(2026, 2, 1, 9, 0, 0, DateTimeKind.Local));
    /// <summary>
    /// Read by the field initialiser, which runs before the constructor body puts in the manual
    /// clock; Dispose needs it to restore the static source.
    /// </summary>
    private readonly IWallClock previousClock = WallClock.Source;

    public SlotTests() => WallClock.Source = clock;

    public void Dispose()
    {
        WallClock.Source = previousClock;
        folder.Dispose();
    }

    [Fact]
    public void FillingChecksTheLimitThenExistingDocuments()
    {
        using var db = folder.Start(out _);
        // Slot numbers start at 0, so MaxStorageSpace itself is one past the last and gives
        // ReachMaxSpace.
        Assert.Equal(StorageResult.ReachMaxSpace, db.CreateStorageWithCurrentData(Config.MaxStorageSpace, false));
        // A new save already has a document in slot 0: without the overwrite flag the call is
        // refused, with it the slot is replaced.
        Assert.Equal(StorageResult.Fail, db.CreateStorageWithCurrentData(0, false));
        Assert.Equal(StorageResult.Success, db.CreateStorageWithCurrentData(0, true));
        Assert.Equal(StorageResult.Fail, db.LoadStorageData(3));
    }

    [Fact]
    public void ASnapshotTakesTheAnsweredNodeAndKeepsTheFirstCreateTime()
    {
        using var db = folder.Start(out _);
        var player = db.FindPlayer();
        var summary = db.FindStorage().StorageItems[0];
        var created = summary.CreateTime;

        clock.Advance(TimeSpan.FromHours(1));
        player.CurrentNode = 40;
        // ChoiceNode is a marker and not a line to resume from, so the summary takes CurrentNode,
        // 40, in its place.
        player.NextNode = Config.ChoiceNode;
        db.UpdateCurrentStorageData(DatabaseService.AllFields);
        Assert.Equal((40, created, clock.Now), (summary.NodeGUID, summary.CreateTime, summary.SaveTime));

        // Node 0 makes the slot count as empty, so the next snapshot sets a new CreateTime instead
        // of keeping the first one.
        summary.NodeGUID = 0;
        clock.Advance(TimeSpan.FromHours(1));
        player.NextNode = 41;
        // The argument is a bit mask of fields: this one names the player document alone, and the
        // summary is still brought up to date.
        db.UpdateCurrentStorageData(1 << (int)DatabaseService.FieldIndex.Player);
        Assert.Equal((41, clock.Now, clock.Now), (summary.NodeGUID, summary.CreateTime, summary.SaveTime));
        Assert.Equal(DatabaseService.Md5Hex(db.FindStorage().StorageList[0].player.data!), db.FindStorage().StorageList[0].player.hash);
    }

    [Fact]
    public void LoadingTakesTheSlotsLinesAndAnswersAndKeepsAchievementsAndTheFurthestUnlock()
    {
        using var db = folder.Start(out _);
        var state = db.FindState();
        var player = db.FindPlayer();
        state.AddAchieveItem("a");
        state.AddRecordItem(1);
        state.AddRecordItem(2);
        state.AddChoiceItem(7);
        (player.UnlockSection, player.UnlockPassage) = (0, 3);
        db.UpdateCurrentStorageData(DatabaseService.AllFields);
        Assert.Contains("\"State\":1", db.FindStorage().StorageList[0].state.data, StringComparison.Ordinal);

        // Another playthrough: other lines and answers, a new achievement, a later passage unlocked.
        state.RecordItems.Clear();
        state.ChoiceItems.Clear();
        state.AddRecordItem(3);
        state.AddRecordItem(2);
        state.RecordItems[2].Index = 9;
        state.AddChoiceItem(8);
        state.AddAchieveItem("b");
        (player.UnlockSection, player.UnlockPassage) = (1, 0);
        Assert.Equal(StorageResult.Success, db.LoadStorageData(0));

        // Loading fills the live object in place, so references held elsewhere stay valid.
        Assert.Same(state, db.FindState());
        Assert.Equal([(1, 0), (2, 1)], state.RecordItems.Values.Select(r => (r.ItemID, r.Index)).Order().ToArray());
        Assert.Equal([7], state.ChoiceItems.Keys);
        Assert.Equal(["a", "b"], state.AchieveItems.Keys.Order().ToArray());
        Assert.Equal((1, 0), (player.UnlockSection, player.UnlockPassage));
    }

    [Fact]
    public void RefreshingTheCurrentSlotSnapshotsOnlyAChangedStory()
    {
        using var db = folder.Start(out _);
        var storage = db.FindStorage();
        db.CreateStorageWithCurrentData(2, true);
        clock.Advance(TimeSpan.FromHours(1));
        // Filling slot 2 made it the current one and the story has not changed since, so no
        // snapshot is taken and SaveTime stays an hour old.
        Assert.False(db.RefreshCurrentStorage());
        Assert.NotEqual(clock.Now, storage.StorageItems[2].SaveTime);

        db.FindPlayer().NextNode = 77;
        db.FindState().AddRecordItem(76);
        Assert.True(db.RefreshCurrentStorage());
        Assert.Equal((77, clock.Now), (storage.StorageItems[2].NodeGUID, storage.StorageItems[2].SaveTime));
        Assert.Contains("76", storage.StorageList[2].state.data, StringComparison.Ordinal);
        Assert.NotEqual(77, storage.StorageItems[0].NodeGUID);
        Assert.False(db.RefreshCurrentStorage());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARebuiltContainerStoresSlotZeroAndListsEmptySlots(bool unreadableInsteadOfMissing)
    {
        using (var db = folder.Start(out _))
        {
            db.Update(db.FindStorage());
            db.UpdateAll();
        }
        foreach (var name in new[] { "Storage.json", "_Storage.json" })
        {
            if (unreadableInsteadOfMissing) File.WriteAllBytes(folder.File(name), new byte[64]);
            else File.Delete(folder.File(name));
        }

        using (var db = folder.Start(out bool created))
        {
            // The other documents are still there, so the start does not count as creating a new
            // save.
            Assert.False(created);
            var storage = db.FindStorage();
            Assert.Equal(Config.MaxStorageSpace, storage.MaxStorageCount);
            // Slot 0 alone gets a document; the other summaries exist with node 0 so that the list
            // can show them as empty.
            Assert.Equal([0], storage.StorageList.Keys);
            Assert.Equal([0, 1, 2, 3, 4], storage.StorageItems.Keys.Order().ToArray());
            Assert.Equal(0, storage.StorageItems[3].NodeGUID);
        }
        using var again = folder.Start(out _);
        Assert.Equal([0], again.FindStorage().StorageList.Keys);
    }

    [Fact]
    public void ThreePlaythroughsAreKeptAcrossARestartAndLoadingOneRestoresIt()
    {
        using (var db = folder.Start(out _))
        {
            for (int slot = 0; slot < 3; slot++)
            {
                // Slots 0, 1 and 2 get gold 10, 11 and 12; the last one filled stays current.
                db.FindPlayer().Gold = 10 + slot;
                db.Update(db.FindPlayer());
                Assert.Equal(StorageResult.Success, db.CreateStorageWithCurrentData(slot, true));
                Assert.Equal(slot, db.FindStorage().CurrentStorage);
            }
            db.Update(db.FindStorage());
        }
        using (var db = folder.Start(out _))
        {
            var storage = db.FindStorage();
            Assert.Equal([0, 1, 2], storage.StorageList.Keys.Order().ToArray());
            Assert.Equal(12, db.FindPlayer().Gold);
            Assert.Equal(StorageResult.Success, db.LoadStorageData(1));
            Assert.Equal((1, 11), (storage.CurrentStorage, db.FindPlayer().Gold));
        }
        using var again = folder.Start(out _);
        // The test makes no Update call after loading slot 1, yet the restart finds both the slot
        // number and its gold.
        Assert.Equal((1, 11), (again.FindStorage().CurrentStorage, again.FindPlayer().Gold));
    }

    [Fact]
    public void ASlotFileWithRoomForOneGetsTheFullSetAndKeepsItsSlot()
    {
        using (var db = folder.Start(out _))
        {
            db.FindStorage().MaxStorageCount = 1;
            db.Update(db.FindStorage());
        }
        using var again = folder.Start(out _);
        var storage = again.FindStorage();
        Assert.Equal(Config.MaxStorageSpace, storage.MaxStorageCount);
        Assert.Equal([0], storage.StorageList.Keys);
        // Success shows that the raised limit is in force: with room for one, slot 2 would be out
        // of range.
        Assert.Equal(StorageResult.Success, again.CreateStorageWithCurrentData(2, false));
    }

    [Fact]
    public void ASnapshotIntoAnEmptiedSlotRenewsItsSummary()
    {
        using var db = folder.Start(out _);
        var storage = db.FindStorage();
        storage.MaxStorageCount = 2;
        storage.StorageItems.Add(1, new StorageItem { StorageIndex = 1, NodeGUID = 0 });
        storage.CurrentStorage = 1;
        db.FindPlayer().NextNode = 50;

        Assert.Equal(StorageResult.Success, db.CreateStorageWithCurrentData(1, false));
        Assert.Equal((50, clock.Now), (storage.StorageItems[1].NodeGUID, storage.StorageItems[1].CreateTime));
        Assert.True(storage.StorageList.ContainsKey(1));
    }

    [Fact]
    public void DeletingTheCurrentSlotLeavesAFilledCurrentSlot()
    {
        using var db = folder.Start(out _);
        var storage = db.FindStorage();
        storage.MaxStorageCount = 2;
        storage.CurrentStorage = 1;
        db.FindPlayer().Gold = 5;
        Assert.Equal(StorageResult.Success, db.CreateStorageWithCurrentData(1, false));

        Assert.Equal(StorageResult.Success, db.DeleteStorageData(1));
        // Slot 0 is still filled, so it becomes current and its player, saved with gold 0, is
        // loaded over the live gold of 5.
        Assert.Equal(0, storage.CurrentStorage);
        Assert.Equal(0, db.FindPlayer().Gold);
        Assert.Equal(0, storage.StorageItems[1].NodeGUID);

        var player = db.FindPlayer();
        player.Gold = 8;
        Assert.Equal(StorageResult.Success, db.DeleteStorageData(0));
        Assert.Equal(0, storage.CurrentStorage);
        // With slot 1 empty there is no other story to fall back on, so slot 0 is filled again
        // with a fresh one and the live player object is reset in place.
        Assert.True(storage.StorageList.ContainsKey(0));
        Assert.Same(player, db.FindPlayer());
        Assert.Equal(0, player.Gold);
        Assert.Equal(StorageResult.Fail, db.DeleteStorageData(4));
    }

    [Theory]
    [InlineData("{\"UserID\":\"a\\\"b\\\\c\",\"Username\":\"é中\"}", "9b27ccbd59dd89c985a28c362f241eb9")]
    [InlineData("tab\there, new\nline, \u0001, \u2028, \u2029, \u0085, </script>, '", null)]
    [InlineData(null, null)]
    public void SlotDocumentsAreWrittenAsThePlainFieldsWouldBeAndReadBack(string? data, string? hash)
    {
        var package = new StorageDocumentPackage
        {
            player = new StorageDocument { docVersion = 7, hash = hash, data = data },
            state = new StorageDocument { docVersion = -1, hash = "h", data = data == null ? null : data + "\\" },
        };
        // The same fields in the same order, written by the ordinary serialiser, give the text
        // that ToSaveFileJson has to match character for character. Documents left unset come out
        // as version 0 with null hash and data.
        var plain = new
        {
            player = new { docVersion = 7, hash, data },
            state = new { docVersion = -1, hash = "h", data = data == null ? null : data + "\\" },
            inventory = new { docVersion = 0, hash = (string?)null, data = (string?)null },
            version = new { docVersion = 0, hash = (string?)null, data = (string?)null },
        };
        string expected = JsonConvert.SerializeObject(plain, RecordJson.SaveFile);
        // Twice: the second time the escaped texts come from what the first one kept.
        Assert.Equal(expected, RecordJson.ToSaveFileJson(package));
        Assert.Equal(expected, RecordJson.ToSaveFileJson(package));
        var back = JsonConvert.DeserializeObject<StorageDocumentPackage>(expected, RecordJson.SaveFile)!;
        Assert.Equal((7, hash, data), (back.player.docVersion, back.player.hash, back.player.data));
        Assert.Equal(package.state.data, back.state.data);
    }
}
