using Tessary.DataBinding;
using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>
/// The title menu: continue the story in progress (or begin it when there is none), start it over, the settings, the
/// language, or quit. Start-up writes a new player's records before the menu appears, so "a story in progress" is
/// read from the records (a line reported or a position past the first title card), not from the file.
/// </summary>
public sealed class MainMenuViewModel : BindableComponent
{
    [Resolved] private Dependency<BindingManager> bindings = null!;
    [Resolved] private Dependency<GameAudioManager> audio = null!;
    [Resolved] private Dependency<Localization> localization = null!;
    [Resolved] private Dependency<ScreenManagerEx> screens = null!;
    [Resolved] private Dependency<MessageBoxManager> messageBoxes = null!;
    [Resolved] private Dependency<ClientService> clientService = null!;
    [Resolved] private Dependency<PlayerCharacter> playerCharacter = null!;
    [Resolved] private Dependency<BagManager> bag = null!;

    public const string BindName = "MainMenu";
    public const string GameScene = "Game";
    public const string LanguageSetState = "LanguageSet";
    public const string ContinueKey = "Menu.Continue";
    public const string NewGameKey = "Menu.NewGame";
    public const string NewGameConfirmKey = "Menu.NewGameConfirm";
    public const string QuestionBox = "MessageBoxYesNoPanel";
    public const string SettingsState = "Settings";
    public const string SavesState = "Saves";

    private bool hasSave;

    public bool HasSave { get => hasSave; set => SetProperty(ref hasSave, value, nameof(HasSave)); }

    /// <summary>The play button's text in the interface language; the English text only when the table lacks it.</summary>
    public string PlayText => hasSave
        ? localization.Required.Get(ContinueKey) ?? "Continue"
        : localization.Required.Get(NewGameKey) ?? "New game";

    public ICommand? PlayCommand { get; private set; }
    public ICommand? NewGameCommand { get; private set; }
    public ICommand? EnterLanguageCommand { get; private set; }
    public ICommand? EnterSettingsCommand { get; private set; }
    public ICommand? EnterSavesCommand { get; private set; }
    public ICommand? QuitCommand { get; private set; }

    private bool subscribed;

    protected override void Awake()
    {
        PlayCommand = new RelayCommand(Play);
        NewGameCommand = new RelayCommand(AskNewGame);
        EnterLanguageCommand = new RelayCommand(EnterLanguage);
        EnterSettingsCommand = new RelayCommand(EnterSettings);
        EnterSavesCommand = new RelayCommand(EnterSaves);
        QuitCommand = new RelayCommand(Quit);
    }

    protected override void Start()
    {
        HasSave = StoryInProgress();
        NotifyPropertyChanged(nameof(PlayText));
        audio.Value?.LoopFadeBgm(1.0f, ChatViewModel.DefaultBgm);
        localization.Required.LanguageChanged += OnLanguageChanged;
        subscribed = true;
        bindings.Required.AddSource(this, BindName);
    }

    /// <summary>
    /// With the client's records at hand: whether a line was reported or the position moved on. Without them (the
    /// menu loaded on its own) the player file's presence is all there is to go by.
    /// </summary>
    public bool StoryInProgress()
    {
        if (clientService.Value?.ServerService == null)
            return File.Exists(Path.Combine(AppInfo.PersistentDataPath, DatabaseService.PlayerFileName));
        var player = playerCharacter.Required;
        return player.CurrentNode != 0 || bag.Required.RecordItems.Count > 0 || bag.Required.ChoiceItems.Count > 0;
    }

    /// <summary>"New game": at once for a new player, after a question when it would replace a story in progress.</summary>
    public void AskNewGame()
    {
        audio.Value?.PlaySingleAudio(ChatViewModel.ButtonSound);
        var boxes = messageBoxes.Value;
        if (!hasSave || boxes == null)
        {
            StartNewGame();
            return;
        }
        var text = localization.Required;
        boxes.Open(QuestionBox, new MessageBoxArgs
        {
            titleText = text.Get(NewGameKey) ?? "New game",
            messageText = text.Get(NewGameConfirmKey) ?? "Start the story again from the beginning?",
            yesText = text.Get("MessageBox.Yes") ?? "Yes",
            noText = text.Get("MessageBox.No") ?? "No",
            resultCallback = result => { if (result == MessageBoxResult.Yes) StartNewGame(); },
        });
    }

    /// <summary>
    /// The story over from the first title card: the rules replay chapter 1 from its start, which clears the lines
    /// read and every remembered answer, and resets sanity; achievements and unlocked chapters stay.
    /// </summary>
    public void StartNewGame()
    {
        clientService.Value?.ServerService?.ChooseSection(0, 0);
        SceneManager.LoadScene(GameScene);
    }

    public void EnterSettings()
    {
        audio.Value?.PlaySingleAudio(ChatViewModel.ButtonSound);
        screens.Value?.PushState(SettingsState);
    }

    public void EnterSaves()
    {
        audio.Value?.PlaySingleAudio(ChatViewModel.ButtonSound);
        screens.Value?.PushState(SavesState);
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
