using System.Globalization;
using Velmora.Engine;

namespace Tessary.Platform;

/// <summary>The game's one door to the device: clipboard, channel id, version code and local notifications.</summary>
public sealed class SystemUtility
{
    private static SystemUtility? instance;

    private bool enableDebug;
    private ISystemUtility? systemUtility;

    private SystemUtility(ISystemUtility? implementation) => systemUtility = implementation;

    /// <summary>The process-wide facade, forwarding to the platform's device component unless replaced.</summary>
    public static SystemUtility Instance => instance ??= new SystemUtility(null);

    public bool EnableDebug { get => enableDebug; set => enableDebug = value; }

    /// <summary>What the calls go to; tests and tools swap in their own.</summary>
    public ISystemUtility Implementation
    {
        // Unset means the device component, found again after a restart replaced it; the desktop has its own.
        get => systemUtility ?? (OperatingSystem.IsAndroid() ? AndroidUtility.Instance : DesktopUtility.Instance);
        set => systemUtility = value;
    }

    /// <summary>Makes <paramref name="implementation"/> the target of the process-wide facade (null: the device component).</summary>
    public static void Use(ISystemUtility? implementation)
    {
        if (instance == null) instance = new SystemUtility(implementation);
        else instance.systemUtility = implementation;
    }

    public void SetClipboard(string text)
    {
        if (enableDebug) Log.Info("SetClipboard, text={0}", text);
        Implementation.SetClipboard(text);
    }

    public void GetClipboard(Action<string> callback)
    {
        if (enableDebug) Log.Info("GetClipboard, callback={0}", callback);
        Implementation.GetClipboard(callback);
    }

    public string GetChannelID()
    {
        string id = Implementation.GetChannelID();
        if (enableDebug) Log.Info("GetChannelID: {0}", id);
        return id;
    }

    public int GetVersionCode() => VersionCode(AppInfo.Version);

    /// <summary>"a.b.c" gives a × 10000 + b × 100 + c; anything else gives 0.</summary>
    public static int VersionCode(string? version)
    {
        if (string.IsNullOrEmpty(version)) return 0;
        var parts = version.Split('.');
        if (parts.Length != 3) return 0;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int a)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int b)
            || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out int c)) return 0;
        return a * 10000 + b * 100 + c;
    }

    public void ShowNotification(string appName, string title, string content, int delaySecond, bool isRepeatDay) =>
        Implementation.ShowNotification(appName, title, content, delaySecond, isRepeatDay);

    public void ClearAllNotification() => Implementation.ClearAllNotification();

    public void CancelNotification(int id) => Implementation.CancelNotificationItem(id);
}
