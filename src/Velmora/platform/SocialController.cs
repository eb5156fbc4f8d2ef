/*
 * Routes leaderboard and achievement calls to one replaceable provider. SocialController starts
 * with DummySocialProvider, which never counts as signed in, so score, progress and load calls
 * stop at the Authenticated check before they reach its throwing methods. Awake registers the
 * controller as the shared instance and may sign in, and OnDisable unregisters it. Sign-in results
 * reach listeners through AuthenticateComplete.
 */
using Velmora.Engine;

namespace Tessary.Platform;

public enum PlatformType { None = 0, Tessary = 1, Ios = 2 }

public static class GameBuildSettings
{
    public const PlatformType Platform = PlatformType.Tessary;
}

/// <summary>Leaderboards and achievements of a platform.</summary>
public interface ISocialProvider
{
    bool Authenticated { get; }
    void Authenticate();
    void ShowDefaultAchievementCompletionBanner(bool value);
    void ShowAchievementsUI();
    void ShowLeaderboardUI();
    void LoadScores(string leaderboardID);
    void ReportScore(string leaderboardID, long score);
    void ReportProgress(string achievementID, float progress);
    void StartCaptureOverlay();
    void Logout();
}

/// <summary>The provider of a build without a platform service: never authenticated.</summary>
public sealed class DummySocialProvider : ISocialProvider
{
    public bool Authenticated => false;
    /// <summary>
    /// SocialController.Authenticate catches this exception type and reports a failed sign-in.
    /// </summary>
    public void Authenticate() => throw new NotImplementedException();
    /// <summary>
    /// SocialController makes this call, StartCaptureOverlay and Logout without checking for a
    /// sign-in, so here they do nothing instead of throwing.
    /// </summary>
    public void ShowDefaultAchievementCompletionBanner(bool value) { }
    public void ShowAchievementsUI() => throw new NotImplementedException();
    public void ShowLeaderboardUI() => throw new NotImplementedException();
    public void LoadScores(string leaderboardID) => throw new NotImplementedException();
    public void ReportScore(string leaderboardID, long score) => throw new NotImplementedException();
    public void ReportProgress(string achievementID, float progress) => throw new NotImplementedException();
    public void StartCaptureOverlay() { }
    public void Logout() { }
}

/// <summary>Forwards leaderboard and achievement calls to the platform's provider when it is signed in.</summary>
public sealed class SocialController : Behaviour
{
    private static readonly Logger logger = Logger.For<SocialController>();
    // Kept in the current service scope, so one scope reset forgets it with every other service.
    private static SocialController? instance { get => ServiceScope.Current.Find<SocialController>(); set => ServiceScope.Current.Set(value); }

    private ISocialProvider currentProvider = new DummySocialProvider();

    public static SocialController? Instance
    {
        get
        {
            // The scene is searched only while no instance is registered. If none is found, the
            // result is null and the next access searches and logs again.
            if (instance == null)
            {
                instance = SceneManager.FindObjectOfType<SocialController>();
                if (instance == null) Log.Error("Can not find SocialController instance");
            }
            return instance;
        }
    }

    /// <summary>Scene setting: sign in on creation.</summary>
    public bool autoAuthenticate;

    /// <summary>
    /// Raised synchronously from OnAuthenticated. With autoAuthenticate set, that happens during
    /// Awake, so a listener added later misses the first result.
    /// </summary>
    public event Action<bool>? AuthenticateComplete;

    public bool IsAuthenticate => currentProvider.Authenticated;

    /// <summary>The provider in use (a dummy unless replaced).</summary>
    public ISocialProvider Provider
    {
        get => currentProvider;
        // Swapping the provider neither signs in the new one nor logs out the old one, and
        // IsAuthenticate reflects the new one at once.
        set => currentProvider = value ?? throw new ArgumentNullException(nameof(value));
    }

    protected override void Awake()
    {
        instance = this;
        if (autoAuthenticate) Authenticate();
    }

    protected override void Start() => currentProvider.ShowDefaultAchievementCompletionBanner(true);

    protected override void OnDisable()
    {
        // Awake always overwrites the registration, so an older controller being disabled must not
        // clear a newer one.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Signs in; the result is raised as <see cref="AuthenticateComplete"/> (false when the provider cannot).</summary>
    public void Authenticate()
    {
        bool result;
        try
        {
            currentProvider.Authenticate();
            // Read as soon as the call returns, so a provider that finishes signing in later is
            // reported as false here. Exceptions other than NotImplementedException leave the
            // method without raising the event.
            result = currentProvider.Authenticated;
        }
        catch (NotImplementedException)
        {
            logger.Warn("Authenticate is not available on this platform");
            result = false;
        }
        OnAuthenticated(result);
    }

    public void OnAuthenticated(bool result) => AuthenticateComplete?.Invoke(result);

    public void Logout() => currentProvider.Logout();

    public void ReportScore(string leaderboardID, long score)
    {
        if (!currentProvider.Authenticated) return;
        logger.Info("ReportScore, leaderboardID={0}, score={1}", leaderboardID, score);
        currentProvider.ReportScore(leaderboardID, score);
    }

    public void ReportProgress(string achievementID, float progress)
    {
        if (!currentProvider.Authenticated) return;
        logger.Info("ReportScore, achievementID={0}, progress={1}", achievementID, progress);
        // The provider gets a value from 0 to 100: 120 is sent as 100 and -5 as 0, while the log
        // line above shows the value as passed in.
        currentProvider.ReportProgress(achievementID, Math.Clamp(progress, 0f, 100f));
    }

    public void LoadScores(string leaderboardID)
    {
        if (currentProvider.Authenticated) currentProvider.LoadScores(leaderboardID);
    }

    public void ShowAchievementsUI()
    {
        // Without a sign-in this only tries to sign in; the page is not opened afterwards, so the
        // caller has to ask again once AuthenticateComplete reports true. ShowLeaderboardUI works
        // the same way.
        if (currentProvider.Authenticated) currentProvider.ShowAchievementsUI();
        else Authenticate();
    }

    public void ShowLeaderboardUI()
    {
        if (currentProvider.Authenticated) currentProvider.ShowLeaderboardUI();
        else Authenticate();
    }

    public void LaunchVideoCapture() => currentProvider.StartCaptureOverlay();

    /// <summary>Loaded scores or achievements, one JSON line each.</summary>
    public static void LogLoaded(IEnumerable<string> jsonLines)
    {
        ArgumentNullException.ThrowIfNull(jsonLines);
        // The line is passed as an argument, not as the format, so the braces in its JSON are not
        // taken for placeholders.
        foreach (var line in jsonLines) logger.Info("{0}", line);
    }
}
