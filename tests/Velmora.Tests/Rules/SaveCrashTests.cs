/*
 * Runs SaveCrashProbe as a child process and judges its saves by the lines it prints. Each start
 * reports "loaded" with a created flag and the player and state values; later lines are "issued n"
 * or "durable n". Lane turns these into a lowest and highest allowed value per document, kills the
 * probe, and checks the next start against that range. The lanes run on their own threads and data
 * folders, share one settings file, and hand their failures back to the test thread.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Newtonsoft.Json;
using Velmora.Engine;

namespace Velmora.Tests.Rules;

/// <summary>
/// Kills a process that is writing saves (SIGKILL) at random moments, over and over, and checks that every restart
/// loads the saves it left: never a new game, never older than the last write that completed, never newer than
/// the last change handed over.
/// </summary>
[Collection(SavesCollection.Name)]
public class SaveCrashTests : IDisposable
{
    /// <summary>
    /// Also divides the total number of kills, rounding down: 1000 gives 250 per lane. A total that
    /// is unset, unreadable or below 4 falls back to 50 per lane.
    /// </summary>
    private const int Lanes = 4;
    // VELMORA_CRASH_KILLS sets the total for a long run (for example 1000); the suite runs 200.
    private static readonly int KillsPerLane =
        int.TryParse(Environment.GetEnvironmentVariable("VELMORA_CRASH_KILLS"), out int total) && total >= Lanes ? total / Lanes : 50;

    private readonly string temp = Directory.CreateTempSubdirectory("velmora-crash-").FullName;

    public void Dispose() => Directory.Delete(temp, recursive: true);

    /// <summary>
    /// The probe is a DLL beside the test assembly, so it is started through the dotnet host with
    /// this path as first argument.
    /// </summary>
    private static string ProbePath => Path.Combine(AppContext.BaseDirectory, "SaveCrashProbe.dll");

    private sealed class Probe : IDisposable
    {
        private readonly Process process;
        /// <summary>
        /// Filled by the process's output callback and drained by the lane's thread, hence a
        /// blocking collection.
        /// </summary>
        private readonly BlockingCollection<string> lines = new();

        public Probe(string dataDir, string settings, string mode)
        {
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { ProbePath, dataDir, settings, mode }) start.ArgumentList.Add(a);
            start.Environment["VELMORA_CONTENT"] = ContentPaths.Root;
            process = new Process { StartInfo = start };
            // Null data marks the end of the output. Completing the collection there is what lets
            // KillAndCollect finish its enumeration instead of waiting forever.
            process.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Add(e.Data); else lines.CompleteAdding(); };
            process.ErrorDataReceived += (_, e) => { if (e.Data != null) Errors.Add(e.Data); };
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public ConcurrentBag<string> Errors { get; } = new();

        public string FirstLine()
        {
            // Also returns false at once when the probe ends without printing anything; its error
            // lines then go into the exception.
            if (!lines.TryTake(out var line, TimeSpan.FromSeconds(30)))
                throw new TimeoutException("probe said nothing: " + string.Join(" | ", Errors));
            return line;
        }

        public List<string> KillAndCollect()
        {
            process.Kill(); // SIGKILL
            // Without a timeout, this also waits for the redirected output to reach its end, so
            // lines printed just before the kill are kept.
            process.WaitForExit();
            return lines.GetConsumingEnumerable().ToList();
        }

        public void WaitForExit() => process.WaitForExit(30_000);

        public void Dispose()
        {
            // Still running here means that a check failed before the kill, and the child must not
            // outlive the test.
            if (!process.HasExited) process.Kill();
            process.Dispose();
        }
    }

    private static (bool Created, long Gold, long Record) ParseLoaded(string line)
    {
        // Expects four parts, for example "loaded False 12 11": not created, player at 12, state
        // at 11.
        var parts = line.Split(' ');
        Assert.True(parts.Length == 4 && parts[0] == "loaded", "unexpected probe line: " + line);
        return (bool.Parse(parts[1]), long.Parse(parts[2]), long.Parse(parts[3]));
    }

    private static void Lane(string folder, string settings, int seed)
    {
        // The seed repeats the delays of a lane, but not the exact point at which a kill lands.
        var random = new Random(seed);
        var data = Path.Combine(folder, "data");
        using (var init = new Probe(data, settings, "init"))
        {
            // The first start must create the game, so a created flag in any later run means the
            // saves were lost.
            Assert.True(ParseLoaded(init.FirstLine()).Created);
            init.WaitForExit();
        }
        // Per document: at least what was on disk or last written synchronously, at most the last change handed over.
        long goldFloor = 0, recordFloor = 0, issued = 0;
        var history = new List<string>();
        // Runs once more than KillsPerLane, so the saves left by the last timed kill are loaded
        // and checked too. That extra run is killed without a delay.
        for (int kill = 0; kill <= KillsPerLane; kill++)
        {
            using var probe = new Probe(data, settings, "run");
            string first = probe.FirstLine();
            history.Add(first);
            var loaded = ParseLoaded(first);
            string where = $"{folder} after kill {kill} ({string.Join(" / ", history.TakeLast(4))})";
            Assert.False(loaded.Created, $"{where}: a new game was started");
            Assert.True(loaded.Gold >= goldFloor && loaded.Gold <= issued, $"{where}: player {loaded.Gold} outside {goldFloor}..{issued}");
            Assert.True(loaded.Record >= recordFloor && loaded.Record <= issued, $"{where}: state {loaded.Record} outside {recordFloor}..{issued}");
            goldFloor = loaded.Gold;
            recordFloor = loaded.Record;
            // The two documents may come back at different values. With player 12 and state 11 the
            // floors become 12 and 11, and the shared ceiling 12.
            issued = Math.Max(loaded.Gold, loaded.Record);
            if (kill < KillsPerLane) Thread.Sleep(random.Next(1, 31));
            var said = probe.KillAndCollect();
            history.Add(string.Join(",", said.Count > 4 ? said.TakeLast(4) : said));
            foreach (var line in said)
            {
                var parts = line.Split(' ');
                long n = long.Parse(parts[1]);
                // Lines are taken in printed order. After "issued 7", "durable 7", "issued 8" the
                // next start may load 7 or 8 for either document: 7 is known to be written, 8 may
                // or may not be.
                if (parts[0] == "issued") issued = n;
                else if (parts[0] == "durable") { goldFloor = n; recordFloor = n; }
            }
        }
    }

    [Fact]
    public void EveryRestartAfterAKillLoadsTheLastOrANewerSave()
    {
        Assert.True(File.Exists(ProbePath), ProbePath);
        var settings = Path.Combine(temp, "settings.json");
        // The probe is another process and needs the same settings in every run to read its
        // earlier saves. The file is written before any lane starts.
        File.WriteAllText(settings, JsonConvert.SerializeObject(SaveFolder.Settings));
        var failures = new ConcurrentQueue<Exception>();
        var threads = Enumerable.Range(0, Lanes).Select(lane => new Thread(() =>
        {
            // An exception leaving a plain thread would end the whole test process, so it is
            // queued and asserted after the joins.
            try { Lane(Path.Combine(temp, "lane" + lane), settings, 1000 + lane); }
            catch (Exception e) { failures.Enqueue(e); }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Empty(failures);
    }
}
