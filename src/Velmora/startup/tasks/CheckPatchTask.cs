using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>
/// Makes sure the content the game loads is there. On the desktop the content ships with the game, so the local
/// content is the only source: patches offered by the content server are noted and the local copy is used. Missing
/// local content blocks start-up with a box whose answer quits.
/// </summary>
public sealed class CheckPatchTask : Behaviour, ITask
{
    [Resolved] private Dependency<MasterServer> masterServer = null!;
    [Resolved] private Dependency<MessageBoxManager> messageBoxes = null!;
    [Resolved] private Dependency<Localization> localization = null!;

    public const string ErrorTitle = "数据错误";
    public const string ErrorMessage = "游戏资源错误\n请重新安装游戏！";
    public const string ErrorYes = "确定";

    /// <summary>The platform folder of the bundles on the content server.</summary>
    public string bundleUri = "";
    public int currentPatchVersion = 100;
    public string messageBoxName = "MessageBoxOkPanel";
    public bool enableDebug;
    /// <summary>Assets that must resolve for the local content to count as whole (its manifest).</summary>
    public List<string> requiredAssets = new();

    private float progress;
    private bool isDone;
    private bool successFlag;

    public float Progress => progress;
    public bool IsDone => isDone;
    public bool SuccessFlag => successFlag;

    public void StartTask()
    {
        var config = masterServer.Value?.currentConfig ?? new MasterServer.Config();
        bool offered = AppInfo.Reachability != InternetReachability.NotReachable
                       && config.enablePatchServer
                       && config.patchVersions != null
                       && Array.IndexOf(config.patchVersions, currentPatchVersion) >= 0;
        if (offered && enableDebug)
            Log.Info("Patch v{0} is offered; content ships with the game here, using the local content", currentPatchVersion);

        successFlag = CheckLocalContent();
        if (successFlag) Succeed();
        else Fail();
    }

    private bool CheckLocalContent()
    {
        if (enableDebug) Log.Info("Initialize Manager. url={0}", ContentPaths.ResourcesRoot);
        if (!Directory.Exists(ContentPaths.ResourcesRoot))
        {
            Log.Error("Content folder {0} is missing", ContentPaths.ResourcesRoot);
            return false;
        }
        bool whole = true;
        foreach (var asset in requiredAssets)
        {
            if (Resources.Exists(asset)) continue;
            Log.Error("Content asset {0} is missing", asset);
            whole = false;
        }
        return whole;
    }

    private void Succeed()
    {
        if (enableDebug) Log.Info("Content initialised");
        isDone = true;
        progress = 1f;
    }

    private void Fail()
    {
        if (enableDebug) Log.Info("Local content failed");
        var text = localization.Value;
        StartupBox.Open(messageBoxes.Value, messageBoxName, StartupBox.Text(text, "Startup.DataErrorTitle", ErrorTitle), StartupBox.Text(text, "Startup.ResourceBroken", ErrorMessage),
            StartupBox.Text(text, "MessageBox.Ok", ErrorYes));
    }
}
