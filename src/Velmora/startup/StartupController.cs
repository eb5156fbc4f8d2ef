using Tessary.DataBinding;
using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>
/// Runs the start-up tasks one at a time in the configured order, shows one progress value weighted by each task's
/// share, and when all are done swaps the loading indicator for the start button. Binding source "Startup".
/// </summary>
public sealed class StartupController : BindableComponent
{
    [Resolved] private Dependency<BindingManager> bindings = null!;

    public const string BindName = "Startup";

    public TaskConfig[] configs = [];
    public SceneLoadingTask? loadingTask;
    public bool enableDebug = true;
    /// <summary>Scene the start button loads when no loading task is configured (a pipeline without one).</summary>
    public string fallbackSceneName = "";

    private ITask? currentTask;
    private Queue<ITask> pendingList = new();
    private Dictionary<ITask, TaskConfig> configDictionary = new();
    private float progress;
    private float doneProgress;
    private bool done;
    private bool showLoading = true;
    private bool showStartGameButton;
    private ICommand? startGame;
    private int taskStartFrame = -1;

    public float Progress { get => progress; set => SetProperty(ref progress, value, nameof(Progress)); }
    public bool ShowLoading { get => showLoading; set => SetProperty(ref showLoading, value, nameof(ShowLoading)); }
    public bool ShowStartGameButton { get => showStartGameButton; set => SetProperty(ref showStartGameButton, value, nameof(ShowStartGameButton)); }
    public ICommand? StartGame { get => startGame; set => SetProperty(ref startGame, value, nameof(StartGame)); }

    public bool IsAllDone => done;
    public ITask? CurrentTask => currentTask;

    /// <summary>Creation: builds the queue; no task starts before the first frame.</summary>
    protected override void Awake()
    {
        configDictionary = new Dictionary<ITask, TaskConfig>();
        pendingList = new Queue<ITask>();
        StartGame = new RelayCommand(StartGameFunc);

        float sum = 0f;
        foreach (var config in configs) sum += config?.weight ?? 0f;
        foreach (var config in configs)
        {
            if (config == null) continue;
            config.percentage = sum > 0f ? config.weight / sum : 0f;
            var task = config.worker?.GetComponent<ITask>();
            if (task == null)
            {
                Log.Error("Invalid worker {0}", config.worker?.Name);
                continue;
            }
            pendingList.Enqueue(task);
            configDictionary[task] = config;
        }
    }

    /// <summary>First frame: starts the first task and offers the bindings.</summary>
    protected override void Start()
    {
        StartNextTask();
        bindings.Required.AddSource(this, BindName);
    }

    /// <summary>Every frame: at most one task starts per frame, so a task started now is first polled next frame.</summary>
    protected override void Update()
    {
        // The first task starts in Start, just before this frame's Update: it too is first polled next frame.
        if (currentTask != null && taskStartFrame != Time.FrameCount)
        {
            if (currentTask.IsDone) StartNextTask();
            else Progress = doneProgress + currentTask.Progress * configDictionary[currentTask].percentage;
        }
        if (done)
        {
            ShowLoading = false;
            ShowStartGameButton = true;
            StartupTimes.MarkInteractive();
        }
    }

    /// <summary>Runs when destroyed; the bound controls lose their source.</summary>
    protected override void OnDestroy()
    {
        bindings.Required.RemoveSource(this);
    }

    private void StartNextTask()
    {
        if (pendingList.Count > 0)
        {
            if (currentTask != null)
            {
                doneProgress += configDictionary[currentTask].percentage;
                Progress = doneProgress;
            }
            currentTask = pendingList.Dequeue();
            taskStartFrame = Time.FrameCount;
            if (enableDebug) Log.Info("Start next task {0}", configDictionary[currentTask].worker?.Name);
            currentTask.StartTask();
        }
        else
        {
            if (enableDebug) Log.Info("All done");
            currentTask = null;
            Progress = 1f;
            done = true;
        }
    }

    private void StartGameFunc()
    {
        if (loadingTask != null)
        {
            if (loadingTask.IsLoading) loadingTask.ActiveTheSceneLoadedJustNow();
        }
        else if (done && !string.IsNullOrEmpty(fallbackSceneName))
        {
            SceneManager.LoadScene(fallbackSceneName);
        }
    }
}
