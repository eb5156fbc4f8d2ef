using Tessary.DataBinding;
using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>The pause menu over the chat: back to the story, the language screen, or out to the main menu.</summary>
public sealed class GameMenuViewModel : BindableComponent
{
    public const string BindName = "MenuViewModel";
    public const string MainMenuScene = "MainMenu";

    private string chapterText = "";
    private string? shownTitle, shownSubtitle;

    public ICommand? ReturnCommand { get; private set; }
    public ICommand? MainMenuCommand { get; private set; }
    public ICommand? EnterLanguageCommand { get; private set; }
    public string ChapterText { get => chapterText; set => SetProperty(ref chapterText, value, nameof(ChapterText)); }

    protected override void Awake()
    {
        ReturnCommand = new RelayCommand(Return);
        MainMenuCommand = new RelayCommand(ToMainMenu);
        EnterLanguageCommand = new RelayCommand(EnterLanguage);
    }

    protected override void Start() => BindingManager.Instance.AddSource(this, BindName);

    protected override void Update()
    {
        var chat = ChatViewModel.Instance;
        if (chat == null) return;
        // Joined only when the header changes: a new string every frame would feed the collector.
        if (ReferenceEquals(chat.HeaderTitle, shownTitle) && ReferenceEquals(chat.HeaderSubtitle, shownSubtitle)) return;
        shownTitle = chat.HeaderTitle;
        shownSubtitle = chat.HeaderSubtitle;
        ChapterText = string.IsNullOrEmpty(chat.HeaderSubtitle) ? chat.HeaderTitle : chat.HeaderTitle + " · " + chat.HeaderSubtitle;
    }

    /// <summary>Closes the menu and lets the story go on.</summary>
    public void Return()
    {
        GameAudioManager.Instance?.PlaySingleAudio(ChatViewModel.ButtonSound);
        ScreenManagerEx.Instance?.PopState();
        if (ChatViewModel.Instance != null) ChatViewModel.Instance.GameStop = false;
    }

    /// <summary>Back from the language screen lands on this menu again.</summary>
    public void EnterLanguage()
    {
        GameAudioManager.Instance?.PlaySingleAudio(ChatViewModel.ButtonSound);
        ScreenManagerEx.Instance?.PushState(MainMenuViewModel.LanguageSetState);
    }

    public void ToMainMenu()
    {
        GameAudioManager.Instance?.PlaySingleAudio(ChatViewModel.ButtonSound);
        SceneManager.LoadScene(MainMenuScene);
    }

    protected override void OnDestroy() => BindingManager.Instance.RemoveSource(this);
}
