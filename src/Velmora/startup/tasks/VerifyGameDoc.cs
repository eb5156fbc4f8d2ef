using System.Globalization;
using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>
/// Refuses a save written by a newer game version: this game cannot read it, and writing over it would lose it.
/// The box's answer quits, so start-up stops before the rules service touches the save.
/// </summary>
public sealed class VerifyGameDoc : Behaviour, ITask
{
    [Resolved] private Dependency<EncryptionService> encryption = null!;
    [Resolved] private Dependency<MessageBoxManager> messageBoxes = null!;
    [Resolved] private Dependency<Localization> localization = null!;

    public const string ErrorTitle = "版本错误";
    public const string ErrorMessage = "游戏低版本不能使用高版本存档！";
    public const string ErrorYes = "确定";

    public string messageBoxName = "MessageBoxOkPanel";

    private float progress;
    private bool done;

    public float Progress => progress;
    public bool IsDone => done;

    public void StartTask()
    {
        string path = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", AppInfo.PersistentDataPath, DatabaseService.VersionFileName);
        var service = encryption.Value;
        var version = service != null && File.Exists(path) ? SaveHelper.Load<Version>(path, service) : null;
        if (version == null || !IsNewer(version.saveVersion, Version.CurrentVersion))
        {
            done = true;
            progress = 1f;
            return;
        }
        Log.Error("Invalid save version {0}, path = {1}", version.saveVersion, path);
        var text = localization.Value;
        StartupBox.Open(messageBoxes.Value, messageBoxName, StartupBox.Text(text, "Startup.VersionErrorTitle", ErrorTitle), StartupBox.Text(text, "Startup.SaveTooNew", ErrorMessage),
            StartupBox.Text(text, "MessageBox.Ok", ErrorYes));
    }

    /// <summary>
    /// Whether <paramref name="saved"/> is a later version than <paramref name="current"/>: numerically part by
    /// part when both are dotted numbers ("1.10.0" is after "1.9.0"), else by ordinal text order.
    /// </summary>
    public static bool IsNewer(string? saved, string current)
    {
        if (string.IsNullOrEmpty(saved)) return false;
        if (System.Version.TryParse(saved, out var a) && System.Version.TryParse(current, out var b)) return a > b;
        return string.CompareOrdinal(saved, current) > 0;
    }
}
