using System.Globalization;
using Tessary.DataBinding;
using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>
/// The card over the chat when the story ends: the ending's title, the endings found out of all, the achievements
/// earned, and the way on (play again from the beginning, or pick a chapter). Filled each time it opens.
/// </summary>
public sealed class EndingCardViewModel : BindableComponent
{
    [Resolved] private Dependency<AllGameData> storyData = null!;
    [Resolved] private Dependency<BagManager> bag = null!;
    [Resolved] private Dependency<BindingManager> bindings = null!;
    [Resolved] private Dependency<ChatViewModel> chat = null!;
    [Resolved] private Dependency<ClientService> clientService = null!;
    [Resolved] private Dependency<GameAudioManager> audio = null!;
    [Resolved] private Dependency<InsaneControl> insane = null!;
    [Resolved] private Dependency<Localization> localization = null!;
    [Resolved] private Dependency<PlayerCharacter> playerCharacter = null!;
    [Resolved] private Dependency<ScreenManagerEx> screens = null!;
    [Resolved] private Dependency<SectionViewModel> chapters = null!;

    public const string BindName = "EndingCardViewModel";
    public const string PanelName = "EndingCard";

    private string endingTitle = "", endingsText = "", achievementsText = "";

    public string EndingTitle { get => endingTitle; set => SetProperty(ref endingTitle, value, nameof(EndingTitle)); }
    public string EndingsText { get => endingsText; set => SetProperty(ref endingsText, value, nameof(EndingsText)); }
    public string AchievementsText { get => achievementsText; set => SetProperty(ref achievementsText, value, nameof(AchievementsText)); }
    public ICommand? PlayAgainCommand { get; private set; }
    public ICommand? ChaptersCommand { get; private set; }

    protected override void Awake()
    {
        PlayAgainCommand = new RelayCommand(PlayAgain);
        ChaptersCommand = new RelayCommand(OpenChapters);
    }

    protected override void Start() => bindings.Required.AddSource(this, BindName);

    protected override void OnEnable()
    {
        Refresh();
        localization.Required.LanguageChanged += Refresh;
    }

    protected override void OnDisable() => localization.Required.LanguageChanged -= Refresh;

    protected override void OnDestroy() => bindings.Required.RemoveSource(this);

    /// <summary>Reads the ending reached and the counts from the player's records as they are now.</summary>
    public void Refresh()
    {
        var story = storyData.Required;
        var records = bag.Required;
        var endings = Endings.Of(story);
        var earned = records.AchieveItems;
        EndingTitle = Endings.Reached(story, records.RecordItems.Keys) ?? "";
        int found = endings.Count(earned.ContainsKey);
        int total = story.SectionList.Sum(s => s.achieveList.Count);
        int have = story.SectionList.Sum(s => s.achieveList.Keys.Count(earned.ContainsKey));
        var culture = localization.Required.CurrentCulture;
        EndingsText = string.Format(culture, Text("Ending.EndingsFound", "Endings found: {0} / {1}"), found, endings.Count);
        AchievementsText = string.Format(culture, Text("Ending.AchievementsEarned", "Achievements earned: {0} / {1}"), have, total);
    }

    /// <summary>
    /// The story again from its first title card. As a new game, the lines read and the remembered answers go;
    /// achievements, endings found and unlocked chapters stay.
    /// </summary>
    public void PlayAgain()
    {
        audio.Value?.PlaySingleAudio(ChatViewModel.ButtonSound);
        var screen = chat.Value;
        screen?.ResetForPassage();
        screens.Value?.ClosePanel(PanelName);
        // The chat follows the rules' move to the first title card; handed it here only if the position was there.
        var start = storyData.Required.GetSectionStartNode(0, 0);
        bool moves = start != null && playerCharacter.Required.NextNode != start.GUID;
        clientService.Required.ServerService?.ChooseSection(0, 0);
        insane.Value?.InitInsane(0);
        if (screen != null && start != null && !moves) screen.DisplayNode(start);
        audio.Value?.FadeBgm(1.0f, ChatViewModel.DefaultBgm);
    }

    /// <summary>The chapter list over the card's place; picking a passage there replays it.</summary>
    public void OpenChapters()
    {
        screens.Value?.ClosePanel(PanelName);
        chapters.Value?.OpenSectionPanel();
    }

    private string Text(string key, string english) => localization.Required.Get(key) ?? english;
}
