using Tessary.DataBinding;
using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>The title menu: continue the saved story (or begin it when nothing is saved yet), pick the language, or quit.</summary>
public sealed class MainMenuViewModel : BindableComponent
{
    [Resolved] private Dependency<BindingManager> bindings = null!;
    [Resolved] private Dependency<GameAudioManager> audio = null!;
    [Resolved] private Dependency<Localization> localization = null!;
    [Resolved] private Dependency<ScreenManagerEx> screens = null!;

    public const string BindName = "MainMenu";
    public const string GameScene = "Game";
    public const string LanguageSetState = "LanguageSet";
    public const string ContinueKey = "Menu.Continue";
    public const string NewGameKey = "Menu.NewGame";

    private bool hasSave;

    public bool HasSave { get => hasSave; set => SetProperty(ref hasSave, value, nameof(HasSave)); }

    /// <summary>The play button's text in the interface language; the English text only when the table lacks it.</summary>
    public string PlayText => hasSave
        ? localization.Required.Get(ContinueKey) ?? "Continue"
        : localization.Required.Get(NewGameKey) ?? "New game";

    public ICommand? PlayCommand { get; private set; }
    public ICommand? EnterLanguageCommand { get; private set; }
    public ICommand? QuitCommand { get; private set; }

    private bool subscribed;

    protected override void Awake()
    {
        PlayCommand = new RelayCommand(Play);
        EnterLanguageCommand = new RelayCommand(EnterLanguage);
        QuitCommand = new RelayCommand(Quit);
    }

    protected override void Start()
    {
        HasSave = File.Exists(Path.Combine(AppInfo.PersistentDataPath, DatabaseService.PlayerFileName));
        NotifyPropertyChanged(nameof(PlayText));
        localization.Required.LanguageChanged += OnLanguageChanged;
        subscribed = true;
        bindings.Required.AddSource(this, BindName);
    }

    private void OnLanguageChanged() => NotifyPropertyChanged(nameof(PlayText));

    public void EnterLanguage()
    {
        audio.Value?.PlaySingleAudio(ChatViewModel.ButtonSound);
        screens.Value?.PushState(LanguageSetState);
    }

    /// <summary>The game scene picks the story up where the save left it; a new player starts at the beginning.</summary>
    public void Play()
    {
        audio.Value?.PlaySingleAudio(ChatViewModel.ButtonSound);
        SceneManager.LoadScene(GameScene);
    }

    public void Quit()
    {
        audio.Value?.PlaySingleAudio(ChatViewModel.ButtonSound);
        AppInfo.Quit();
    }

    protected override void OnDestroy()
    {
        if (subscribed) localization.Required.LanguageChanged -= OnLanguageChanged;
        subscribed = false;
        bindings.Required.RemoveSource(this);
    }
}
