/*
 * Runs the game headless through GameProcess and checks what it leaves behind: log lines, a crash
 * report, the error output and the exit code. Each test builds its own command line, waits for the
 * run to end and only then reads the files. xUnit makes a new instance per test case, so each has
 * its own temporary folder, which Dispose removes.
 */
using System.Text.RegularExpressions;

namespace Velmora.WindowTests;

/// <summary>The log file and crash report a player attaches to a bug report, from the game's own command line.</summary>
public sealed class LogAndCrashReportTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("velmora-logs-").FullName;

    public void Dispose()
    {
        // A file still held open makes the delete throw; that is swallowed so that clean-up cannot
        // fail a test which passed.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Level names are padded to five characters, hence the trailing space in "INFO " and "WARN ".
    /// With the separator, an info message follows two spaces, as in the " INFO  Start" looked for
    /// below.
    /// </summary>
    private static readonly Regex Stamped = new(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z (TRACE|DEBUG|INFO |WARN |ERROR|FATAL) ", RegexOptions.CultureInvariant);

    [Theory]
    [InlineData("info", true)]
    [InlineData("warning", false)]
    public void A_run_logs_stamped_lines_at_the_level_asked_for_into_the_state_folder(string level, bool infoExpected)
    {
        var state = Path.Combine(folder, "state");
        var run = GameProcess.Run(["--headless", "--frames", "30", "--data-dir", Path.Combine(folder, "data"), "--log-level", level],
            new Dictionary<string, string?> { ["VELMORA_LOG_DIR"] = null, ["XDG_STATE_HOME"] = state });
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");

        var lines = File.ReadAllLines(Path.Combine(state, "velmora", "velmora.log"));
        // This also passes with no lines at all, as a quiet warning-level run may give, but
        // ReadAllLines still needs the file to exist.
        Assert.All(lines, l => Assert.Matches(Stamped, l));
        // The start-up pipeline logs its tasks at info.
        Assert.Equal(infoExpected, lines.Any(l => l.Contains(" INFO  Start next task DownloadConfig", StringComparison.Ordinal)));
        // The error output has to follow the same level as the file.
        Assert.Equal(infoExpected, run.Errors.Contains("Start next task", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("AndroidUtility", StringComparison.Ordinal) || l.Contains(" ==> ", StringComparison.Ordinal));
    }

    [Fact]
    public void An_exception_nothing_catches_leaves_a_crash_report_with_the_version()
    {
        var logs = Path.Combine(folder, "logs");
        var run = GameProcess.Run(["--headless", "--frames", "30", "--data-dir", Path.Combine(folder, "data"), "--log-dir", logs, "--crash-test"]);
        Assert.NotEqual(0, run.ExitCode);

        // Single fails on no report as well as on two, and hands back the path that the error
        // output and the log must both name.
        var report = Assert.Single(Directory.GetFiles(logs, "crash-*.txt"));
        var text = File.ReadAllText(report);
        Assert.StartsWith("Velmora 1.0.0", text, StringComparison.Ordinal);
        Assert.Contains("Crash test asked for on the command line", text, StringComparison.Ordinal);
        Assert.Contains("at Tessary.Program.Run", text, StringComparison.Ordinal);
        Assert.Contains(report, run.Errors, StringComparison.Ordinal);
        // The log says so too, so a report of the log alone points at it.
        Assert.Contains(File.ReadAllLines(Path.Combine(logs, "velmora.log")), l => l.Contains(" FATAL Unhandled exception, crash report written to " + report, StringComparison.Ordinal));
    }

    [Fact]
    public void Bad_log_levels_are_refused()
    {
        var run = GameProcess.Run(["--headless", "--log-level", "loud"]);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("Option --log-level needs one of trace, debug, info, warning, error, fatal, not \"loud\"", run.Errors, StringComparison.Ordinal);
    }
}
