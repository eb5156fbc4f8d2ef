/*
 * Carries clipboard, channel id and notification requests between the game and a device bridge.
 * Awake obtains the bridge from the factory and attaches NotifyCallback. Outgoing requests are
 * flattened into positional arguments and pass through SendToJava, where Guard logs a failure
 * instead of letting it reach the caller. Answers travel the other way as JSON, which
 * NotifyCallback routes by method name through messageHandlers; the clipboard text arrives like
 * this, while the channel id is returned directly by the call. Update drives the bridge each
 * frame, and the current instance lives in the service scope.
 */
using Newtonsoft.Json;
using Velmora.Engine;

namespace Tessary.Platform;

/// <summary>A message from the device side: the handler name and its argument.</summary>
public sealed class JavaMessage
{
    public string? method;
    public string? args;
}

/// <summary>
/// Device utilities through the app's Java class (or a stand-in bridge): clipboard, channel id, notifications and
/// notification channels. Errors of the far side are logged and the call dropped; nothing throws into the game.
/// </summary>
public sealed class AndroidUtility : Behaviour, ISystemUtility
{
    public const string JavaClassName = "com.quillmoor.narrel.AndroidUtility";
    public const string ObjectName = "AndroidUtility";
    public const string ClipboardLabel = "Moravin";
    public const string SmallIcon = "notify_icon_small";
    public const string DefaultChannel = "default";
    public static readonly string actionClassName = "com.quillmoor.narrel.NotificationAction";

    /// <summary>
    /// CreateChannel sends the number itself, so renumbering a member changes what the far side
    /// receives.
    /// </summary>
    public enum Importance { None = 0, Min = 1, Low = 2, Default = 3, High = 4, Max = 5 }

    /// <summary>A notification button.</summary>
    public sealed class Action
    {
        public Action() { }

        public Action(string identifier, string title, Component? handler)
        {
            Identifier = identifier;
            Title = title;
            if (handler != null)
            {
                // The handler is recorded by its object's name, not by reference, so a later
                // rename is not followed. With a null handler both TargetObject and HandlerMethod
                // stay null.
                TargetObject = handler.GameObject.Name;
                HandlerMethod = "OnAction";
            }
        }

        public string? Identifier { get; set; }
        public string? Title { get; set; }
        public string? Icon { get; set; }
        public bool Foreground { get; set; } = true;
        public string? TargetObject { get; set; }
        public string? HandlerMethod { get; set; }
    }

    // Kept in the current service scope, so one scope reset forgets it with every other service.
    private static AndroidUtility? instance { get => ServiceScope.Current.Find<AndroidUtility>(); set => ServiceScope.Current.Set(value); }
    /// <summary>
    /// Static, unlike the scoped instance: a replaced factory outlives a scope reset. It is read
    /// once per instance, in Awake.
    /// </summary>
    private static Func<IAndroidBridge> bridgeFactory = () => new DesktopAndroidBridge();

    /// <summary>
    /// Maps JavaMessage.method to its handler, matched case-sensitively. A new kind of message
    /// needs an entry here, or NotifyCallback drops it.
    /// </summary>
    private readonly Dictionary<string, Action<string>> messageHandlers = new(StringComparer.Ordinal);
    private IAndroidBridge? bridge;
    private bool enableDebug = true;
    private Action<string>? getClipboardCallback;

    /// <summary>The one instance, created on demand on an object of its own that survives scene loads.</summary>
    public static AndroidUtility Instance
    {
        get
        {
            // A destroyed component can still be a non-null reference, hence the second test;
            // either case builds a fresh object.
            if (instance == null || instance.IsDestroyed)
            {
                var go = new GameObject(ObjectName);
                instance = go.AddComponent<AndroidUtility>();
                GameObject.DontDestroyOnLoad(go);
            }
            return instance;
        }
    }

    /// <summary>What new instances talk to (the desktop stand-in unless replaced, for tests and other hosts).</summary>
    public static Func<IAndroidBridge> BridgeFactory
    {
        get => bridgeFactory;
        set => bridgeFactory = value ?? throw new ArgumentNullException(nameof(value));
    }

    public IAndroidBridge? Bridge => bridge;

    public bool EnableDebug { get => enableDebug; set => enableDebug = value; }

    /// <summary>Creation: connects to the far side and fetches its singleton.</summary>
    protected override void Awake()
    {
        if (enableDebug) Log.Info("Created the device services");
        // Registers the component even when it was added to an object without going through
        // Instance.
        instance = this;
        // Registered before the bridge is attached, so a message delivered during Attach or
        // GetInstance already finds its handler.
        messageHandlers["OnGetClipboard"] = OnGetClipboard;
        try
        {
            bridge = bridgeFactory();
            bridge.Attach(NotifyCallback);
            if (!bridge.CallStatic("GetInstance")) Log.Error("The device bridge could not start: GetInstance failed");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("The device bridge could not start: {0}", e.Message);
            // A null bridge turns later sends and updates into no-ops, and GetChannelID then
            // answers with an empty string. A GetInstance that merely returns false is logged but
            // keeps the bridge.
            bridge = null;
        }
    }

    /// <summary>Every frame: the bridge delivers what has fallen due.</summary>
    protected override void Update() => Guard("Update", () => bridge?.Update());

    protected override void OnDestroy()
    {
        // Clears the registration only if it is still this one, so the late destruction of an old
        // instance does not unregister its successor.
        if (ReferenceEquals(instance, this)) instance = null;
        (bridge as IDisposable)?.Dispose();
    }

    private void SendToJava(string methodName, bool runOnUiThread, params object?[] args) =>
        Guard(methodName, () => bridge?.Send(methodName, runOnUiThread, args));

    /// <summary>
    /// Runs the call synchronously and logs its exception under the given name.
    /// OutOfMemoryException is let through.
    /// </summary>
    private static void Guard(string what, System.Action call)
    {
        try { call(); }
        catch (Exception e) when (e is not OutOfMemoryException) { Log.Error("Device call {0} failed: {1}", what, e); }
    }

    /// <summary>A message from the far side, as JSON of a <see cref="JavaMessage"/>.</summary>
    public void NotifyCallback(string json)
    {
        JavaMessage? message;
        try { message = JsonConvert.DeserializeObject<JavaMessage>(json); }
        catch (JsonException e)
        {
            Log.Warning("Unreadable message from the device: {0}", e.Message);
            return;
        }
        // The JSON text "null" yields a null message, which ends as unhandled. Null args reach the
        // handler as an empty string.
        if (message?.method != null && messageHandlers.TryGetValue(message.method, out var handler)) handler(message.args ?? "");
        else if (enableDebug) Log.Warning("Unhandled message, method={0}, args={1}", message?.method, message?.args);
    }

    // ---- Clipboard and channel -------------------------------------------------------------------------------

    public void SetClipboard(string text) => SendToJava("SetClipboard", true, ClipboardLabel, text);

    public void GetClipboard(Action<string> callback)
    {
        // Stored before sending, because the bridge may answer within the call. One request is
        // pending at a time: a second call before the answer replaces the first callback.
        getClipboardCallback = callback;
        SendToJava("GetClipboard", true);
    }

    private void OnGetClipboard(string text)
    {
        var callback = getClipboardCallback;
        // Cleared before the callback runs, so a callback that asks for the clipboard again does
        // not have its new request wiped.
        getClipboardCallback = null;
        callback?.Invoke(text);
    }

    public string GetChannelID()
    {
        // Guard returns nothing, so the lambda hands the result out through this local; it stays
        // null after a failure.
        string? id = null;
        Guard("GetChannelID", () => id = bridge?.CallString("GetChannelID"));
        return id ?? "";
    }

    // ---- Notifications ----------------------------------------------------------------------------------------

    public void ShowNotification(string appName, string title, string content, int delaySecond, bool isRepeatDay)
    {
        // ToInt packs this as 255 × 65536 + 68 × 256 + 68 = 16729156.
        var colour = new Color32(255, 68, 68, 255);
        if (isRepeatDay)
        {
            // The delay sets the first showing; the 24 hours go out as the timeout argument,
            // 86400000 ms.
            SendRepeatingNotification(title, content, TimeSpan.FromSeconds(delaySecond), TimeSpan.FromHours(24),
                true, true, true, "", null, colour, DefaultChannel, null);
        }
        else
        {
            if (enableDebug) Log.Info("Sending the wake-up notification");
            SendNotification(title, content, TimeSpan.FromSeconds(delaySecond), true, true, true, "", null, colour, DefaultChannel, null);
        }
    }

    /// <summary>One-shot notification with a random id; returns the id.</summary>
    public int SendNotification(string title, string message, TimeSpan delay, bool sound, bool vibrate, bool lights,
        string bigIcon, string? soundName, Color32 bgColor, string channel, IReadOnlyList<Action>? actions) =>
        SendNotification(Random.Shared.Next(), title, message, delay, sound, vibrate, lights, bigIcon, soundName, bgColor, channel, actions);

    public int SendNotification(int id, string title, string message, TimeSpan delay, bool sound, bool vibrate, bool lights,
        string bigIcon, string? soundName, Color32 bgColor, string channel, IReadOnlyList<Action>? actions)
    {
        // The arguments are positional, so their order and types are the contract with the
        // receiver. The message fills two slots, and Millis drops fractions: a delay of 1.9 s is
        // sent as 1000.
        SendToJava("SetNotification", true, id, Millis(delay), title, message, message, Flag(sound), soundName, Flag(vibrate),
            Flag(lights), bigIcon, SmallIcon, ToInt(bgColor), AppInfo.Identifier, channel, ActionList(actions));
        // The id comes back even when Guard dropped the call, so it does not prove that the
        // notification was scheduled.
        return id;
    }

    /// <summary>Repeating notification with a random id; returns the id.</summary>
    public int SendRepeatingNotification(string title, string message, TimeSpan delay, TimeSpan timeout, bool sound, bool vibrate,
        bool lights, string bigIcon, string? soundName, Color32 bgColor, string channel, IReadOnlyList<Action>? actions)
    {
        int id = Random.Shared.Next();
        SendToJava("SetRepeatingNotification", true, id, Millis(delay), title, message, message, Millis(timeout), Flag(sound),
            soundName, Flag(vibrate), Flag(lights), bigIcon, SmallIcon, ToInt(bgColor), AppInfo.Identifier, channel, ActionList(actions));
        return id;
    }

    /// <summary>
    /// Takes the id returned by the send methods; a caller that means to cancel later has to keep
    /// it.
    /// </summary>
    public void CancelNotificationItem(int id) => SendToJava("CancelPendingNotification", true, id);

    public void ClearAllNotification() => SendToJava("ClearShowingNotifications", true);

    public void CreateChannel(string identifier, string name, string description, Color32 lightColor, bool enableLights,
        string? soundName, Importance importance, bool vibrate, long[]? vibrationPattern) =>
        SendToJava("CreateChannel", true, identifier, name, description, (int)importance, soundName, Flag(enableLights),
            ToInt(lightColor), Flag(vibrate), vibrationPattern, AppInfo.Identifier);

    /// <summary>Whole seconds of the span, in milliseconds.</summary>
    private static long Millis(TimeSpan span) => (long)Math.Truncate(span.TotalSeconds) * 1000L;

    private static int Flag(bool value) => value ? 1 : 0;

    /// <summary>r × 65536 + g × 256 + b; alpha is not sent.</summary>
    public static int ToInt(Color32 color) => color.R * 65536 + color.G * 256 + color.B;

    /// <summary>
    /// An empty list is sent as null, so the far side sees a single form of "no buttons".
    /// </summary>
    private static IReadOnlyList<Action>? ActionList(IReadOnlyList<Action>? actions) => actions is { Count: > 0 } ? actions : null;
}
