using Tessary.DataBinding;
using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>A minimal start screen for a scene without a start-up pipeline: loads the menu scene and shows its progress.</summary>
public sealed class StartLogin : BindableComponent
{
    [Resolved] private Dependency<BindingManager> bindings = null!;

    public const string BindName = "StartLogin";
    private const string MenuScene = "MainMenu";

    private float progress;
    private AsyncOperation? async;

    public float Progress { get => progress; set => SetProperty(ref progress, value, nameof(Progress)); }

    /// <summary>First frame: starts loading the menu (it activates as soon as it is ready) and offers the bindings.</summary>
    protected override void Start()
    {
        Progress = 0.1f;
        async = SceneManager.LoadSceneAsync(MenuScene);
        bindings.Required.AddSource(this, BindName);
    }

    /// <summary>Every frame: the bar runs a little ahead of the load so it never looks stuck at zero.</summary>
    protected override void Update()
    {
        Progress = async == null ? 0f : Math.Clamp(async.Progress + 0.1f, 0f, 1f);
    }

    /// <summary>Runs when destroyed (the menu replaced this scene); the bound controls lose their source.</summary>
    protected override void OnDestroy() => bindings.Required.RemoveSource(this);
}
