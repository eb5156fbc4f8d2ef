using Tessary.Narrel;
using Velmora.Engine;

// Loads the saves in a folder, reports what it found, then changes and saves the player and the story state in a
// tight loop until it is killed. Every other change goes through the worker, the rest is written synchronously.
//   SaveCrashProbe <data folder> <settings file> init|run
// Lines: "loaded <created> <gold> <last record>", then per change "issued <n>" before it is handed over and,
// for synchronous writes, "durable <n>" once the write returned.
if (args.Length != 3)
{
    Console.Error.WriteLine("usage: SaveCrashProbe <data folder> <settings file> init|run");
    return 2;
}
Log.WriteToConsole = false;
var encryption = new GameObject("EncryptionService").AddComponent<EncryptionService>();
encryption.Configure(SaveSettings.Load([args[1]]), "crash-probe-device");
var db = new DatabaseService(args[0], encryption);
bool created = db.Load();
var player = db.FindPlayer();
var state = db.FindState();
long gold = player.Gold;
int lastRecord = state.RecordItems.Count == 0 ? 0 : state.RecordItems.Keys.Max() - 10;
Console.WriteLine($"loaded {created} {gold} {lastRecord}");
if (args[2] == "init")
{
    db.UpdateAll();
    db.Shutdown();
    return 0;
}
for (long n = Math.Max(gold, lastRecord) + 1; ; n++)
{
    player.Gold = n;
    state.AddRecordItem((int)n + 10);
    Console.WriteLine($"issued {n}");
    if (n % 2 == 0)
    {
        db.UpdateAll();
        Console.WriteLine($"durable {n}");
    }
    else
    {
        db.Update(player);
        db.Update(state);
    }
}
