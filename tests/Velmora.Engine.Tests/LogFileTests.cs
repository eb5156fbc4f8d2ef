/*
 * Checks the log file's rotation, line format, level filter and choice of folder against real
 * files in a temporary folder. The tests open a LogFile, write through the static Log or a named
 * Logger, close the file and then read the text back. Console output and environment variables are
 * process-wide, so each test saves what it changes and restores it in a finally block.
 */
using System.Text.RegularExpressions;

namespace Velmora.Engine.Tests;

[Collection(EngineCollection.Name)]
public sealed class LogFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one starts with an empty
    /// folder of its own.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("velmora-logs-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Level names are padded to five characters and followed by a space, which is why INFO and
    /// WARN lines show two spaces before the message.
    /// </summary>
    private static readonly Regex Line = new(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z (TRACE|DEBUG|INFO |WARN |ERROR|FATAL) ", RegexOptions.CultureInvariant);

    [Fact]
    public void Each_run_starts_a_new_file_and_only_the_last_few_are_kept()
    {
        bool console = Log.WriteToConsole;
        Log.WriteToConsole = false;
        try
        {
            // Two runs more than are kept, so the limit is exceeded: with five files kept this
            // makes seven runs, and runs 1 and 2 must disappear.
            for (int run = 1; run <= LogFile.KeptFiles + 2; run++)
            {
                // Disposed at the end of each pass, so one run's file is closed before the next
                // Open renames it.
                using var file = LogFile.Open(folder, LogLevel.Info)!;
                Log.Info("run {0}", run);
            }
        }
        finally { Log.WriteToConsole = console; }

        // Ordinal order puts "velmora.1.log" before "velmora.log", because digits sort before
        // letters.
        var files = Directory.GetFiles(folder, "*.log").Select(f => Path.GetFileName(f)!).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(new[] { "velmora.1.log", "velmora.2.log", "velmora.3.log", "velmora.4.log", "velmora.log" }, files);
        // Newest in velmora.log, the one before in velmora.1.log, and so on; the two oldest runs are gone.
        Assert.EndsWith("INFO  run 7", File.ReadAllText(Path.Combine(folder, "velmora.log")).TrimEnd(), StringComparison.Ordinal);
        Assert.EndsWith("INFO  run 6", File.ReadAllText(Path.Combine(folder, "velmora.1.log")).TrimEnd(), StringComparison.Ordinal);
        Assert.EndsWith("INFO  run 3", File.ReadAllText(Path.Combine(folder, "velmora.4.log")).TrimEnd(), StringComparison.Ordinal);
    }

    [Fact]
    public void Lines_carry_a_timestamp_and_level_and_those_below_the_level_are_left_out()
    {
        bool console = Log.WriteToConsole;
        Log.WriteToConsole = false;
        try
        {
            using var file = LogFile.Open(folder, LogLevel.Warning)!;
            Log.Info("not written");
            Log.Warning("written {0}", 1);
            // A named logger puts its name and a colon before the message, and the format
            // specifier turns 0.5 into "0.50".
            new Logger("GlyphAtlas").Error("named {0:F2}", 0.5);
            Log.Info("not written either");
        }
        finally { Log.WriteToConsole = console; }

        var lines = File.ReadAllLines(Path.Combine(folder, LogFile.FileName));
        Assert.Equal(2, lines.Length);
        Assert.All(lines, l => Assert.Matches(Line, l));
        Assert.EndsWith("WARN  written 1", lines[0], StringComparison.Ordinal);
        Assert.EndsWith("ERROR GlyphAtlas: named 0.50", lines[1], StringComparison.Ordinal);
    }

    [Fact]
    public void The_state_folder_follows_XDG_STATE_HOME_and_falls_back_to_the_home_folder()
    {
        var saved = (Environment.GetEnvironmentVariable("VELMORA_LOG_DIR"), Environment.GetEnvironmentVariable("XDG_STATE_HOME"));
        try
        {
            // Cleared first because this variable takes precedence and would hide the XDG lookup.
            Environment.SetEnvironmentVariable("VELMORA_LOG_DIR", null);
            Environment.SetEnvironmentVariable("XDG_STATE_HOME", folder);
            Assert.Equal(Path.Combine(folder, "velmora"), LogFile.DefaultFolder());
            // A relative value is not a base directory: ignored.
            Environment.SetEnvironmentVariable("XDG_STATE_HOME", "relative/state");
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(Path.Combine(home, ".local", "state", "velmora"), LogFile.DefaultFolder());
            Environment.SetEnvironmentVariable("VELMORA_LOG_DIR", folder);
            // The explicit folder is used as it stands, with no "velmora" subfolder appended.
            Assert.Equal(folder, LogFile.DefaultFolder());
        }
        finally
        {
            Environment.SetEnvironmentVariable("VELMORA_LOG_DIR", saved.Item1);
            Environment.SetEnvironmentVariable("XDG_STATE_HOME", saved.Item2);
        }
    }
}
