using System.Globalization;

namespace Velmora.Engine;

public enum LogLevel { Trace, Debug, Info, Warning, Error, Fatal }

/// <summary>One line written to the engine log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, object? Context, string? Logger);

/// <summary>
/// The engine log. Messages use composite format strings ("{0}", "{0:X8}") formatted with the invariant culture,
/// so tests can assert exact lines. Sinks are called on whichever thread logged.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<Action<LogEntry>> Sinks = new();

    /// <summary>Whether lines also go to standard error (off in tests that want a quiet run).</summary>
    public static bool WriteToConsole { get; set; } = true;

    /// <summary>Lowest level written to standard error (sinks see every line and filter for themselves).</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Trace;

    public static void Info(string format, params object?[] args) => Write(LogLevel.Info, null, null, format, args);
    public static void Warning(string format, params object?[] args) => Write(LogLevel.Warning, null, null, format, args);
    public static void Error(string format, params object?[] args) => Write(LogLevel.Error, null, null, format, args);

    public static void InfoWith(object? context, string format, params object?[] args) => Write(LogLevel.Info, context, null, format, args);
    public static void WarningWith(object? context, string format, params object?[] args) => Write(LogLevel.Warning, context, null, format, args);
    public static void ErrorWith(object? context, string format, params object?[] args) => Write(LogLevel.Error, context, null, format, args);

    /// <summary>Registers a sink; disposing the result removes it.</summary>
    public static IDisposable AddSink(Action<LogEntry> sink)
    {
        lock (Gate) Sinks.Add(sink);
        return new Unsubscriber(sink);
    }

    /// <summary>Collects every line written until disposed.</summary>
    public static LogCapture Capture() => new();

    internal static void Write(LogLevel level, object? context, string? logger, string format, object?[] args)
    {
        string message = args.Length == 0 ? format : string.Format(CultureInfo.InvariantCulture, format, args);
        var entry = new LogEntry(level, message, context, logger);
        Action<LogEntry>[] sinks;
        lock (Gate) sinks = Sinks.ToArray();
        foreach (var sink in sinks) sink(entry);
        if (WriteToConsole && level >= ConsoleLevel)
            Console.Error.WriteLine(logger is null ? $"[{level}] {message}" : $"[{level}] {logger}: {message}");
    }

    private sealed class Unsubscriber(Action<LogEntry> sink) : IDisposable
    {
        public void Dispose() { lock (Gate) Sinks.Remove(sink); }
    }
}

/// <summary>Thread-safe collector of log lines, for tests.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> entries = new();
    private readonly IDisposable registration;

    internal LogCapture() => registration = Log.AddSink(e => { lock (entries) entries.Add(e); });

    public IReadOnlyList<LogEntry> Entries { get { lock (entries) return entries.ToArray(); } }
    public IEnumerable<string> Messages(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);
    public bool Contains(LogLevel level, string message) => Messages(level).Contains(message);
    public void Dispose() => registration.Dispose();
}

/// <summary>A class-level named logger; Trace lines are written only when <see cref="TraceEnabled"/> is set.</summary>
public sealed class Logger(string name)
{
    public string Name { get; } = name;
    public bool TraceEnabled { get; set; }

    public static Logger For<T>() => new(typeof(T).Name);

    public void Trace(string format, params object?[] args) { if (TraceEnabled) Log.Write(LogLevel.Trace, null, Name, format, args); }
    public void Debug(string format, params object?[] args) => Log.Write(LogLevel.Debug, null, Name, format, args);
    public void Info(string format, params object?[] args) => Log.Write(LogLevel.Info, null, Name, format, args);
    public void Warn(string format, params object?[] args) => Log.Write(LogLevel.Warning, null, Name, format, args);
    public void Error(string format, params object?[] args) => Log.Write(LogLevel.Error, null, Name, format, args);
    public void Fatal(string format, params object?[] args) => Log.Write(LogLevel.Fatal, null, Name, format, args);
}
