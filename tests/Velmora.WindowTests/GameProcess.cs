using System.Diagnostics;

namespace Velmora.WindowTests;

/// <summary>Runs the built game as a child process, as a player would start it.</summary>
public static class GameProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? environment = null, int timeoutSeconds = 90) =>
        RunToExit(GameStartInfo(args, environment), "the game", timeoutSeconds);

    /// <summary>
    /// Runs the game on a private X server with a screen of the given size (xvfb-run), without the tests' fixed window
    /// size, so the window sizes itself as on a player's desktop.
    /// </summary>
    public static Result RunOnScreen(int screenWidth, int screenHeight, IEnumerable<string> args, IDictionary<string, string?>? environment = null, int timeoutSeconds = 90)
    {
        var start = RedirectedStartInfo("xvfb-run");
        foreach (var a in new[] { "-a", "-s", $"-screen 0 {screenWidth}x{screenHeight}x24", "dotnet", Path.Combine(AppContext.BaseDirectory, "Velmora.dll") })
            start.ArgumentList.Add(a);
        foreach (var a in args) start.ArgumentList.Add(a);
        SetEnvironment(start, environment);
        return RunToExit(start, "xvfb-run", timeoutSeconds);
    }

    /// <summary>True when a program of that name is on the PATH.</summary>
    public static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, program)));

    /// <summary>Starts the game and leaves it running; the caller stops it.</summary>
    public static Process Start(IEnumerable<string> args, IDictionary<string, string?>? environment = null, bool fixedWindow = true) =>
        Process.Start(GameStartInfo(args, environment, fixedWindow)) ?? throw new InvalidOperationException("Could not start the game");

    private static ProcessStartInfo GameStartInfo(IEnumerable<string> args, IDictionary<string, string?>? environment, bool fixedWindow = true)
    {
        var start = RedirectedStartInfo("dotnet");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Velmora.dll"));
        AddArguments(start, args, fixedWindow);
        SetEnvironment(start, environment);
        return start;
    }

    private static ProcessStartInfo RedirectedStartInfo(string program) => new(program)
    {
        RedirectStandardOutput = true,
        RedirectStandardError = true,
        UseShellExecute = false,
        WorkingDirectory = AppContext.BaseDirectory,
    };

    /// <summary>Waits for the started program with both streams drained, so a full pipe cannot stall it.</summary>
    private static Result RunToExit(ProcessStartInfo start, string what, int timeoutSeconds)
    {
        using var process = Process.Start(start) ?? throw new InvalidOperationException("Could not start " + what);
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not exit within {timeoutSeconds} s");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, output.Result, errors.Result);
    }

    // Logs of test runs stay out of the user's state folder unless a test asks for them.
    private static readonly string TestLogs = Path.Combine(Path.GetTempPath(), "velmora-test-logs-" + Environment.ProcessId);

    private static void SetEnvironment(ProcessStartInfo start, IDictionary<string, string?>? environment)
    {
        // One folder per run: runs started side by side would rotate each other's files.
        if (environment == null || !environment.ContainsKey("VELMORA_LOG_DIR"))
            start.Environment["VELMORA_LOG_DIR"] = Path.Combine(TestLogs, Guid.NewGuid().ToString("N"));
        if (environment != null)
            foreach (var (key, value) in environment)
                if (value == null) start.Environment.Remove(key);
                else start.Environment[key] = value;
    }

    // The screenshots' coordinates are for a 540x960 window, not the size the screen would fit; an explicit size is
    // also not remembered, so runs leave no window preferences behind.
    private static void AddArguments(ProcessStartInfo start, IEnumerable<string> args, bool fixedWindow = true)
    {
        var list = args.ToList();
        if (fixedWindow && !list.Contains("--headless") && !list.Any(a => a.StartsWith("--window-size", StringComparison.Ordinal)))
        {
            start.ArgumentList.Add("--window-size");
            start.ArgumentList.Add("540x960");
        }
        foreach (var a in list) start.ArgumentList.Add(a);
    }

    /// <summary>A content folder holding the fixture scenes and the shipped fonts, for runs against test scenes.</summary>
    public static string FixtureContent(string folder)
    {
        var content = Directory.CreateDirectory(Path.Combine(folder, "content")).FullName;
        var scenes = Directory.CreateDirectory(Path.Combine(content, "scenes")).FullName;
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "fixtures", "scenes")))
            File.Copy(file, Path.Combine(scenes, Path.GetFileName(file)), overwrite: true);
        var fonts = Path.Combine(content, "fonts");
        if (!Directory.Exists(fonts)) Directory.CreateSymbolicLink(fonts, Path.Combine(RepoPaths.Content, "fonts"));
        return content;
    }
}
