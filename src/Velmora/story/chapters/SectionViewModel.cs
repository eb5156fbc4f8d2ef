using System.Globalization;
using Tessary.DataBinding;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Tessary.Narrel;

/// <summary>
/// The chapter panel: every section with its passages, locked where the player has not arrived yet. An open passage
/// asks for confirmation and then restarts the story there through the rules service.
/// </summary>
public sealed class SectionViewModel : BindableComponent
{
    [Resolved] private Dependency<AllGameData> storyData = null!;
    [Resolved] private Dependency<BindingManager> bindings = null!;
    [Resolved] private Dependency<ChatViewModel> chat = null!;
    [Resolved] private Dependency<ClientService> clientService = null!;
    [Resolved] private Dependency<Effect> effect = null!;
    [Resolved] private Dependency<GameAudioManager> audio = null!;
    [Resolved] private Dependency<InsaneControl> insane = null!;
    [Resolved] private Dependency<Localization> localization = null!;
    [Resolved] private Dependency<PlayerCharacter> playerCharacter = null!;
    [Resolved] private Dependency<ScreenManagerEx> screens = null!;
    [Resolved] private Dependency<StoryText> storyText = null!;

    public const string BindName = "SectionViewModel";
    public const string PanelName = "ChooseSectionPanel";
    public const string ConfirmBoxName = "ConfirmSectionMessageBox";
    public const string LockWarnState = "ShowSectionLockWarn";
    public const string GameState = "Game";
    public const float CloseDelay = 0.2f;

    // Kept in the current service scope, so one scope reset forgets it with every other service.
    private static SectionViewModel? instance { get => ServiceScope.Current.Find<SectionViewModel>(); set => ServiceScope.Current.Set(value); }

    /// <summary>The passage picked for confirmation; kept until another one is picked.</summary>
    public int currentSection;
    public int currentPassage;

    private ObservableList<SectionItemModel> sectionList = new();
    private Animator? lockWarn;
    private bool closeMessage;
    private string confirmText = "";

    public static SectionViewModel? Instance
    {
        get
        {
            if (instance == null) instance = SceneManager.FindObjectOfType<SectionViewModel>();
            return instance;
        }
    }

    public ObservableList<SectionItemModel> SectionList { get => sectionList; set => SetProperty(ref sectionList, value, nameof(SectionList)); }

    /// <summary>The panel's lock warning, handed over by the view.</summary>
    public Animator? LockWarn { get => lockWarn; set => SetProperty(ref lockWarn, value, nameof(LockWarn)); }

    public ICommand? ReturnButton { get; private set; }

    /// <summary>Confirm and cancel buttons of the confirmation box.</summary>
    public ICommand? ConfirmButton { get; private set; }
    public ICommand? CancelButton { get; private set; }

    /// <summary>The menu's entry to this panel.</summary>
    public ICommand? OpenButton { get; private set; }

    /// <summary>Drives the confirmation box's closing animation.</summary>
    public bool CloseMessage { get => closeMessage; set => SetProperty(ref closeMessage, value, nameof(CloseMessage)); }

    /// <summary>The question of the confirmation box, naming the picked passage.</summary>
    public string ConfirmText { get => confirmText; set => SetProperty(ref confirmText, value, nameof(ConfirmText)); }

    /// <summary>The story the list is built from; the process-wide store unless replaced.</summary>
    public AllGameData Story { get => story ?? storyData.Required; set => story = value; }

    private AllGameData? story;

    protected override void Awake()
    {
        instance = this;
        SectionList = new ObservableList<SectionItemModel>();
        ReturnButton = new RelayCommand(ReturnCommand);
        ConfirmButton = new RelayCommand(ChooseSection);
        CancelButton = new RelayCommand(CloseConfirmPanel);
        OpenButton = new RelayCommand(OpenSectionPanel);
    }

    protected override void Start() => bindings.Required.AddSource(this, BindName);

    /// <summary>Opens the panel over the menu with the list rebuilt from the player's current unlocks.</summary>
    public void OpenSectionPanel()
    {
        PlayButtonSound();
        screens.Value?.OpenPanel(PanelName);
        Init();
    }

    /// <summary>Rebuilds the list: one entry per section, in story order.</summary>
    public void Init()
    {
        SectionItemModel.ClearSections();
        SectionList.Clear();
        var player = playerCharacter.Required;
        var items = new List<SectionItemModel>();
        foreach (var section in Story.SectionList)
            items.Add(new SectionItemModel(section, player.UnlockSection, player.UnlockPassage, this, Text("Chapters.Heading", SectionItemModel.DefaultCaption), storyText.Value));
        if (items.Count > 0) SectionList.AddRange(items);
    }

    public void ReturnCommand()
    {
        PlayButtonSound();
        screens.Value?.ClosePanel(PanelName);
    }

    /// <summary>Remembers an open passage and asks whether to restart it.</summary>
    public void PickPassage(int section, int passage)
    {
        currentSection = section;
        currentPassage = passage;
        var sec = section >= 0 && section < Story.SectionList.Count ? Story.SectionList[section] : null;
        var pass = Story.GetPassageData(section, passage);
        ConfirmText = string.Format(localization.Value?.CurrentCulture ?? CultureInfo.InvariantCulture,
            Text("Chapters.ReplayConfirm", "Play “{0}” of {1} again from its start? The lines read since then are cleared, sanity starts over and the answers you gave from there on are forgotten."),
            pass == null ? "" : storyText.Value?.PassageTitle(section, passage) ?? pass.title?.Trim() ?? "",
            sec == null ? "" : storyText.Value?.ChapterTitle(section) ?? sec.title?.Trim() ?? "");
        CloseMessage = false;
        screens.Value?.OpenPanel(ConfirmBoxName);
    }

    /// <summary>Confirmed: the rules service resets the position, and the chat starts over at the passage's title card.</summary>
    public void ChooseSection()
    {
        PlayButtonSound();
        int section = currentSection, passage = currentPassage;
        var screen = chat.Value;
        screen?.ResetForPassage();
        // The rules move the position to the passage's start and the chat follows that push; when the position
        // was there already nothing changes, and the chat is handed the start itself (the push comes a frame later).
        var start = Story.GetSectionStartNode(section, passage);
        bool moves = start != null && playerCharacter.Required.NextNode != start.GUID;
        clientService.Required.ServerService?.ChooseSection(section, passage);
        insane.Value?.InitInsane(section);
        screens.Value?.ChangeState(GameState);
        if (screen != null && start != null && !moves) screen.DisplayNode(start);
        audio.Value?.FadeBgm(1.0f, ChatViewModel.DefaultBgm);
    }

    public void CloseConfirmPanel()
    {
        PlayButtonSound();
        CloseMessage = true;
        effect.Required.Timing(CloseDelay, () =>
        {
            CloseMessage = false;
            screens.Value?.ClosePanel(ConfirmBoxName);
        });
    }

    /// <summary>The panel-wide half of the warning a locked passage gives.</summary>
    public void PlayLockWarn() => LockWarn?.Play(LockWarnState);

    private string Text(string key, string english) => localization.Value?.Get(key) ?? english;

    public void PlayButtonSound() => audio.Value?.PlaySingleAudio(ChatViewModel.ButtonSound);

    protected override void OnDestroy() => Destroy();

    public void Destroy()
    {
        bindings.Required.RemoveSource(this);
        SectionItemModel.ClearSections();
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
