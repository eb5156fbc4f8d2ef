using Tessary.DataBinding;
using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>
/// Runs the start-up tasks one at a time in the configured order, shows one progress value weighted by each task's
/// share, and when all are done swaps the loading indicator for the start button. A task that is done as soon as it
/// starts is followed at once, in the same frame. The held-back scene load (<see cref="loadingTask"/>) is started in
/// its turn but not waited for: the button shows while the scene loads behind it, and a press before it is ready
/// activates it once it is. Tasks with background work (<see cref="IPreparedTask"/>) get it started when the pipeline
/// is built. Binding source "Startup".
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
    private bool startPressed;

    public float Progress { get => progress; set => SetProperty(ref progress, value, nameof(Progress)); }
    public bool ShowLoading { get => showLoading; set => SetProperty(ref showLoading, value, nameof(ShowLoading)); }
    public bool ShowStartGameButton { get => showStartGameButton; set => SetProperty(ref showStartGameButton, value, nameof(ShowStartGameButton)); }
    public ICommand? StartGame { get => startGame; set => SetProperty(ref startGame, value, nameof(StartGame)); }

    public bool IsAllDone => done;
    public ITask? CurrentTask => currentTask;

    /// <summary>
    /// Creation: builds the queue and starts the tasks' background work; no task starts before the first frame.
    /// </summary>
    protected override void Awake()
    {
        configDictionary = new Dictionary<ITask, TaskConfig>();
        pendingList = new Queue<ITask>();
        StartGame = new RelayCommand(StartGameFunc);

        // The scene load behind the button is not waited for, so it takes no share of the bar.
        float sum = 0f;
        foreach (var config in configs)
            if (config != null && !IsBehindButton(config.worker?.GetComponent<ITask>())) sum += config.weight;
        foreach (var config in configs)
        {
            if (config == null) continue;
            var task = config.worker?.GetComponent<ITask>();
            config.percentage = sum > 0f && !IsBehindButton(task) ? config.weight / sum : 0f;
            if (task == null)
            {
                Log.Error("Invalid worker {0}", config.worker?.Name);
                continue;
            }
            pendingList.Enqueue(task);
            configDictionary[task] = config;
        }
        foreach (var task in pendingList)
            if (task is IPreparedTask prepared) prepared.Prepare();
    }

    /// <summary>First frame: starts the first task and offers the bindings.</summary>
    protected override void Start()
    {
        StartNextTask();
        bindings.Required.AddSource(this, BindName);
    }

    /// <summary>
    /// Every frame, after the routines: polls the running task and moves on as soon as it is done, so a task whose
    /// routine finished this frame is followed in this frame.
    /// </summary>
    protected override void LateUpdate()
    {
        if (currentTask != null)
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

    /// <summary>Starts the next task, and the ones after it while each is done the moment it starts.</summary>
    private void StartNextTask()
    {
        while (true)
        {
            if (currentTask != null)
            {
                doneProgress += configDictionary[currentTask].percentage;
                Progress = doneProgress;
                currentTask = null;
            }
            if (pendingList.Count == 0)
            {
                if (enableDebug) Log.Info("All done");
                Progress = 1f;
                done = true;
                return;
            }
            var next = pendingList.Dequeue();
            if (enableDebug) Log.Info("Start next task {0}", configDictionary[next].worker?.Name);
            next.StartTask();
            if (IsBehindButton(next))
            {
                if (startPressed) loadingTask!.ActiveTheSceneLoadedJustNow();
                continue;
            }
            currentTask = next;
            if (!next.IsDone) return;
        }
    }

    /// <summary>The held-back scene load: the start button activates it, so the button need not wait for it.</summary>
    private bool IsBehindButton(ITask? task) =>
        task != null && ReferenceEquals(task, loadingTask) && loadingTask.holdActivation;

    private void StartGameFunc()
    {
        if (loadingTask != null)
        {
            // Pressed before the load began (its turn not reached): it activates as soon as it starts.
            if (loadingTask.IsLoading) loadingTask.ActiveTheSceneLoadedJustNow();
            else startPressed = true;
        }
        else if (done && !string.IsNullOrEmpty(fallbackSceneName))
        {
            SceneManager.LoadScene(fallbackSceneName);
        }
    }
}
