using System.Collections;
using System.Globalization;
using Tessary.DataBinding;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Tessary.Narrel;

/// <summary>
/// The game screen: shows the lines read so far, then plays the story one line at a time. Each line waits, is
/// revealed, stays, and is reported to the rules service; the service's push of the next node drives the next step.
/// </summary>
public sealed partial class ChatViewModel : BindableComponent
{
    [Resolved] private Dependency<AllGameData> storyData = null!;
    [Resolved] private Dependency<BagManager> bag = null!;
    [Resolved] private Dependency<BindingManager> bindings = null!;
    [Resolved] private Dependency<ClientService> clientService = null!;
    [Resolved] private Dependency<Effect> effect = null!;
    [Resolved] private Dependency<GameAudioManager> audio = null!;
    [Resolved] private Dependency<InsaneControl> insane = null!;
    [Resolved] private Dependency<PlayerCharacter> playerCharacter = null!;
    [Resolved] private Dependency<ScreenManagerEx> screens = null!;
    [Resolved] private Dependency<StoryText> storyText = null!;
    [Resolved] private Dependency<WaitViewModel> waitScreen = null!;

    public const string BindName = "ChatViewModel";
    public const string ScreenShakeState = "ScreenShake";
    public const string DefaultBgm = "bgm_all_common";
    public const string ButtonSound = "sfx_button";
    public const float AnswerRowHeight = 136;
    public const float AnswerPanelPadding = 36;
    public const float ChatBottomMargin = 24;

    // Kept in the current service scope, so one scope reset forgets it with every other service.
    private static ChatViewModel? instance { get => ServiceScope.Current.Find<ChatViewModel>(); set => ServiceScope.Current.Set(value); }

    private ObservableList<ChatItemModel> chatRecord = new();
    private float chatScrollbar;
    private AnswerSlot[] answers = [];
    private bool enableB, enableC, enableCD, enableD;
    private bool showChoice, showAchieve, showWaitSlider;
    private string achieveText = "";
    private float remainingTime, maxWaitTime;
    private bool upPull, downPull;
    private string headerTitle = "";
    private string headerSubtitle = "";
    private System.Numerics.Vector2 choosePanelSize = new(0, AnswerPanelPadding);
    private System.Numerics.Vector2 chatInset = new(0, ChatBottomMargin);

    /// <summary>Position of the answer button last chosen with a sanity change; the sanity label flies from there.</summary>
    public RectTransform? SelectButton;
    public AllGameData? gameData;
    /// <summary>Pauses the whole frame loop; set and cleared by the menus and panels over the chat.</summary>
    public bool GameStop;
    private bool chooseFlag;
    private bool canChoose = true;
    private float lastValue;
    private int changeTime;
    private List<Node> choiceNodeList = new();
    private Node? currentNode;
    private ChatItemModel? currentItem;
    private bool toChatBottom;
    // From a line's bubble being added until the chat has scrolled to it; the serial tells its timer from a later line's.
    private bool lineArriving;
    private int lineSerial;
    private float scrollbarSpeed;
    private bool showNode;
    private float nodeWaitTime;
    private float waitTime;
    private bool started;
    private System.Numerics.Vector2 listSizes;
    private bool subscribed;
    private Action<System.Numerics.Vector2>? scrollHandler;
    private Action<int>? digitHandler;
    private Action? submitHandler;
    private PropertyChangedEventHandler? playerHandler;
    private Action? languageHandler;
    private Random random = new();

    public static ChatViewModel? Instance
    {
        get
        {
            if (instance == null) instance = SceneManager.FindObjectOfType<ChatViewModel>();
            return instance;
        }
    }

    public ObservableList<ChatItemModel> ChatRecord { get => chatRecord; set => SetProperty(ref chatRecord, value, nameof(ChatRecord)); }
    public ICommand? NextButton { get; set; }
    public float ChatScrollbar
    {
        get => chatScrollbar;
        set
        {
            SetProperty(ref chatScrollbar, value, nameof(ChatScrollbar));
            if (ChatScroll != null && Math.Abs(ChatScroll.VerticalNormalizedPosition - value) > 1e-4f)
                ChatScroll.VerticalNormalizedPosition = value;
        }
    }
    /// <summary>The four answer buttons, bound by index ("Answers.0.Text", "Answers.0.Button", "Answers.0.Effect").</summary>
    public IReadOnlyList<AnswerSlot> Answers => answers;
    public RectTransform? PosA { get; set; }
    public RectTransform? PosB { get; set; }
    public RectTransform? PosC { get; set; }
    public RectTransform? PosD { get; set; }
    public ICommand? MenuButton { get; private set; }
    public bool EnableB { get => enableB; set => SetProperty(ref enableB, value, nameof(EnableB)); }
    public bool EnableC { get => enableC; set => SetProperty(ref enableC, value, nameof(EnableC)); }
    public bool EnableCD { get => enableCD; set => SetProperty(ref enableCD, value, nameof(EnableCD)); }
    public bool EnableD { get => enableD; set => SetProperty(ref enableD, value, nameof(EnableD)); }
    public RectTransform? ChoosePanel { get; set; }
    public bool ShowChoice
    {
        get => showChoice;
        set
        {
            if (SetProperty(ref showChoice, value, nameof(ShowChoice))) UpdateChoiceLayout();
        }
    }
    public bool ShowAchieve { get => showAchieve; set => SetProperty(ref showAchieve, value, nameof(ShowAchieve)); }
    public string AchieveText { get => achieveText; set => SetProperty(ref achieveText, value, nameof(AchieveText)); }
    public bool ShowWaitSlider { get => showWaitSlider; set => SetProperty(ref showWaitSlider, value, nameof(ShowWaitSlider)); }
    public float RemainingTime
    {
        get => remainingTime;
        set
        {
            if (SetProperty(ref remainingTime, value, nameof(RemainingTime))) NotifyPropertyChanged(nameof(WaitFraction));
        }
    }

    /// <summary>Countdown left as a 0..1 fraction of its full scale (the bar's fill).</summary>
    public float WaitFraction => maxWaitTime > 0 ? Math.Clamp(remainingTime / maxWaitTime, 0, 1) : 0;

    /// <summary>Height of the answer panel for the shown set, and the chat list's bottom inset that keeps lines above it.</summary>
    public System.Numerics.Vector2 ChoosePanelSize { get => choosePanelSize; set => SetProperty(ref choosePanelSize, value, nameof(ChoosePanelSize)); }
    public System.Numerics.Vector2 ChatInset { get => chatInset; set => SetProperty(ref chatInset, value, nameof(ChatInset)); }
    public float MaxWaitTime { get => maxWaitTime; set => SetProperty(ref maxWaitTime, value, nameof(MaxWaitTime)); }
    public Animator? ShakeScreen { get; set; }
    public ScrollRect? ChatScroll { get; set; }
    public bool UpPull { get => upPull; set => SetProperty(ref upPull, value, nameof(UpPull)); }
    public bool DownPull { get => downPull; set => SetProperty(ref downPull, value, nameof(DownPull)); }

    public ICommand? StartSaveNodeCommand { get; private set; }
    public ICommand? RestartCommand { get; private set; }
    public ICommand? CloseEndCommand { get; private set; }

    /// <summary>The line being shown, or the chosen answer.</summary>
    public Node? CurrentNode => currentNode;
    public ChatItemModel? CurrentItem => currentItem;
    public IReadOnlyList<Node> ChoiceNodes => choiceNodeList;
    public bool CanChoose => canChoose;

    /// <summary>Random source of the timeout answers; tests seed it.</summary>
    public Random Random { get => random; set => random = value ?? throw new ArgumentNullException(nameof(value)); }

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        InitBind();
        StartRoutine(StartWhenReady());
    }

    // The services come up with the login; a directly loaded game scene brings them up itself first.
    private IEnumerator StartWhenReady()
    {
        while (!OfflineLogin.IsReady) yield return null;
        gameData = storyData.Required;
        playerHandler = PlayerPropertyChanged;
        playerCharacter.Required.PropertyChanged += playerHandler;
        clientService.Required.ReplyNodeWaitTaskDoneEvent += WaitTimeOver;
        clientService.Required.ReplySaveNodeEvent += Instance_ReplySaveNodeEvent;
        languageHandler = OnLanguageChanged;
        if (storyText.Value is { } texts) texts.LanguageChanged += languageHandler;
        subscribed = true;
        started = true;
        ShowFirstNode();
    }

    /// <summary>Lists, commands and the binding registration.</summary>
    public void InitBind()
    {
        choiceNodeList = new List<Node>();
        ChatRecord = new ObservableList<ChatItemModel>();
        if (answers.Length == 0) answers = [.. Enumerable.Range(0, AnswerCount).Select(i => new AnswerSlot(new RelayCommand(() => Choose(i), () => CheckCanChoose(i))))];
        MenuButton = new RelayCommand(EnterMenu);
        StartSaveNodeCommand = new RelayCommand(StartSaveNode);
        RestartCommand = new RelayCommand(Restart);
        CloseEndCommand = new RelayCommand(CloseEndMessage);
        bindings.Required.AddSource(this, BindName);
        if (ChatScroll != null)
        {
            scrollHandler = _ => OnScrollChange();
            ChatScroll.OnValueChanged.AddListener(scrollHandler);
        }
        digitHandler = OnDigitPressed;
        EventSystem.DigitPressed += digitHandler;
        // Enter/Space that no button takes are the keyboard's tap on the chat.
        submitHandler = Tap;
        EventSystem.Submit += submitHandler;
    }

    /// <summary>Music, the lines read since the chapter began, then the current position.</summary>
    public void ShowFirstNode()
    {
        var player = playerCharacter.Required;
        int cur = player.CurrentNode, next = player.NextNode;
        var bagManager = bag.Required;
        bagManager.DoSortRecordItems();
        var records = bagManager.SortedRecordItems;
        audio.Value?.LoopFadeBgm(1.0f, string.IsNullOrEmpty(player.MusicName) ? DefaultBgm : player.MusicName);
        UpdateHeader();
        if (cur == next)
        {
            screens.Value?.PushState("Wait");
            return;
        }
        ChatRecord.Clear();
        var history = new List<ChatItemModel>(records.Count);
        foreach (var record in records)
        {
            var node = gameData!.GetNodeById(record.ItemID);
            if (node == null) continue;
            var item = new ChatItemModel(node, storyText.Value);
            item.AddText();
            history.Add(item);
        }
        if (history.Count > 0) ChatRecord.AddRange(history);
        effect.Required.Timing(0.1f, () => ChatScrollbar = 0);
        OnCurrentNodeUpdate();
    }

    public void PlayerPropertyChanged(object sender, string? propertyName)
    {
        if (string.Equals(propertyName, "NextNode", StringComparison.Ordinal)) OnCurrentNodeUpdate();
    }

    /// <summary>Decides what follows: sleep, an answer set, game over, or the next line.</summary>
    public void OnCurrentNodeUpdate()
    {
        var player = playerCharacter.Required;
        int cur = player.CurrentNode, next = player.NextNode;
        UpdateHeader();
        if (cur == next)
        {
            EnterSleep();
        }
        else if (next == Config.ChoiceNode)
        {
            AddAnswerPlaceholder();
            DisplayChoice(gameData!.GetChildList(cur));
        }
        else if (next == 0)
        {
            GameOver();
        }
        else
        {
            DisplayNode(gameData!.GetNodeById(next));
        }
    }

    private void AddAnswerPlaceholder()
    {
        var placeholder = new ChatItemModel(TextPosition.Right, storyText.Value);
        currentItem = placeholder;
        ChatRecord.Add(placeholder);
        effect.Required.Timing(0.1f, () =>
        {
            ReadScrollPosition();
            scrollbarSpeed = SpeedToBottom();
            toChatBottom = true;
        });
    }

    /// <summary>Adds a line's bubble with its waiting indicator and starts its timers.</summary>
    public void DisplayNode(Node? node)
    {
        if (node == null) return;
        toChatBottom = false;
        showNode = false;
        revealWhole = false;
        var item = new ChatItemModel(node, storyText.Value);
        ChatRecord.Add(item);
        if (node.textPosition == TextPosition.Title)
        {
            item.TitleEffect = true;
            effect.Required.Timing(2.5f, () => item.TitleEffect = false);
        }
        currentItem = item;
        currentNode = node;
        int serial = ++lineSerial;
        lineArriving = true;
        effect.Required.Timing(0.2f, () =>
        {
            // A tap may have brought the line in already.
            if (serial != lineSerial || !lineArriving) return;
            ReadScrollPosition();
            scrollbarSpeed = SpeedToBottom();
            toChatBottom = true;
        });
    }

    // Reach the bottom in about 0.2 s at the current frame rate.

    protected override void Update()
    {
        if (!started || GameStop) return;
        float dt = Time.DeltaTime;
        if (RemainingTime > 0)
        {
            RemainingTime -= dt;
            if (RemainingTime <= 0)
            {
                ShowWaitSlider = false;
                OverTimeSkip(currentNode);
            }
        }
        if (toChatBottom)
        {
            if (ChatScrollbar > 0 && scrollbarSpeed > 0)
            {
                ChatScrollbar = Math.Max(0, ChatScrollbar - scrollbarSpeed);
            }
            else
            {
                ChatScrollbar = 0;
                if (currentItem?.myNode != null && currentNode != null)
                {
                    nodeWaitTime = currentNode.waitTime * TimeScale;
                    showNode = true;
                }
                toChatBottom = false;
                lineArriving = false;
            }
        }
        if (showNode)
        {
            if (nodeWaitTime > 0) nodeWaitTime -= dt;
            if (nodeWaitTime <= 0 && currentItem != null && currentNode != null)
            {
                float before = currentItem.ItemSize;
                float typingTime = RevealCurrent(currentItem);
                Relayout(before, currentItem);
                PlayNodeSound(currentNode);
                if (currentNode.screenShake) ShakeScreen?.Play(ScreenShakeState);
                waitTime = HoldTime(currentNode, typingTime);
                showNode = false;
            }
        }
        if (waitTime > 0)
        {
            waitTime -= dt;
            if (waitTime <= 0 && currentNode != null) SaveCurrentNode(currentNode);
        }
    }

    // While the player has not scrolled back, the newest line stays in view whatever the list and viewport sizes do.
    // Only a change of the sizes counts: a position change with the same sizes is the player's own scrolling.

    // A revealed bubble can be taller than its waiting form: the list lays its rows out again and stays at the bottom.

    /// <summary>Music and sound of a line, when its text appears.</summary>
    public void PlayNodeSound(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (!string.IsNullOrEmpty(node.bgm)) audio.Value?.LoopFadeBgm(1.0f, node.bgm);
        else if (!string.IsNullOrEmpty(node.endBgm)) audio.Value?.LoopFadeBgm(1.0f, DefaultBgm);
        if (!string.IsNullOrEmpty(node.sfx)) audio.Value?.PlaySingleAudio(node.sfx);
    }

    /// <summary>Reports a line to the rules service, except the very last line of the story.</summary>
    public void SaveCurrentNode(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.endWaitTime != 0 && playerCharacter.Required.CheckIfGameOver())
        {
            screens.Value?.OpenPanel(EndingCardViewModel.PanelName);
            return;
        }
        clientService.Required.ServerService?.SaveCurrentNode(node.GUID);
    }

    public void Instance_ReplySaveNodeEvent(int nodeID, SaveNodeResult result)
    {
        if (result == SaveNodeResult.Wait) EnterSleep();
    }

    public void EnterMenu()
    {
        audio.Value?.PlaySingleAudio(ButtonSound);
        screens.Value?.PushState("Menu");
        GameStop = true;
    }

    protected override void OnDestroy() => Destroy();

    /// <summary>Undoes the subscriptions and the binding registration.</summary>
    public void Destroy()
    {
        if (subscribed)
        {
            if (playerHandler != null) playerCharacter.Required.PropertyChanged -= playerHandler;
            clientService.Required.ReplyNodeWaitTaskDoneEvent -= WaitTimeOver;
            clientService.Required.ReplySaveNodeEvent -= Instance_ReplySaveNodeEvent;
            if (languageHandler != null && storyText.Value is { } texts) texts.LanguageChanged -= languageHandler;
            languageHandler = null;
            subscribed = false;
        }
        if (ChatScroll != null && scrollHandler != null) ChatScroll.OnValueChanged.RemoveListener(scrollHandler);
        if (digitHandler != null) EventSystem.DigitPressed -= digitHandler;
        digitHandler = null;
        if (submitHandler != null) EventSystem.Submit -= submitHandler;
        submitHandler = null;
        bindings.Required.RemoveSource(this);
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
