/*
 * Start hands the scene name to the Load routine, which starts the load with activation held back.
 * Update then polls the shared async operation each frame, derives the displayed values from it
 * and releases activation near the end. With sceneActivation off, the scene waits until
 * ActivateScene is called.
 */
using System.Collections;
using Tessary.DataBinding;
using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>
/// The loading screen's view model: loads the scene named by the game-data manager in the background, shows a
/// progress that never moves back, and a tip picked at random. Binding source "SceneLoader".
/// </summary>
public sealed class SceneLoader : BindableComponent
{
    [Resolved] private Dependency<BindingManager> bindings = null!;
    [Resolved] private Dependency<GameDataManager> gameDataManager = null!;

    public const string BindName = "SceneLoader";

    public int tipsPictureCount = 4;
    public float offset = 0.1f;
    public bool sceneActivation = true;
    /// <summary>Tips shown while loading, one picked per load; empty shows none.</summary>
    public List<string> tips = new();

    private AsyncOperation? async;
    private bool almostDone;
    private float progress;
    private string? tipsText;
    private int tipsPictureIndex;
    private int progressPercent;

    public float Progress { get => progress; set => SetProperty(ref progress, value, nameof(Progress)); }
    public int ProgressPercent { get => progressPercent; set => SetProperty(ref progressPercent, value, nameof(ProgressPercent)); }
    public string? TipsText { get => tipsText; set => SetProperty(ref tipsText, value, nameof(TipsText)); }
    public int TipsPictureIndex { get => tipsPictureIndex; set => SetProperty(ref tipsPictureIndex, value, nameof(TipsPictureIndex)); }
    public bool AlmostDone => almostDone;

    /// <summary>Creation: a visible sliver of progress before anything loads.</summary>
    protected override void Awake()
    {
        progress = 0.01f;
        progressPercent = 1;
        Time.TimeScale = 1f;
        Resources.UnloadUnusedAssets();
        GC.Collect();
    }

    protected override void Start()
    {
        // With no name set, nothing loads and the bar stays at its initial 1 percent until
        // LoadScene is called.
        var next = gameDataManager.Required.NextSceneName;
        if (!string.IsNullOrEmpty(next)) LoadScene(next);
        PickTip();
        bindings.Required.AddSource(this, BindName);
    }

    protected override void OnDestroy() => bindings.Required.RemoveSource(this);

    public void LoadScene(string sceneName)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        StartRoutine(Load(sceneName));
    }

    public void ActivateScene()
    {
        if (async == null)
        {
            Log.Warning("Null async object");
            return;
        }
        async.AllowSceneActivation = true;
    }

    private void PickTip()
    {
        if (tips.Count > 0) TipsText = tips[Random.Shared.Next(tips.Count)];
        // The upper bound is exclusive, so a count of 4 gives 0 to 3; zero or less leaves the
        // index unchanged.
        if (tipsPictureCount > 0) TipsPictureIndex = Random.Shared.Next(tipsPictureCount);
    }

    private IEnumerator Load(string sceneName)
    {
        // Update uses the current Progress as its lower bound, so a new load must reset it or the
        // bar would start at the old value.
        Progress = 0f;
        ProgressPercent = (int)(Progress * 100f);
        yield return WaitForEndOfFrame.Instance;
        SceneManager.BackgroundLoadingPriority = LoadingPriority.High;
        async = SceneManager.LoadSceneAsync(sceneName);
        async.AllowSceneActivation = false;
        yield return async;
    }

    protected override void Update()
    {
        if (async == null) return;
        float loaded = async.Progress;
        // The current value as minimum stops the bar moving back: with offset 0.1, a load at 0.5
        // shows 0.6, and a later lower reading still shows 0.6.
        Progress = Math.Clamp(loaded + offset, Progress, 1f);
        // Tested on the raw load, not the displayed value, which the default offset brings to 0.9
        // when only 0.8 is loaded.
        almostDone = loaded >= 0.9f;
        if (almostDone && sceneActivation)
        {
            async.AllowSceneActivation = true;
            Progress = 1f;
        }
        // Once cleared, Update returns early and ActivateScene only logs a warning, while
        // almostDone keeps its last value.
        if (async.IsDone) async = null;
        ProgressPercent = (int)(Progress * 100f);
    }
}
