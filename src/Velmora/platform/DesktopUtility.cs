using System.Reflection;
using Tessary.Narrel;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Tessary.Platform;

/// <summary>
/// Device utilities of the desktop game: clipboard through the window, the channel id from a setting, and the
/// wake-up notification handed to the desktop (<see cref="IWakeUpScheduler"/>) so it comes with the game closed.
/// While the game runs, the game shows it itself (the desktop's waiter sees its owner alive and stays silent). At
/// start it takes back a pending one, and a clean quit hands what is still ahead back to the desktop. Lives on the
/// start scene's services object or on one of its own.
/// </summary>
public sealed class DesktopUtility : Behaviour, ISystemUtility
{
    public const string ObjectName = "DesktopUtility";
    public const string OpenKey = "Notification.Open";
    /// <summary>The icon sent with notifications, under the content folder.</summary>
    public const string IconFile = "icons/velmora.png";

    // Kept in the current service scope, so one scope reset forgets it with every other service.
    private static DesktopUtility? instance { get => ServiceScope.Current.Find<DesktopUtility>(); set => ServiceScope.Current.Set(value); }

    [Resolved] private Dependency<Localization> localization = null!;

    /// <summary>Where notifications are handed for the desktop to show; replaced by tests.</summary>
    public static Func<IWakeUpScheduler> SchedulerFactory { get; set; } =
        () => new DesktopWakeUpScheduler(AppInfo.PersistentDataPath, GameCommand.Self());

    /// <summary>What shows a notification while the game runs; replaced by tests.</summary>
    public static Func<IDesktopNotifier> NotifierFactory { get; set; } = () => new DBusNotifier();

    /// <summary>What a click on the notification starts; the running game's binary and data folder unless replaced.</summary>
    public static Func<IReadOnlyList<string>> LaunchCommand { get; set; } = GameCommand.Relaunch;

    /// <summary>The game process named as the owner of what it hands over; this process unless replaced by tests.</summary>
    public static Func<ProcessIdentity?> Owner { get; set; } = () => ProcessIdentity.Current;

    private IWakeUpScheduler? scheduler;
    private IDesktopNotifier? notifier;
    private WakeUpRequest? inSession;
    // Whether the desktop holds inSession for this run already (handed at the sleep's start, owned by this process).
    private bool handed;

    /// <summary>The live instance, created on demand on an object of its own that survives scene loads.</summary>
    public static DesktopUtility Instance
    {
        get
        {
            if (instance == null || instance.IsDestroyed)
            {
                var go = new GameObject(ObjectName);
                instance = go.AddComponent<DesktopUtility>();
                GameObject.DontDestroyOnLoad(go);
            }
            return instance;
        }
    }

    /// <summary>The notification this running game will show itself (taken back from the desktop at start).</summary>
    public WakeUpRequest? InSession => inSession;

    /// <summary>Creation: the first instance takes back what the last run handed to the desktop; later copies stay idle.</summary>
    protected override void Awake()
    {
        if (instance != null && !instance.IsDestroyed && !ReferenceEquals(instance, this)) return;
        instance = this;
        scheduler = SchedulerFactory();
        var pending = scheduler.Cancel();
        if (pending != null && pending.DueUtc > UtcNow()) inSession = pending;
        handed = false;
    }

    /// <summary>Every frame on the main thread: shows the taken-back notification when it falls due.</summary>
    protected override void Update()
    {
        if (inSession == null || inSession.DueUtc > UtcNow()) return;
        var due = inSession;
        inSession = null;
        (notifier ??= NotifierFactory()).Notify(due.Notification);
    }

    /// <summary>Teardown at quit: what the game would still show goes back to the desktop, unless the desktop holds it already.</summary>
    protected override void OnDestroy()
    {
        if (!ReferenceEquals(instance, this)) return;
        instance = null;
        if (inSession != null && !handed && inSession.DueUtc > UtcNow()) scheduler?.Schedule(inSession with { Owner = Owner() });
        inSession = null;
        (notifier as IDisposable)?.Dispose();
        notifier = null;
    }

    private static DateTime UtcNow() => WallClock.Now.ToUniversalTime();

    private IWakeUpScheduler Scheduler => scheduler ??= SchedulerFactory();

    // ---- ISystemUtility ---------------------------------------------------------------------------------------

    public void SetClipboard(string text)
    {
        if (UiFrame.Input != null) UiFrame.Input.Clipboard = text ?? "";
    }

    public void GetClipboard(Action<string> callback) => callback?.Invoke(UiFrame.Input?.Clipboard ?? "");

    public string GetChannelID() => Prefs.GetString(DesktopAndroidBridge.ChannelIdKey, DesktopAndroidBridge.DefaultChannelId);

    /// <summary>
    /// Hands the notification to the desktop for <paramref name="delaySecond"/> seconds from now, replacing a pending
    /// one, so it comes even if the game is killed; while this game runs, the game shows it and the desktop stays
    /// silent. The desktop keeps no daily repeat for a closed game: a repeating one is handed over once.
    /// </summary>
    public void ShowNotification(string appName, string title, string content, int delaySecond, bool isRepeatDay)
    {
        if (isRepeatDay) Log.Info("Daily notifications are shown once on the desktop");
        var notification = new DesktopNotification(appName, title, content) { IconPath = IconPath(), OpenLabel = localization.Required.Get(OpenKey) };
        var request = new WakeUpRequest(UtcNow().AddSeconds(Math.Max(0, delaySecond)), notification, LaunchCommand()) { Owner = Owner() };
        Scheduler.Schedule(request);
        inSession = request;
        handed = true;
    }

    public void ClearAllNotification() => CancelPending();

    public void CancelNotificationItem(int id) => CancelPending();

    private void CancelPending()
    {
        inSession = null;
        handed = false;
        Scheduler.Cancel();
    }

    private static string? IconPath()
    {
        string path = Path.Combine(ContentPaths.Root, IconFile);
        return File.Exists(path) ? Path.GetFullPath(path) : null;
    }
}

/// <summary>How to start this game's own binary again.</summary>
public static class GameCommand
{
    /// <summary>argv that runs the game's binary: the app host, or the dotnet host with the game's assembly.</summary>
    public static IReadOnlyList<string> Self()
    {
        string host = Environment.ProcessPath ?? throw new InvalidOperationException("The game's binary is unknown");
        if (!string.Equals(Path.GetFileNameWithoutExtension(host), "dotnet", StringComparison.Ordinal)) return [host];
        string assembly = Assembly.GetEntryAssembly()?.Location ?? throw new InvalidOperationException("The game's assembly is unknown");
        return [host, assembly];
    }

    /// <summary>The game as it was started: its binary, and its data folder when one was given.</summary>
    public static IReadOnlyList<string> Relaunch() => Relaunch(Self(), Environment.GetCommandLineArgs().Skip(1).ToList());

    /// <summary>Only the data folder is carried over from <paramref name="args"/>: a relaunch is a plain start.</summary>
    public static IReadOnlyList<string> Relaunch(IReadOnlyList<string> self, IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(args);
        var argv = new List<string>(self);
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == "--data-dir" && i + 1 < args.Count) argv.AddRange(["--data-dir", Path.GetFullPath(args[i + 1])]);
            else if (args[i].StartsWith("--data-dir=", StringComparison.Ordinal)) argv.AddRange(["--data-dir", Path.GetFullPath(args[i]["--data-dir=".Length..])]);
        }
        return argv;
    }
}
