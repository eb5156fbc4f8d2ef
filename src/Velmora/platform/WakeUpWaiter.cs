using System.Globalization;
using System.Runtime.InteropServices;
using Tmds.DBus.Protocol;

namespace Tessary.Platform;

/// <summary>
/// The game's "send a notification" mode (<c>Velmora --notify-at UTC ...</c>), run detached or by a systemd timer:
/// waits for the due time, shows the notification unless the game that handed it over still runs, and when it is
/// clicked starts the game. It ends once the
/// notification is clicked or closed, after <see cref="ShownLifetime"/>, or on SIGTERM (the game's start cancels it),
/// taking a shown notification away first.
/// </summary>
public static class WakeUpWaiter
{
    public const string Mode = "--notify-at";
    public const string TokenOption = "--token";

    /// <summary>How long a shown notification is watched for a click before the waiter gives up.</summary>
    public static readonly TimeSpan ShownLifetime = TimeSpan.FromHours(12);

    private static readonly TimeSpan LongestNap = TimeSpan.FromSeconds(30);

    /// <summary>What the waiter was asked to do.</summary>
    public sealed record Order(DateTime DueUtc, string Token, DesktopNotification Notification, IReadOnlyList<string> Launch)
    {
        public ProcessIdentity? Owner { get; init; }
    }

    /// <summary>The waiter's argv after <paramref name="command"/>; every value is one argument, nothing passes through a shell.</summary>
    public static IReadOnlyList<string> Arguments(IReadOnlyList<string> command, WakeUpRequest request, string token)
    {
        ArgumentNullException.ThrowIfNull(command);
        ArgumentNullException.ThrowIfNull(request);
        var n = request.Notification;
        var argv = new List<string>(command)
        {
            Mode, request.DueUtc.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture), TokenOption, token,
            "--app", n.AppName, "--title", n.Title, "--body", n.Body,
        };
        if (n.IconPath != null) argv.AddRange(["--icon", n.IconPath]);
        if (n.OpenLabel != null) argv.AddRange(["--open-label", n.OpenLabel]);
        if (request.Owner is { } owner)
            argv.AddRange(["--owner", string.Create(CultureInfo.InvariantCulture, $"{owner.Pid}:{owner.StartTime}")]);
        foreach (string arg in request.LaunchCommand) argv.AddRange(["--launch", arg]);
        return argv;
    }

    /// <summary>Reads the waiter's arguments (starting with <see cref="Mode"/>); null with a message when they do not fit.</summary>
    public static Order? Parse(IReadOnlyList<string> args, out string? error)
    {
        ArgumentNullException.ThrowIfNull(args);
        error = null;
        DateTime? due = null;
        string? token = null, app = null, title = null, body = null, icon = null, label = null;
        ProcessIdentity? owner = null;
        var launch = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            if (i + 1 >= args.Count)
            {
                error = $"Option {args[i]} needs a value";
                return null;
            }
            string value = args[++i];
            switch (args[i - 1])
            {
                case Mode:
                    if (!DateTime.TryParse(value, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var at))
                    {
                        error = $"Option {Mode} needs a date and time, not \"{value}\"";
                        return null;
                    }
                    due = at;
                    break;
                case TokenOption: token = value; break;
                case "--app": app = value; break;
                case "--title": title = value; break;
                case "--body": body = value; break;
                case "--icon": icon = value; break;
                case "--open-label": label = value; break;
                case "--launch": launch.Add(value); break;
                case "--owner":
                    var parts = value.Split(':');
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int pid)
                        || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long start))
                    {
                        error = $"Option --owner needs PID:START, not \"{value}\"";
                        return null;
                    }
                    owner = new ProcessIdentity(pid, start);
                    break;
                default:
                    error = $"Unknown option {args[i - 1]}";
                    return null;
            }
        }
        if (due == null || token == null || title == null || body == null)
        {
            error = $"{Mode}, {TokenOption}, --title and --body are needed";
            return null;
        }
        return new Order(due.Value, token, new DesktopNotification(app ?? "Velmora", title, body) { IconPath = icon, OpenLabel = label }, launch)
        {
            Owner = owner,
        };
    }

    /// <summary>Entry point of the mode; the exit code is 0 when the notification was shown or the wait was cancelled.</summary>
    public static int Run(IReadOnlyList<string> args)
    {
        var order = Parse(args, out string? error);
        if (order == null)
        {
            Console.Error.WriteLine("Velmora: " + error);
            return 2;
        }
        WaiterProcess.Detach();
        using var stop = new CancellationTokenSource();
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });
        using var hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, c => c.Cancel = true);
        return RunAsync(order, stop.Token).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(Order order, CancellationToken stop)
    {
        // Short naps against the real clock, so a suspended machine still fires soon after it wakes.
        while (!stop.IsCancellationRequested)
        {
            var left = order.DueUtc - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) break;
            try { await Task.Delay(left < LongestNap ? left : LongestNap, stop).ConfigureAwait(false); }
            catch (OperationCanceledException) { }
        }
        if (stop.IsCancellationRequested) return 0;
        // The game that handed it over still runs: it shows the notification itself, and its window is already open.
        if (order.Owner is { IsRunning: true }) return 0;

        string? address = DBusNotifier.SessionAddress();
        if (address == null) return 1;
        try
        {
            // Any sender: the service's signals carry its unique name, which the library would not match to the well-known one.
            using var bus = await DBusNotifier.OpenSessionAsync(address).ConfigureAwait(false);
            var ended = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            uint shown = 0;
            bool shownKnown = false;
            var early = new List<(uint Id, string What)>();
            void Seen(uint id, string what)
            {
                lock (early)
                {
                    if (!shownKnown) early.Add((id, what));
                    else if (id == shown) ended.TrySetResult(what);
                }
            }
            using var actions = await bus.WatchSignalAsync(null, DBusNotifier.ObjectPath, DBusNotifier.Service, "ActionInvoked",
                (m, _) => { var r = m.GetBodyReader(); return (r.ReadUInt32(), r.ReadString()); },
                n => { if (n.HasValue) Seen(n.Value.Item1, "action:" + n.Value.Item2); else ended.TrySetResult("bus gone"); }, ObserverFlags.None, false, null).ConfigureAwait(false);
            using var closed = await bus.WatchSignalAsync(null, DBusNotifier.ObjectPath, DBusNotifier.Service, "NotificationClosed",
                (m, _) => m.GetBodyReader().ReadUInt32(),
                n => { if (n.HasValue) Seen(n.Value, "closed"); }, ObserverFlags.None, false, null).ConfigureAwait(false);

            uint id = await DBusNotifier.ShowAsync(bus, order.Notification).ConfigureAwait(false);
            lock (early)
            {
                shown = id;
                shownKnown = true;
                foreach (var (earlyId, what) in early) if (earlyId == id) ended.TrySetResult(what);
            }

            var outcome = await Task.WhenAny(ended.Task, Task.Delay(ShownLifetime, stop)).ConfigureAwait(false);
            if (outcome != ended.Task)
            {
                await DBusNotifier.CloseAsync(bus, id).ConfigureAwait(false);
                return 0;
            }
            if (ended.Task.Result == "action:" + DBusNotifier.DefaultAction) Launch(order.Launch);
            return 0;
        }
        catch (Exception e) when (DBusNotifier.IsBusFailure(e))
        {
            return 1;
        }
    }

    /// <summary>Starts the game as its own process; it outlives this waiter.</summary>
    private static void Launch(IReadOnlyList<string> command)
    {
        if (command.Count == 0) return;
        var info = new System.Diagnostics.ProcessStartInfo(command[0]) { UseShellExecute = false };
        foreach (string arg in command.Skip(1)) info.ArgumentList.Add(arg);
        try
        {
            using var _ = System.Diagnostics.Process.Start(info);
        }
        catch (System.ComponentModel.Win32Exception) { }
    }
}
