using BenchmarkDotNet.Attributes;
using Lidgren.Network;
using Tessary.Narrel;

namespace Velmora.Benchmarks.Saves;

/// <summary>
/// Main-thread cost of marking a document for writing, and one full writing pass without the disk sync. The
/// worker is held back so that only the measured thread works.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
[MedianColumn]
public class SaveBenchmarks
{
    private string folder = "";
    private DatabaseService db = null!;
    private IDisposable hold = null!;
    private Player player = null!;
    private State state = null!;

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("velmora-bench-").FullName;
        db = BenchSaves.Open(folder, BenchSaves.LoadSettings());
        player = db.FindPlayer();
        state = db.FindState();
        db.UpdateAll();
        DurableFile.SyncToDisk = false;
        hold = db.HoldWritesForTests();
    }

    [GlobalCleanup]
    public void Cleanup() => BenchSaves.Close(db, hold, folder);

    [Benchmark]
    public void UpdatePlayer()
    {
        player.Insane = player.Insane == 50 ? 51 : 50;
        db.Update(player);
    }

    [Benchmark]
    public void UpdateStateWith300Records() => db.Update(state);

    /// <summary>Player, inventory, state, version and slots: JSON, encryption, tag, backup copy and replace; no fsync.</summary>
    [Benchmark]
    public void FullWritingPass()
    {
        db.Update(db.FindStorage());
        db.UpdateAll();
    }
}

/// <summary>The player record's binary form: a full push and its read on the client.</summary>
[ShortRunJob]
[MemoryDiagnoser]
[MedianColumn]
public class PlayerRecordBenchmarks
{
    private readonly PlayerMessage source = new()
    {
        UserID = "user-1", Username = "Detective", UserIcon = "icon_01", Gold = 1200, Diamond = 30, UnlockSection = 3,
        UnlockPassage = 2, Insane = 64, StartTime = new DateTime(2026, 5, 1, 20, 0, 0, DateTimeKind.Local), EndFlag = false,
        ReturnNode = 1204, CurrentSection = 3, CurrentPassage = 2, CurrentNode = 1230, NextNode = 1231, MusicName = "bgm_rain",
    };
    private readonly PlayerMessage twin = new();
    private readonly NetBuffer buffer = new();

    [Benchmark]
    public int SerializeAllFields()
    {
        ((IMarkable)source).DirtyFlags = -1;
        buffer.LengthBits = 0;
        buffer.Position = 0;
        source.Serialize(buffer);
        return buffer.LengthBits;
    }

    [Benchmark]
    public int SerializeThenDeserialize()
    {
        SerializeAllFields();
        twin.Deserialize(buffer);
        return twin.NextNode;
    }
}
