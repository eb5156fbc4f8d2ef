using Tessary.DataBinding;
using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>The pause menu over the chat: back to the story, the settings and language screens, or out to the main menu.</summary>
public sealed class GameMenuViewModel : BindableComponent
{
    [Resolved] private Dependency<BindingManager> bindings = null!;
    [Resolved] private Dependency<ChatViewModel> chat = null!;
    [Resolved] private Dependency<GameAudioManager> audio = null!;
    [Resolved] private Dependency<ScreenManagerEx> screens = null!;

    public const string BindName = "MenuViewModel";
    public const string MainMenuScene = "MainMenu";

    private string chapterText = "";
    private string? shownTitle, shownSubtitle;

    public ICommand? ReturnCommand { get; private set; }
    public ICommand? MainMenuCommand { get; private set; }
    public ICommand? EnterLanguageCommand { get; private set; }
    public ICommand? EnterSettingsCommand { get; private set; }
    public ICommand? EnterSavesCommand { get; private set; }
    public string ChapterText { get => chapterText; set => SetProperty(ref chapterText, value, nameof(ChapterText)); }

    protected override void Awake()
    {
        ReturnCommand = new RelayCommand(Return);
        MainMenuCommand = new RelayCommand(ToMainMenu);
        EnterLanguageCommand = new RelayCommand(EnterLanguage);
        EnterSettingsCommand = new RelayCommand(EnterSettings);
        EnterSavesCommand = new RelayCommand(EnterSaves);
    }

    protected override void Start() => bindings.Required.AddSource(this, BindName);

    protected override void Update()
    {
        var screen = chat.Value;
        if (screen == null) return;
        // Joined only when the header changes: a new string every frame would feed the collector.
        if (ReferenceEquals(screen.HeaderTitle, shownTitle) && ReferenceEquals(screen.HeaderSubtitle, shownSubtitle)) return;
        shownTitle = screen.HeaderTitle;
        shownSubtitle = screen.HeaderSubtitle;
        ChapterText = string.IsNullOrEmpty(screen.HeaderSubtitle) ? screen.HeaderTitle : screen.HeaderTitle + " · " + screen.HeaderSubtitle;
    }

    /// <summary>Closes the menu and lets the story go on.</summary>
    public void Return()
    {
        audio.Value?.PlaySingleAudio(ChatViewModel.ButtonSound);
        screens.Value?.PopState();
        if (chat.Value != null) chat.Value.GameStop = false;
    }

    /// <summary>Back from the language screen lands on this menu again.</summary>
    public void EnterLanguage()
    {
        audio.Value?.PlaySingleAudio(ChatViewModel.ButtonSound);
        screens.Value?.PushState(MainMenuViewModel.LanguageSetState);
    }

    /// <summary>Back from the settings lands on this menu again.</summary>
    public void EnterSettings()
    {
        audio.Value?.PlaySingleAudio(ChatViewModel.ButtonSound);
        screens.Value?.PushState(SettingsViewModel.StateName);
    }

    /// <summary>Back from the save slots lands on this menu again; a loaded slot restarts the game scene.</summary>
    public void EnterSaves()
    {
        audio.Value?.PlaySingleAudio(ChatViewModel.ButtonSound);
        screens.Value?.PushState(MainMenuViewModel.SavesState);
    }

    public void ToMainMenu()
    {
        audio.Value?.PlaySingleAudio(ChatViewModel.ButtonSound);
        SceneManager.LoadScene(MainMenuScene);
    }

    protected override void OnDestroy() => bindings.Required.RemoveSource(this);
}
