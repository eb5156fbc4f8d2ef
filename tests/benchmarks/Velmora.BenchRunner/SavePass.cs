/*
 * Times repeated save passes against a temporary folder and returns the median pass time in
 * nanoseconds. Run opens a database there, seeds its state, then holds the writes while it calls
 * Pass untimed and afterwards once per sample. The sync switch is static, so Run saves its value
 * first and restores it in the finally block.
 */
using System.Diagnostics;
using Tessary.Narrel;
using Velmora.Engine;

namespace Velmora.BenchRunner;

/// <summary>
/// The real writing pass of a mid-story save (player, inventory, state with 300 seen lines and 20 achievements,
/// version, slots, metadata) on this thread, the worker held back; with --sync every file and the folder are synced.
/// </summary>
public static class SavePass
{
    public static double Run(bool sync)
    {
        Log.WriteToConsole = false;
        string folder = Directory.CreateTempSubdirectory("velmora-save-pass-").FullName;
        bool syncBefore = DurableFile.SyncToDisk;
        try
        {
            var settings = SaveSettings.Load([Path.Combine(ContentPaths.Root, "settings", SaveSettings.ContentFileName)]);
            var encryption = new GameObject("EncryptionService").AddComponent<EncryptionService>();
            encryption.Configure(settings, "bench-device");
            var db = new DatabaseService(folder, encryption);
            db.Load();
            var state = db.FindState();
            for (int i = 0; i < 300; i++) state.AddRecordItem(1000 + i);
            for (int i = 0; i < 20; i++) state.AddAchieveItem("achievement_" + i);
            db.UpdateCurrentStorageData(DatabaseService.AllFields);
            db.Update(db.FindStorage());
            db.UpdateAll();
            // Set after the seeding calls above, which therefore run under the previous setting.
            DurableFile.SyncToDisk = sync;
            int passes = sync ? 300 : 3000;
            var samples = new List<double>(passes);
            var clock = new Stopwatch();
            using (db.HoldWritesForTests())
            {
                // Untimed passes, 30 with sync and 300 without, keep first-call costs such as JIT
                // compilation out of the samples.
                for (int i = 0; i < passes / 10; i++) Pass(db);
                for (int i = 0; i < passes; i++)
                {
                    clock.Restart();
                    Pass(db);
                    samples.Add(clock.Elapsed.TotalNanoseconds);
                }
            }
            db.Shutdown();
            return Program.Median(samples);
        }
        finally
        {
            DurableFile.SyncToDisk = syncBefore;
            // A failed delete must not replace the result or an exception already on its way out,
            // so an IOException is dropped.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private static void Pass(DatabaseService db)
    {
        db.Update(db.FindStorage());
        db.UpdateAll();
    }
}
