using Tessary.Narrel;
using Velmora.Engine;

namespace Velmora.Benchmarks.Saves;

/// <summary>The save service the save benchmarks measure, over a temporary folder of its own.</summary>
internal static class BenchSaves
{
    public const string Device = "bench-device";

    public static SaveSettings LoadSettings() =>
        SaveSettings.Load([Path.Combine(ContentPaths.Root, "settings", SaveSettings.ContentFileName)]);

    /// <summary>A loaded service whose state holds a long chapter's worth of seen nodes and a few achievements.</summary>
    public static DatabaseService Open(string folder, SaveSettings settings)
    {
        var encryption = new GameObject("EncryptionService").AddComponent<EncryptionService>();
        encryption.Configure(settings, Device);
        var db = new DatabaseService(folder, encryption);
        db.Load();
        var state = db.FindState();
        for (int i = 0; i < 300; i++) state.AddRecordItem(1000 + i);
        for (int i = 0; i < 20; i++) state.AddAchieveItem("achievement_" + i);
        return db;
    }

    /// <summary>Lets the held writes go, stops the service and removes its folder; syncing is back on for whatever runs next.</summary>
    public static void Close(DatabaseService db, IDisposable hold, string folder)
    {
        hold.Dispose();
        db.Shutdown();
        DurableFile.SyncToDisk = true;
        Directory.Delete(folder, recursive: true);
    }
}
