using System.Globalization;
using System.Text;

namespace Velmora.Engine;

/// <summary>
/// The log a player attaches to a bug report: "velmora.log" in the user's state folder ($XDG_STATE_HOME/velmora,
/// else ~/.local/state/velmora; VELMORA_LOG_DIR or <see cref="Open"/>'s folder overrides it), one line per entry
/// with a UTC timestamp and the level. Each run starts a new file; the previous runs are kept as velmora.1.log,
/// velmora.2.log ... up to <see cref="KeptFiles"/>. Unhandled exceptions are written to a crash report next to it.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "velmora.log";
    public const int KeptFiles = 5;
    /// <summary>A run that logs more than this stops writing (a loop that logs every frame must not fill the disk).</summary>
    public const long MaxBytes = 16L * 1024 * 1024;

    private readonly object gate = new();
    private readonly StreamWriter writer;
    private readonly IDisposable registration;
    private readonly LogLevel minimum;
    private long written;
    private bool disposed;

    private LogFile(string folder, LogLevel minimum)
    {
        Folder = folder;
        this.minimum = minimum;
        Directory.CreateDirectory(folder);
        // Another run starting at the same moment may be rotating too; its files win, this run still logs.
        try { Rotate(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        Path = System.IO.Path.Combine(folder, FileName);
        var stream = new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read);
        writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        registration = Log.AddSink(Write);
    }

    /// <summary>The folder holding the log files and crash reports.</summary>
    public string Folder { get; }
    public string Path { get; }

    /// <summary>The state folder the log goes to when nothing overrides it.</summary>
    public static string DefaultFolder()
    {
        var fromEnv = Environment.GetEnvironmentVariable("VELMORA_LOG_DIR");
        if (!string.IsNullOrEmpty(fromEnv)) return System.IO.Path.GetFullPath(fromEnv);
        var state = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        // The base directory spec ignores relative values.
        if (string.IsNullOrEmpty(state) || !System.IO.Path.IsPathRooted(state))
            state = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "state");
        return System.IO.Path.Combine(state, "velmora");
    }

    /// <summary>Starts this run's log file; null (with the reason on standard error) when the folder cannot be written.</summary>
    public static LogFile? Open(string? folder, LogLevel minimum)
    {
        folder = System.IO.Path.GetFullPath(folder ?? DefaultFolder());
        try { return new LogFile(folder, minimum); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[Warning] The log file in {folder} could not be opened: {e.Message}");
            return null;
        }
    }

    /// <summary>Writes a crash report for an exception nothing caught; returns its path, or null when it could not be written.</summary>
    public string? WriteCrashReport(Exception exception, string version)
    {
        ArgumentNullException.ThrowIfNull(exception);
        var now = DateTime.UtcNow;
        var path = System.IO.Path.Combine(Folder, $"crash-{now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}-{Environment.ProcessId}.txt");
        var text = new StringBuilder()
            .AppendLine(CultureInfo.InvariantCulture, $"Velmora {version} crashed at {Stamp(now)}")
            .AppendLine(CultureInfo.InvariantCulture, $"OS: {Environment.OSVersion} ({System.Runtime.InteropServices.RuntimeInformation.OSArchitecture}), .NET {Environment.Version}")
            .AppendLine(CultureInfo.InvariantCulture, $"Log: {Path}")
            .AppendLine()
            .AppendLine(exception.ToString())
            .ToString();
        try
        {
            File.WriteAllText(path, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        Log.Write(LogLevel.Fatal, null, null, "Unhandled exception, crash report written to {0}: {1}", [path, exception.Message]);
        return path;
    }

    private void Write(LogEntry entry)
    {
        if (entry.Level < minimum) return;
        var line = entry.Logger is null
            ? $"{Stamp(DateTime.UtcNow)} {LevelName(entry.Level)} {entry.Message}"
            : $"{Stamp(DateTime.UtcNow)} {LevelName(entry.Level)} {entry.Logger}: {entry.Message}";
        lock (gate)
        {
            if (disposed || written > MaxBytes) return;
            written += line.Length + 1;
            try
            {
                writer.WriteLine(written > MaxBytes ? $"{Stamp(DateTime.UtcNow)} WARN  The log reached {MaxBytes} bytes; later lines are not written" : line);
            }
            catch (IOException) { } // a full disk must not take the game down with it
        }
    }

    private static string Stamp(DateTime utc) => utc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Trace => "TRACE",
        LogLevel.Debug => "DEBUG",
        LogLevel.Info => "INFO ",
        LogLevel.Warning => "WARN ",
        LogLevel.Error => "ERROR",
        _ => "FATAL",
    };

    // velmora.log -> velmora.1.log -> ... -> velmora.(KeptFiles-1).log, the oldest dropped.
    private static void Rotate(string folder)
    {
        string Numbered(int n) => System.IO.Path.Combine(folder, n == 0 ? FileName : $"velmora.{n}.log");
        File.Delete(Numbered(KeptFiles - 1));
        for (int n = KeptFiles - 2; n >= 0; n--)
            if (File.Exists(Numbered(n))) File.Move(Numbered(n), Numbered(n + 1), overwrite: true);
        // Crash reports are few but kept no longer than the logs they belong to.
        var reports = Directory.GetFiles(folder, "crash-*.txt").Order(StringComparer.Ordinal).ToArray();
        for (int i = 0; i < reports.Length - KeptFiles; i++) File.Delete(reports[i]);
    }

    public void Dispose()
    {
        registration.Dispose();
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            writer.Dispose();
        }
    }
}
