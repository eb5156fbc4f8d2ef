using System.Globalization;
using Tessary.DataBinding;
using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>The sleep screen: the time left until the next passage, counted from the sleep's start on the game clock.</summary>
public sealed class WaitViewModel : BindableComponent
{
    [Resolved] private Dependency<AllGameData> storyData = null!;
    [Resolved] private Dependency<BindingManager> bindings = null!;
    [Resolved] private Dependency<GameAudioManager> audio = null!;
    [Resolved] private Dependency<PlayerCharacter> playerCharacter = null!;
    [Resolved] private Dependency<ScreenManagerEx> screens = null!;

    public const string BindName = "WaitViewModel";
    /// <summary>The shown countdown ends this long before the real wait, leaving room for the wake-up transition.</summary>
    public const float effectTime = 4.5f;

    // Kept in the current service scope, so one scope reset forgets it with every other service.
    private static WaitViewModel? instance { get => ServiceScope.Current.Find<WaitViewModel>(); set => ServiceScope.Current.Set(value); }
    private string startTime = "00:00:00";
    private bool sleepOver;
    private bool openEffect;
    private bool shownLogged;

    public static WaitViewModel? Instance => instance ??= SceneManager.FindObjectOfType<WaitViewModel>(includeInactive: true);

    public string StartTime { get => startTime; set => SetProperty(ref startTime, value, nameof(StartTime)); }
    public bool SleepOver { get => sleepOver; set => SetProperty(ref sleepOver, value, nameof(SleepOver)); }
    public ICommand? MenuButton { get; private set; }
    public bool OpenEffect { get => openEffect; set => SetProperty(ref openEffect, value, nameof(OpenEffect)); }

    protected override void Awake()
    {
        instance = this;
        MenuButton = new RelayCommand(OpenMenu);
    }

    protected override void Start() => bindings.Required.AddSource(this, BindName);

    protected override void OnEnable()
    {
        SleepOver = false;
        shownLogged = false;
    }

    protected override void Update()
    {
        if (SleepOver || !OfflineLogin.IsReady) return;
        var player = playerCharacter.Required;
        var node = storyData.Required.GetNodeById(player.CurrentNode);
        if (node == null) return;
        double elapsed = (TimeUtility.Now() - player.StartTime).TotalSeconds;
        double remaining = node.endWaitTime * 60.0 - elapsed;
        StartTime = Format(remaining);
        if (!shownLogged)
        {
            // What the player saw and when the sleep ends: a bug report about a wrong countdown needs both.
            shownLogged = true;
            var due = player.StartTime.AddMinutes(node.endWaitTime).ToUniversalTime();
            Log.Info("Wait screen shows {0}, the next passage is due at {1} UTC", StartTime,
                due.ToString("yyyy-MM-dd'T'HH:mm:ss.fff", CultureInfo.InvariantCulture));
        }
        if (remaining < effectTime) SleepOver = true;
    }

    /// <summary>The time left as "HH:mm:ss", less the wake-up transition; waits of a day or more count their hours on.</summary>
    public static string Format(double remainingSeconds)
    {
        if (remainingSeconds < effectTime) return "00:00:00";
        long shown = (long)(remainingSeconds - effectTime);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", shown / 3600, shown % 3600 / 60, shown % 60);
    }

    public void OpenMenu()
    {
        audio.Value?.PlaySingleAudio(ChatViewModel.ButtonSound);
        screens.Value?.PushState("Menu");
    }

    protected override void OnDestroy() => Destroy();

    public void Destroy()
    {
        bindings.Required.RemoveSource(this);
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
