using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Newtonsoft.Json;
using Velmora.Engine;

namespace Tessary.Platform;

/// <summary>A notification handed to the desktop: when it is due (UTC), what it shows, what a click starts.</summary>
public sealed record WakeUpRequest(DateTime DueUtc, DesktopNotification Notification, IReadOnlyList<string> LaunchCommand)
{
    /// <summary>The game process that handed it over: while that still runs, the game shows it itself and the desktop stays silent.</summary>
    public ProcessIdentity? Owner { get; init; }
}

/// <summary>A process told apart from a later one that reuses its pid: pid and start time (clock ticks since boot).</summary>
public sealed record ProcessIdentity(int Pid, long StartTime)
{
    public static ProcessIdentity? Current =>
        WaiterProcess.StartTime(Environment.ProcessId) is { } start ? new ProcessIdentity(Environment.ProcessId, start) : null;

    public bool IsRunning => WaiterProcess.StartTime(Pid) == StartTime && WaiterProcess.IsRunning(Pid);
}

/// <summary>
/// Hands notifications to the desktop so they come even when the game is closed. One is pending at a time: a new
/// one replaces it, and cancelling leaves nothing running.
/// </summary>
public interface IWakeUpScheduler
{
    void Schedule(WakeUpRequest request);

    /// <summary>Cancels the pending notification; answers what it was, or null when none was pending.</summary>
    WakeUpRequest? Cancel();
}

/// <summary>
/// Schedules through a transient systemd user timer where the user session has one, else through a detached
/// process of the game itself that waits for the due time. The pending handle (unit name, or pid, its start time and
/// a token on its command line) is kept in the data folder, so the next start of the game can cancel it; a pid is
/// signalled only when its start time and command line show that it is still our waiter.
/// </summary>
public sealed class DesktopWakeUpScheduler : IWakeUpScheduler
{
    public const string HandleFileName = "WakeUp.json";
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(3);

    private static readonly JsonSerializerSettings Settings = new()
    {
        TypeNameHandling = TypeNameHandling.None, MaxDepth = 8, DateTimeZoneHandling = DateTimeZoneHandling.Utc,
    };

    /// <summary>What the handle file holds.</summary>
    internal sealed class Handle
    {
        public string? unit;
        public int pid;
        public long startTime;
        public string? token;
        public DateTime dueUtc;
        public string? appName;
        public string? title;
        public string? body;
        public string? iconPath;
        public string? openLabel;
        public List<string>? launch;
    }

    private readonly string handlePath;
    private readonly IReadOnlyList<string> waiterCommand;
    private readonly bool useSystemd;

    /// <param name="dataFolder">where the handle file lives</param>
    /// <param name="waiterCommand">argv that starts the game's own binary (the waiter mode's arguments follow)</param>
    /// <param name="useSystemd">null: a systemd user timer when the session offers one</param>
    public DesktopWakeUpScheduler(string dataFolder, IReadOnlyList<string> waiterCommand, bool? useSystemd = null)
    {
        ArgumentNullException.ThrowIfNull(dataFolder, "path is null");
        ArgumentNullException.ThrowIfNull(waiterCommand);
        if (waiterCommand.Count == 0) throw new ArgumentException("The waiter command is empty", nameof(waiterCommand));
        handlePath = Path.Combine(dataFolder, HandleFileName);
        this.waiterCommand = waiterCommand;
        this.useSystemd = useSystemd ?? SystemdTimer.IsAvailable();
    }

    public string HandlePath => handlePath;

    /// <summary>The pid of the pending waiter process (0 when none, or when a systemd timer holds it).</summary>
    public int PendingPid => ReadHandle()?.pid ?? 0;

    public void Schedule(WakeUpRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        Cancel();
        string token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        var argv = WakeUpWaiter.Arguments(waiterCommand, request, token);
        var handle = new Handle
        {
            token = token, dueUtc = request.DueUtc, appName = request.Notification.AppName, title = request.Notification.Title,
            body = request.Notification.Body, iconPath = request.Notification.IconPath, openLabel = request.Notification.OpenLabel,
            launch = request.LaunchCommand.ToList(),
        };
        try
        {
            if (useSystemd)
            {
                handle.unit = SystemdTimer.UnitName(token);
                int code = Run(SystemdTimer.RunCommand(handle.unit, request.DueUtc, argv, SystemdTimer.SessionEnvironment()));
                if (code != 0)
                {
                    Log.Warning("The wake-up timer could not be set (systemd-run exit {0})", code);
                    return;
                }
            }
            else
            {
                (handle.pid, handle.startTime) = StartDetached(argv);
            }
            WriteHandle(handle);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("The wake-up notification could not be handed to the desktop: {0}", e.Message);
        }
    }

    public WakeUpRequest? Cancel()
    {
        var handle = ReadHandle();
        if (handle == null) return null;
        try
        {
            if (handle.unit != null) Run(SystemdTimer.StopCommand(handle.unit));
            else if (handle.pid > 0) StopWaiter(handle);
            File.Delete(handlePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("The pending wake-up notification could not be cancelled: {0}", e.Message);
        }
        var notification = new DesktopNotification(handle.appName ?? "", handle.title ?? "", handle.body ?? "")
        {
            IconPath = handle.iconPath, OpenLabel = handle.openLabel,
        };
        return new WakeUpRequest(DateTime.SpecifyKind(handle.dueUtc, DateTimeKind.Utc), notification, handle.launch ?? []);
    }

    private Handle? ReadHandle()
    {
        try
        {
            if (!File.Exists(handlePath)) return null;
            var info = new FileInfo(handlePath);
            if (info.Length > 64 * 1024) throw new InvalidDataException("the handle file is too large");
            return JsonConvert.DeserializeObject<Handle>(File.ReadAllText(handlePath), Settings);
        }
        catch (Exception e) when (e is IOException or JsonException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Warning("Wake-up handle {0} unreadable, dropped: {1}", handlePath, e.Message);
            try { File.Delete(handlePath); } catch (IOException) { }
            return null;
        }
    }

    private void WriteHandle(Handle handle)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(handlePath)!);
        AtomicFile.WriteAllText(handlePath, JsonConvert.SerializeObject(handle, Settings));
    }

    /// <summary>Starts the waiter with its own pipes closed at once, so it holds nothing of ours; it makes itself a session leader.</summary>
    private static (int Pid, long StartTime) StartDetached(IReadOnlyList<string> argv)
    {
        var info = new System.Diagnostics.ProcessStartInfo(argv[0])
        {
            UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true,
            WorkingDirectory = "/",
        };
        foreach (string arg in argv.Skip(1)) info.ArgumentList.Add(arg);
        using var process = System.Diagnostics.Process.Start(info) ?? throw new InvalidOperationException("the waiter did not start");
        process.StandardInput.Close();
        process.StandardOutput.Close();
        process.StandardError.Close();
        return (process.Id, WaiterProcess.StartTime(process.Id) ?? 0);
    }

    private static void StopWaiter(Handle handle)
    {
        if (!WaiterProcess.IsOurs(handle.pid, handle.startTime, handle.token)) return; // gone, or the pid is someone else's now
        WaiterProcess.Signal(handle.pid, WaiterProcess.SIGTERM);
        var until = DateTime.UtcNow + StopTimeout;
        while (DateTime.UtcNow < until && WaiterProcess.IsRunning(handle.pid)) Thread.Sleep(20);
        if (WaiterProcess.IsRunning(handle.pid) && WaiterProcess.IsOurs(handle.pid, handle.startTime, handle.token))
            WaiterProcess.Signal(handle.pid, WaiterProcess.SIGKILL);
    }

    private static int Run(IReadOnlyList<string> argv)
    {
        // Only the error text is read (the commands run quiet), so no pipe can fill while another is read.
        var info = new System.Diagnostics.ProcessStartInfo(argv[0]) { UseShellExecute = false, RedirectStandardError = true };
        foreach (string arg in argv.Skip(1)) info.ArgumentList.Add(arg);
        using var process = System.Diagnostics.Process.Start(info) ?? throw new InvalidOperationException(argv[0] + " did not start");
        string error = process.StandardError.ReadToEnd();
        if (!process.WaitForExit(10_000)) process.Kill();
        if (process.ExitCode != 0 && error.Length > 0) Log.Warning("{0}: {1}", argv[0], error.Trim());
        return process.ExitCode;
    }
}

/// <summary>The transient systemd user timer that runs the waiter at the due time.</summary>
public static class SystemdTimer
{
    public const string UnitPrefix = "velmora-wake-";

    /// <summary>Whether a systemd user manager runs for this session and systemd-run is at hand.</summary>
    public static bool IsAvailable()
    {
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (string.IsNullOrEmpty(runtime) || !File.Exists(Path.Combine(runtime, "systemd", "private"))) return false;
        return FindOnPath("systemd-run") != null && FindOnPath("systemctl") != null;
    }

    internal static string? FindOnPath(string name)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Unit names come from our own token (hex), never from outside input.</summary>
    public static string UnitName(string token)
    {
        if (token.Length == 0 || !token.All(char.IsAsciiHexDigitLower)) throw new ArgumentException("The token must be lower-case hex", nameof(token));
        return UnitPrefix + token;
    }

    /// <summary>What the unit needs of this session to notify and to open the game's window; the user manager may lack it.</summary>
    public static readonly string[] HandedOnVariables = ["DBUS_SESSION_BUS_ADDRESS", "DISPLAY", "WAYLAND_DISPLAY", "XAUTHORITY"];

    /// <summary>The set ones of <see cref="HandedOnVariables"/>, in that order.</summary>
    public static IReadOnlyList<KeyValuePair<string, string>> SessionEnvironment()
    {
        var set = new List<KeyValuePair<string, string>>();
        foreach (string name in HandedOnVariables)
        {
            string? value = name == "DBUS_SESSION_BUS_ADDRESS" ? DBusNotifier.SessionAddress() : Environment.GetEnvironmentVariable(name);
            if (!string.IsNullOrEmpty(value)) set.Add(new(name, value));
        }
        return set;
    }

    /// <summary>
    /// systemd-run's argv: a one-shot timer at the due second (UTC) that unloads once it has elapsed, the service
    /// collected when done, the session's variables handed on, and the waiter's argv after "--", each argument its
    /// own entry.
    /// </summary>
    public static IReadOnlyList<string> RunCommand(string unit, DateTime dueUtc, IReadOnlyList<string> waiterArgv,
        IReadOnlyList<KeyValuePair<string, string>> environment)
    {
        ArgumentNullException.ThrowIfNull(waiterArgv);
        ArgumentNullException.ThrowIfNull(environment);
        var argv = new List<string>
        {
            "systemd-run", "--user", "--quiet", "--collect", "--unit=" + unit,
            "--on-calendar=" + dueUtc.ToUniversalTime().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC",
            "--timer-property=AccuracySec=1s", "--timer-property=RemainAfterElapse=no",
        };
        foreach (var (name, value) in environment) argv.Add("--setenv=" + name + "=" + value);
        argv.Add("--");
        argv.AddRange(waiterArgv);
        return argv;
    }

    /// <summary>systemctl's argv that stops the timer and, should it be running, its service.</summary>
    public static IReadOnlyList<string> StopCommand(string unit) =>
        ["systemctl", "--user", "stop", unit + ".timer", unit + ".service"];
}

/// <summary>Looks at and signals waiter processes through /proc and kill(2).</summary>
internal static class WaiterProcess
{
    public const int SIGKILL = 9;
    public const int SIGTERM = 15;

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    [DllImport("libc", EntryPoint = "setsid", SetLastError = true)]
    private static extern int SetSid();

    public static void Signal(int pid, int signal) => Kill(pid, signal);

    /// <summary>Leaves the game's session and process group, so closing the terminal or the game's group does not end us.</summary>
    public static void Detach()
    {
        try { SetSid(); }
        catch (EntryPointNotFoundException) { }
        catch (DllNotFoundException) { }
    }

    /// <summary>Start time of a process in clock ticks since boot (field 22 of /proc/PID/stat); null when it is gone.</summary>
    public static long? StartTime(int pid)
    {
        string? stat = ReadStat(pid);
        if (stat == null) return null;
        // The command name (field 2) is in parentheses and may hold spaces; the fields after it are plain.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return fields.Length > 19 && long.TryParse(fields[19], NumberStyles.None, CultureInfo.InvariantCulture, out long ticks) ? ticks : null;
    }

    /// <summary>Alive and not a zombie waiting to be reaped.</summary>
    public static bool IsRunning(int pid)
    {
        string? stat = ReadStat(pid);
        if (stat == null) return false;
        int close = stat.LastIndexOf(')');
        return close + 2 < stat.Length && stat[close + 2] != 'Z' && stat[close + 2] != 'X';
    }

    /// <summary>Same start time and our token on its command line: the pid was not reused by someone else.</summary>
    public static bool IsOurs(int pid, long startTime, string? token)
    {
        if (pid <= 0 || token == null || StartTime(pid) != startTime || !IsRunning(pid)) return false;
        try
        {
            var args = File.ReadAllText($"/proc/{pid}/cmdline").Split('\0');
            int at = Array.IndexOf(args, WakeUpWaiter.TokenOption);
            return at >= 0 && at + 1 < args.Length && args[at + 1] == token;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    private static string? ReadStat(int pid)
    {
        try { return File.ReadAllText($"/proc/{pid}/stat"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }
}
