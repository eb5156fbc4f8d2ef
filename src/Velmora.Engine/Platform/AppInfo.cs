using System.Security.Cryptography;
using System.Text;

namespace Velmora.Engine;

public enum InternetReachability { NotReachable, ViaCarrierDataNetwork, ViaLocalAreaNetwork }

/// <summary>
/// App and device information. The data folder is the user's data folder unless overridden with
/// <see cref="PersistentDataPath"/> (the --data-dir option) or the VELMORA_DATA_DIR environment variable.
/// </summary>
public static class AppInfo
{
    private static string? persistentDataPath;
    private static string? deviceId;

    public static string Identifier { get; set; } = "com.velmora.game";
    public static string Version { get; set; } = "1.0.0";
    public static string Platform { get; set; } = OperatingSystem.IsWindows() ? "WindowsPlayer" : OperatingSystem.IsMacOS() ? "OSXPlayer" : "LinuxPlayer";
    public static InternetReachability Reachability { get; set; } = InternetReachability.ViaLocalAreaNetwork;

    /// <summary>Raised when the app is asked to quit; the host ends the frame loop.</summary>
    public static event Action? QuitRequested;
    public static bool IsQuitting { get; private set; }

    /// <summary>True while the app is in the background (window minimised); backends and tests set it.</summary>
    public static bool IsPaused { get; private set; }

    /// <summary>Raised with true when the app goes to the background and false when it comes back.</summary>
    public static event Action<bool>? PauseChanged;

    public static void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        PauseChanged?.Invoke(paused);
    }

    /// <summary>Raised once while the host shuts down, before scenes unload: services flush what they must keep.</summary>
    public static event Action? Quitting;

    public static string PersistentDataPath
    {
        get
        {
            if (persistentDataPath != null) return persistentDataPath;
            var fromEnv = Environment.GetEnvironmentVariable("VELMORA_DATA_DIR");
            var path = !string.IsNullOrEmpty(fromEnv)
                ? fromEnv
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Velmora");
            Directory.CreateDirectory(path);
            return persistentDataPath = Path.GetFullPath(path);
        }
        set
        {
            Directory.CreateDirectory(value);
            persistentDataPath = Path.GetFullPath(value);
        }
    }

    /// <summary>Read-only folder shipped with the game.</summary>
    public static string StreamingAssetsPath => Path.Combine(ContentPaths.Root, "StreamingAssets");

    /// <summary>Two-letter system language ("en", "zh", "ja"...), from the process culture.</summary>
    public static string SystemLanguage { get; set; } = System.Globalization.CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;

    /// <summary>Stable per machine: a hash of the machine id (or host name), never the raw id.</summary>
    public static string DeviceUniqueIdentifier
    {
        get
        {
            if (deviceId != null) return deviceId;
            string seed = Environment.MachineName;
            foreach (var file in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
            {
                try { if (File.Exists(file)) { seed = File.ReadAllText(file).Trim(); break; } }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
            var hash = SHA256.HashData(Encoding.UTF8.GetBytes("velmora-device:" + seed));
            return deviceId = Convert.ToHexString(hash, 0, 16).ToLowerInvariant();
        }
    }

    public static void Quit()
    {
        IsQuitting = true;
        QuitRequested?.Invoke();
    }

    internal static void RaiseQuitting()
    {
        IsQuitting = true;
        var handlers = Quitting;
        if (handlers == null) return;
        foreach (Action handler in handlers.GetInvocationList())
        {
            try { handler(); }
            catch (Exception e) { Log.Error("Exception while quitting: {0}", e); }
        }
    }

    /// <summary>Applies the --data-dir and --config-dir options; returns the arguments it did not consume.</summary>
    public static string[] ApplyCommandLine(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--data-dir" && i + 1 < args.Length) PersistentDataPath = args[++i];
            else if (args[i] == "--config-dir" && i + 1 < args.Length) Prefs.ConfigDirectory = args[++i];
            else rest.Add(args[i]);
        }
        return rest.ToArray();
    }

    /// <summary>Resets the overridable state between tests.</summary>
    public static void ResetForTests(string? dataDir = null)
    {
        persistentDataPath = null;
        IsQuitting = false;
        QuitRequested = null;
        Quitting = null;
        PauseChanged = null;
        IsPaused = false;
        if (dataDir != null) PersistentDataPath = dataDir;
    }
}
