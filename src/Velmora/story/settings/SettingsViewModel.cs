using System.Globalization;
using Tessary.DataBinding;
using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>
/// The settings screen, from the title and the pause menu: each row's button steps its setting (volumes by a fifth,
/// wrapping from full to silent, text speed slow - normal - fast, the switches on and off). Values show in the
/// interface language; Back (the screen's cancel button, so also Escape) returns to the screen it came from.
/// </summary>
public sealed class SettingsViewModel : BindableComponent
{
    [Resolved] private Dependency<BindingManager> bindings = null!;
    [Resolved] private Dependency<GameAudioManager> audio = null!;
    [Resolved] private Dependency<GameSettings> settings = null!;
    [Resolved] private Dependency<Localization> localization = null!;
    [Resolved] private Dependency<ScreenManagerEx> screens = null!;

    public const string BindName = "SettingsViewModel";
    public const string StateName = "Settings";
    public const float VolumeStep = 0.2f;

    public ICommand? MusicCommand { get; private set; }
    public ICommand? EffectsCommand { get; private set; }
    public ICommand? TextSpeedCommand { get; private set; }
    public ICommand? TapCommand { get; private set; }
    public ICommand? FullscreenCommand { get; private set; }
    public ICommand? NotificationsCommand { get; private set; }
    public ICommand? LanguageCommand { get; private set; }
    public ICommand? BackCommand { get; private set; }

    public string MusicText => Percent(settings.Required.MusicVolume);
    public string EffectsText => Percent(settings.Required.EffectsVolume);
    public string TextSpeedText => settings.Required.TextSpeed switch
    {
        TextSpeed.Slow => Text("Settings.Slow", "Slow"),
        TextSpeed.Fast => Text("Settings.Fast", "Fast"),
        _ => Text("Settings.Normal", "Normal"),
    };
    public string TapText => OnOff(settings.Required.TapToReveal);
    public string FullscreenText => OnOff(settings.Required.Fullscreen);
    public string NotificationsText => OnOff(settings.Required.Notifications);
    public string LanguageText => Text("Language." + localization.Required.Language, localization.Required.Language.ToString());

    private bool subscribed;

    protected override void Awake()
    {
        MusicCommand = new RelayCommand(() => Change(s => s.MusicVolume = NextVolume(s.MusicVolume)));
        EffectsCommand = new RelayCommand(() => Change(s => s.EffectsVolume = NextVolume(s.EffectsVolume)));
        TextSpeedCommand = new RelayCommand(() => Change(s => s.TextSpeed = (TextSpeed)(((int)s.TextSpeed + 1) % 3)));
        TapCommand = new RelayCommand(() => Change(s => s.TapToReveal = !s.TapToReveal));
        FullscreenCommand = new RelayCommand(() => Change(s => s.Fullscreen = !s.Fullscreen));
        NotificationsCommand = new RelayCommand(() => Change(s => s.Notifications = !s.Notifications));
        LanguageCommand = new RelayCommand(EnterLanguage);
        BackCommand = new RelayCommand(Back);
    }

    protected override void Start()
    {
        localization.Required.LanguageChanged += Refresh;
        settings.Required.Changed += Refresh;
        subscribed = true;
        bindings.Required.AddSource(this, BindName);
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (subscribed)
        {
            localization.Required.LanguageChanged -= Refresh;
            settings.Required.Changed -= Refresh;
        }
        subscribed = false;
        bindings.Required.RemoveSource(this);
    }

    /// <summary>Full, then down by a fifth, silent, and round to full again.</summary>
    public static float NextVolume(float current)
    {
        float next = MathF.Round((current - VolumeStep) * 5f) / 5f;
        return next < -0.01f ? 1f : Math.Max(0f, next);
    }

    private void Change(Action<GameSettings> change)
    {
        change(settings.Required);
        // After the change, so the click is heard at the new effects volume.
        audio.Value?.PlaySingleAudio(ChatViewModel.ButtonSound);
    }

    private void EnterLanguage()
    {
        audio.Value?.PlaySingleAudio(ChatViewModel.ButtonSound);
        screens.Value?.PushState(MainMenuViewModel.LanguageSetState);
    }

    public void Back()
    {
        var manager = screens.Value;
        if (manager == null || manager.CurrentStateName != StateName) return;
        audio.Value?.PlaySingleAudio(ChatViewModel.ButtonSound);
        manager.PopState();
    }

    private void Refresh() => NotifyPropertyChanged(null);

    private string OnOff(bool on) => on ? Text("Settings.On", "On") : Text("Settings.Off", "Off");

    // French writes a space before the percent sign; the others close it up.
    private string Percent(float value) =>
        ((int)MathF.Round(value * 100)).ToString(CultureInfo.InvariantCulture) + (localization.Required.Language == Language.FRA ? " %" : "%");

    private string Text(string key, string english) => localization.Required.Get(key) ?? english;
}
