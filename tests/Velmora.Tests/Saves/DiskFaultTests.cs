/*
 * Drives the save database against a simulated disk that is full, read-only or missing its folder,
 * then checks what was announced and what a later start can load. Each test writes through one
 * database, disposes it, and reads either the static UnsavedAtExit value or a second database
 * opened on the same disk. The retry delay and UnsavedAtExit are static, so the constructor and
 * Dispose reset them around each test.
 */
using Tessary.Narrel;
using Velmora.Engine;
using Velmora.Tests.Rules;

namespace Velmora.Tests.Saves;

/// <summary>Writes that fail are announced with their cause, retried with back-off, and all written once the fault clears.</summary>
[Collection(SavesCollection.Name)]
public sealed class DiskFaultTests : IDisposable
{
    private const string Folder = "/save";
    private readonly EncryptionService encryption = SaveFolder.CreateEncryption(SaveFolder.Settings);
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the delay before it is
    /// shortened and Dispose can put it back.
    /// </summary>
    private readonly TimeSpan firstRetry = DatabaseService.FirstRetryDelay;

    public DiskFaultTests()
    {
        DatabaseService.FirstRetryDelay = TimeSpan.FromMilliseconds(5);
        DatabaseService.ClearUnsavedAtExitForTests();
    }

    public void Dispose()
    {
        DatabaseService.FirstRetryDelay = firstRetry;
        DatabaseService.ClearUnsavedAtExitForTests();
    }

    public static TheoryData<string, Action<SimulatedDisk>, SaveFault> Faults() => new()
    {
        { "full disk", d => d.FillUp(), SaveFault.DiskFull },
        { "read-only folder", d => d.ReadOnly = true, SaveFault.ReadOnly },
    };

    /// <summary>
    /// Polls every 5 ms because the writes progress on another thread; after 10 seconds it fails
    /// with the name of the awaited state instead of hanging.
    /// </summary>
    private static void WaitFor(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, "timed out waiting for " + what);
            Thread.Sleep(5);
        }
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void AFaultIsAnnouncedRetriedAndEverythingPendingWrittenOnceItClears(string name, Action<SimulatedDisk> fault, SaveFault cause)
    {
        var disk = new SimulatedDisk();
        var announced = new List<SaveFault>();
        using (var db = new DatabaseService(Folder, encryption, disk))
        {
            db.Load();
            db.UpdateAll();
            // Subscribed after the first save and before the fault, so the list starts with the
            // fault itself. The lock is needed because the handler can run while the test thread
            // is elsewhere.
            db.WriteFaultChanged += f => { lock (announced) announced.Add(f); };
            fault(disk);
            db.FindPlayer().Gold = 5;
            db.Update(db.FindPlayer());
            db.FindState().AddRecordItem(77);
            db.Update(db.FindState());
            WaitFor(() => db.WriteFault == cause, name);
            // The disk counts steps even while it fails, so waiting for at least three more shows
            // that writing is attempted again without any new Update call.
            int stepsAtFault = disk.Steps;
            WaitFor(() => disk.Steps > stepsAtFault + 2, "retries");
            Assert.True(db.HasPendingWrites, name);
            disk.Heal();
            WaitFor(() => db.WriteFault == SaveFault.None && !db.HasPendingWrites, "the writes after the fault cleared");
        }
        // Exactly two entries are allowed: the retries that failed in between must not announce
        // the same cause again.
        lock (announced) Assert.Equal([cause, SaveFault.None], announced);
        Assert.Null(DatabaseService.UnsavedAtExit);
        using var again = new DatabaseService(Folder, encryption, disk);
        Assert.False(again.Load());
        Assert.Equal(5, again.FindPlayer().Gold);
        Assert.Contains(77 + 0, again.FindState().RecordItems.Keys);
    }

    [Fact]
    public void ADiskThatFillsUpAtTheThirdWriteOfAPassKeepsTheOldFilesLoadable()
    {
        var disk = new SimulatedDisk();
        using (var db = new DatabaseService(Folder, encryption, disk))
        {
            db.Load();
            db.FindPlayer().Gold = 3;
            db.UpdateAll();
            // While the hold is in place the pass has finished by the time UpdateAll returns,
            // which is why the fault can be asserted directly without WaitFor.
            using (db.HoldWritesForTests())
            {
                db.FindPlayer().Gold = 4;
                db.FindState().AddRecordItem(12);
                disk.FullFromWrite = disk.Writes + 2; // player and inventory go through, state does not
                db.UpdateAll();
                Assert.Equal(SaveFault.DiskFull, db.WriteFault);
            }
        }
        // The disk is still full when the database is disposed, so the cause is left in the static
        // value and can be read after the instance is gone.
        Assert.Equal(SaveFault.DiskFull, DatabaseService.UnsavedAtExit);
        using var again = new DatabaseService(Folder, encryption, disk);
        Assert.False(again.Load());
        // The player file made it before the disk filled up; the state file kept its last complete version.
        Assert.Equal(4, again.FindPlayer().Gold);
        Assert.DoesNotContain(12, again.FindState().RecordItems.Keys);
        Assert.Null(again.Recovery);
    }

    [Fact]
    public void ADeletedDataFolderIsCreatedAgainWithEveryDocument()
    {
        var disk = new SimulatedDisk();
        using (var db = new DatabaseService(Folder, encryption, disk))
        {
            db.Load();
            db.FindPlayer().Gold = 8;
            db.UpdateAll();
            disk.DeleteFolder(Folder);
            db.FindPlayer().Gold = 9;
            db.UpdateAll(); // finds the folder gone, creates it and writes what it has
            db.Update(db.FindPlayer()); // the next change brings the other documents back too
        }
        Assert.True(disk.FolderExists(Folder));
        using var again = new DatabaseService(Folder, encryption, disk);
        Assert.False(again.Load());
        Assert.Equal(9, again.FindPlayer().Gold);
        // The test never passes the storage document to Update, so finding its file shows that
        // unchanged documents were written again too.
        Assert.NotNull(disk.Peek(Folder + "/Storage.json"));
    }

    [Fact]
    public void QuittingWithUnsavedProgressSaysSo()
    {
        var disk = new SimulatedDisk();
        using var log = Log.Capture();
        using (var db = new DatabaseService(Folder, encryption, disk))
        {
            db.Load();
            db.UpdateAll();
            disk.ReadOnly = true;
            db.FindPlayer().Gold = 1;
            db.Update(db.FindPlayer());
        }
        // Update is not followed by a wait, so the failure may only come to light during Dispose;
        // both checks therefore stand after the using block.
        Assert.Equal(SaveFault.ReadOnly, DatabaseService.UnsavedAtExit);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("Quitting with unsaved progress", StringComparison.Ordinal));
    }
}
