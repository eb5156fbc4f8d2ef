using Tessary.DataBinding;
using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>The achievements panel: every chapter with its trophies, earned ones first, the rest masked.</summary>
public sealed class AchieveViewModel : BindableComponent
{
    [Resolved] private Dependency<AllGameData> storyData = null!;
    [Resolved] private Dependency<BagManager> bag = null!;
    [Resolved] private Dependency<BindingManager> bindings = null!;
    [Resolved] private Dependency<GameAudioManager> audio = null!;
    [Resolved] private Dependency<Localization> localization = null!;
    [Resolved] private Dependency<ScreenManagerEx> screens = null!;
    [Resolved] private Dependency<StoryText> storyText = null!;

    public const string BindName = "AchieveViewModel";
    public const string PanelName = "AchievementPanel";

    // Kept in the current service scope, so one scope reset forgets it with every other service.
    private static AchieveViewModel? instance { get => ServiceScope.Current.Find<AchieveViewModel>(); set => ServiceScope.Current.Set(value); }

    private ObservableList<AchievementItem>? achievementList;
    private string totalText = "";

    public static AchieveViewModel? Instance
    {
        get
        {
            if (instance == null) instance = SceneManager.FindObjectOfType<AchieveViewModel>();
            return instance;
        }
    }

    public ObservableList<AchievementItem>? AchievementList { get => achievementList; set => SetProperty(ref achievementList, value, nameof(AchievementList)); }
    public ICommand? ReturnButton { get; private set; }

    /// <summary>The menu's entry to this panel.</summary>
    public ICommand? OpenButton { get; private set; }

    /// <summary>Earned out of all, for the panel's header, in the interface language.</summary>
    public string TotalText { get => totalText; set => SetProperty(ref totalText, value, nameof(TotalText)); }

    /// <summary>The story the list is built from; the process-wide store unless replaced.</summary>
    public AllGameData Story { get => story ?? storyData.Required; set => story = value; }

    private AllGameData? story;

    protected override void Awake()
    {
        instance = this;
        ReturnButton = new RelayCommand(ReturnCommand);
        OpenButton = new RelayCommand(OpenAchievePanel);
    }

    protected override void Start() => bindings.Required.AddSource(this, BindName);

    /// <summary>Opens the panel over the menu with the earned set as it is now.</summary>
    public void OpenAchievePanel()
    {
        audio.Value?.PlaySingleAudio(ChatViewModel.ButtonSound);
        screens.Value?.OpenPanel(PanelName);
        Init();
    }

    /// <summary>Rebuilds the list from the earned achievements; it is not refreshed while the panel stays open.</summary>
    public void Init()
    {
        if (AchievementList == null) AchievementList = new ObservableList<AchievementItem>();
        else AchievementList.Clear();
        var earned = bag.Required.AchieveItems;
        var items = new List<AchievementItem>();
        int total = 0, unlocked = 0;
        var sections = Story.SectionList;
        for (int index = 0; index < sections.Count; index++)
        {
            var item = new AchievementItem(sections[index], earned, storyText.Value, index);
            total += item.TrophyList.Count;
            unlocked += item.UnlockedCount;
            items.Add(item);
        }
        if (items.Count > 0) AchievementList.AddRange(items);
        TotalText = string.Format(localization.Value?.CurrentCulture ?? System.Globalization.CultureInfo.InvariantCulture,
            localization.Value?.Get("Achievements.Earned") ?? "{0} / {1} earned", unlocked, total);
    }

    public void ReturnCommand()
    {
        audio.Value?.PlaySingleAudio(ChatViewModel.ButtonSound);
        screens.Value?.ClosePanel(PanelName);
    }

    protected override void OnDestroy() => Destroy();

    public void Destroy()
    {
        bindings.Required.RemoveSource(this);
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
