using Tessary.Narrel;
using Velmora.Engine;
using Velmora.Tests.Rules;

namespace Velmora.Tests.Saves;

/// <summary>
/// Cuts the power before every step of one writing pass (each write, flush, rename and sync) and, for each cut,
/// keeps every possible prefix of the folder changes not yet synced: every outcome must load, without a new game
/// and without anything moved aside, with each document in its newest or its previous state.
/// </summary>
[Collection(SavesCollection.Name)]
public sealed class PowerCutTests : IDisposable
{
    private const string Folder = "/save";
    private readonly EncryptionService encryption = SaveFolder.CreateEncryption(SaveFolder.Settings);

    public void Dispose() => DatabaseService.ClearUnsavedAtExitForTests();

    private DatabaseService Open(ISaveFileSystem disk) => new(Folder, encryption, disk);

    private static void Change(DatabaseService db, int n)
    {
        db.FindPlayer().Gold = n;
        db.FindState().AddRecordItem(1000 + n);
        // The slot limit marks which write of the slot file was kept; values below the full set are raised on load.
        db.FindStorage().MaxStorageCount = Config.MaxStorageSpace + n;
    }

    private (long Gold, int Records, int Slots) Observe(ISaveFileSystem disk, string where)
    {
        using var log = Log.Capture();
        using var db = Open(disk);
        bool created = db.Load();
        Assert.False(created, where + ": a new game was started: " + string.Join(" | ", log.Messages(LogLevel.Error)));
        Assert.Null(db.Recovery);
        return (db.FindPlayer().Gold, db.FindState().RecordItems.Count, db.FindStorage().MaxStorageCount - Config.MaxStorageSpace);
    }

    [Fact]
    public void EveryCutPointLeavesTheNewestOrThePreviousStateOfEachDocument()
    {
        // The previous state, all of it synced.
        var start = new SimulatedDisk();
        using (var db = Open(start))
        {
            db.Load();
            Change(db, 1);
            db.Update(db.FindStorage());
            db.UpdateAll();
        }
        var previous = Observe(start.Clone(), "previous");

        int steps = int.MaxValue;
        var seen = new HashSet<(long, int, int)>();
        for (int cut = 0; cut <= steps; cut++)
        {
            var disk = start.Clone();
            using (var db = Open(disk))
            {
                db.Load();
                Change(db, 2);
                int before = disk.Steps;
                disk.CutBeforeStep = before + cut;
                using (db.HoldWritesForTests())
                {
                    db.Update(db.FindStorage());
                    try
                    {
                        db.UpdateAll();
                        steps = disk.Steps - before; // this cut came after the last step: the sweep is complete
                    }
                    catch (PowerCutException)
                    {
                    }
                }
                for (int kept = 0; kept <= disk.UnsyncedChanges; kept++)
                {
                    var (gold, records, slots) = Observe(disk.AfterPowerCut(kept), $"cut before step {cut}, {kept} folder changes kept");
                    Assert.True(gold is 1 or 2, $"cut {cut}/{kept}: gold {gold}");
                    Assert.True(records == previous.Records || records == previous.Records + 1, $"cut {cut}/{kept}: records {records}");
                    Assert.True(slots is 1 or 2, $"cut {cut}/{kept}: slots {slots}");
                    seen.Add((gold, records, slots));
                }
            }
            DatabaseService.ClearUnsavedAtExitForTests();
        }
        Assert.True(steps is > 10 and < 100, $"{steps} steps in one pass");
        // The sweep saw both ends: the old save whole and the new one whole.
        Assert.Contains(previous, seen);
        Assert.Contains((2L, previous.Records + 1, 2), seen);
    }
}
