/*
 * Turns the named device messages into desktop actions. Send picks the action by method name:
 * clipboard messages go through UiFrame.Input, while notification messages only fill or clear a
 * table keyed by id. Nothing is shown until a call to Update finds an entry whose time on
 * WallClock has come and passes it to the notifier. Attach has to come before a "GetClipboard"
 * message, since the answer is dropped while no callback is set.
 */
using Newtonsoft.Json;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Tessary.Platform;

/// <summary>
/// The device side on a desktop: clipboard through the window, the channel id from a setting, and notifications
/// shown on the desktop when they fall due on the game clock. Channels need nothing here.
/// </summary>
public sealed class DesktopAndroidBridge : IAndroidBridge, IDisposable
{
    /// <summary>Preference key of the distribution channel id.</summary>
    public const string ChannelIdKey = "ChannelID";
    public const string DefaultChannelId = "Desktop";
    public const string AppName = "Velmora";

    private sealed class Pending
    {
        public DateTime Due;
        public TimeSpan Repeat;
        public string Title = "";
        public string Message = "";
    }

    private readonly IDesktopNotifier notifier;
    /// <summary>
    /// Held in memory only, so entries that are not yet due are gone once this object is.
    /// </summary>
    private readonly Dictionary<int, Pending> pending = new();
    private Action<string>? notifyCallback;

    public DesktopAndroidBridge() : this(new DBusNotifier()) { }

    public DesktopAndroidBridge(IDesktopNotifier notifier) =>
        this.notifier = notifier ?? throw new ArgumentNullException(nameof(notifier));

    public int PendingCount => pending.Count;

    public void Attach(Action<string> notifyCallback) => this.notifyCallback = notifyCallback;

    public bool CallStatic(string methodName) => methodName == "GetInstance";

    public string? CallString(string methodName) =>
        methodName == "GetChannelID" ? Prefs.GetString(ChannelIdKey, DefaultChannelId) : null;

    /// <summary>
    /// Arguments are read by position and unboxed to exact types: ids must be boxed int, and delays
    /// and intervals boxed long in milliseconds. A boxed int passed as a delay throws
    /// InvalidCastException.
    /// </summary>
    public void Send(string methodName, bool runOnUiThread, object?[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        switch (methodName)
        {
            case "SetClipboard":
                if (UiFrame.Input != null) UiFrame.Input.Clipboard = (string?)args[1] ?? "";
                break;
            case "GetClipboard":
                string text = UiFrame.Input?.Clipboard ?? "";
                // The callback runs before Send returns, and without an input the answer carries
                // empty text.
                notifyCallback?.Invoke(JsonConvert.SerializeObject(new JavaMessage { method = "OnGetClipboard", args = text }));
                break;
            case "SetNotification":
                // Assigning by id replaces a waiting notification with the same id. A zero or
                // negative delay makes it due at the next Update.
                pending[(int)args[0]!] = new Pending
                {
                    Due = WallClock.Now.AddMilliseconds((long)args[1]!), Title = (string?)args[2] ?? "", Message = (string?)args[3] ?? "",
                };
                break;
            case "SetRepeatingNotification":
                pending[(int)args[0]!] = new Pending
                {
                    Due = WallClock.Now.AddMilliseconds((long)args[1]!), Repeat = TimeSpan.FromMilliseconds((long)args[5]!),
                    Title = (string?)args[2] ?? "", Message = (string?)args[3] ?? "",
                };
                break;
            case "CancelPendingNotification":
                pending.Remove((int)args[0]!);
                break;
            case "ClearShowingNotifications":
            case "CreateChannel":
                // The desktop keeps shown notifications itself and has no channels.
                break;
            default:
                Log.Warning("Unknown device message {0}", methodName);
                break;
        }
    }

    /// <summary>Shows every notification that has fallen due; repeating ones are due again one interval later.</summary>
    public void Update()
    {
        if (pending.Count == 0) return;
        var now = WallClock.Now;
        List<int>? done = null;
        foreach (var (id, item) in pending)
        {
            if (item.Due > now) continue;
            notifier.Notify(new DesktopNotification(AppName, item.Title, item.Message));
            // One notice covers all missed intervals: due at 10:00 with a one-hour repeat and
            // checked at 12:30, it shows once and moves to 13:00. A zero interval counts as no
            // repeat, which also keeps the loop from running forever.
            if (item.Repeat > TimeSpan.Zero)
            {
                while (item.Due <= now) item.Due += item.Repeat;
            }
            else (done ??= new()).Add(id);
        }
        // Removal waits until the loop is over, so the table is not changed while it is being
        // enumerated.
        if (done != null) foreach (int id in done) pending.Remove(id);
    }

    /// <summary>
    /// The notifier is disposed here even when the caller passed it in.
    /// </summary>
    public void Dispose() => (notifier as IDisposable)?.Dispose();
}
