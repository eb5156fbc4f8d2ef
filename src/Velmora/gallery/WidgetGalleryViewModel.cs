/*
 * Backs the gallery's controls with in-memory values: setters store through SetProperty, several
 * after clamping, and a reported change also announces the read-only properties computed from the
 * value. The constructor builds the commands, two starting clues and the message rows without
 * using a resolved dependency. Start then publishes the object as a binding source and hooks up
 * the swipe panel, the screen state events and Cancel; OnDestroy takes back the source, state and
 * Cancel registrations. Entering a registered screen state runs RefreshScreen, which sets the
 * title and the back flag.
 */
using System.Globalization;
using System.Numerics;
using Tessary.DataBinding;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Tessary;

/// <summary>
/// The widget gallery's view model: one property or command for every control on its screens, the long message
/// list, the swipe pages and the answers of its message box. Registered as the source "WidgetsGallery".
/// </summary>
public sealed class WidgetGalleryViewModel : BindableComponent
{
    [Resolved] private Dependency<BindingManager> bindings = null!;
    [Resolved] private Dependency<MessageBoxManager> messageBoxes = null!;
    [Resolved] private Dependency<ScreenManagerEx> screens = null!;

    public const string SourceName = "WidgetsGallery";
    public const string QuestionBox = "MessageBoxYesNoPanel";
    public const int MessageCount = 1200;
    public const int PageCount = 5;
    public const int MaxClues = 4;
    private static readonly string[] ClueNames = ["Key", "Letter", "Clock", "Photo", "Boat", "Tide"];

    private static readonly string[] Authors = ["Inspector Hale", "Mara", "Dispatch", "Unknown number", "Dr. Okafor"];
    private static readonly string[] Lines =
    [
        "The canal lock was open again last night.",
        "Someone moved the boat before the tide turned.",
        "I found a second key under the bench by the bridge.",
        "Do not trust the clock in the station hall.",
        "The letters stop on the fourteenth. Why then?",
        "Bring the photographs. All of them.",
    ];
    private static readonly Color[] Accents =
    [
        Color.Parse("#C9973A"), Color.Parse("#5B8DEF"), Color.Parse("#4FB58B"), Color.Parse("#D9645A"), Color.Parse("#A07BD6"),
    ];

    /// <summary>The swipe area of the effects screen (set in the layout).</summary>
    public SwipePanel? Swipe;

    private string playerName = "Ada";
    private bool soundOn = true;
    private float volume = 0.6f;
    private int chapterIndex;
    private int clicks;
    private string lastAnswer = "No answer yet";
    private string answerKind = "none";
    /// <summary>
    /// Counts clues ever made, not those present, so removing a clue does not rewind the sequence
    /// of names.
    /// </summary>
    private int cluesMade;
    private int page = 1;
    /// <summary>
    /// True from the start of a drag until that drag has turned a page or ended.
    /// </summary>
    private bool swipeArmed;
    private int polygonHits;
    private Vector2 listPosition = new(0, 1);
    private float listScrollbar = 1f;
    private string screenTitle = "Controls";
    private bool canGoBack;
    private Action? cancel;
    /// <summary>
    /// Kept in a field so that Start and OnDestroy hand the screen manager the same delegate.
    /// </summary>
    private readonly Action stateEntered;
    private static readonly string[] States = ["Controls", "List", "Effects"];

    public WidgetGalleryViewModel()
    {
        AskCommand = new RelayCommand(Ask);
        CountCommand = new RelayCommand(() => Clicks++);
        // Can run only while there is something to reset.
        ResetCommand = new RelayCommand(() => Clicks = 0, () => Clicks > 0);
        // Screens is read when the command runs, not here, so building the command needs no screen
        // manager; without one the command does nothing.
        ShowListCommand = new RelayCommand(() => Screens?.PushState("List"));
        ShowEffectsCommand = new RelayCommand(() => Screens?.PushState("Effects"));
        BackCommand = new RelayCommand(Back, () => CanGoBack);
        PolygonCommand = new RelayCommand(() => PolygonHits++);
        AddClueCommand = new RelayCommand(AddClue, () => Clues.Count < MaxClues);
        // The condition matters because on an empty list the index would be -1.
        RemoveClueCommand = new RelayCommand(() => Clues.RemoveAt(Clues.Count - 1), () => Clues.Count > 0);
        // ClueFill is computed from the count and has no setter, so the list's own change event
        // has to announce it. Subscribed before the first AddClue, it covers every change: two
        // clues of four give 0.5.
        Clues.CollectionChanged += (_, _) => NotifyPropertyChanged(nameof(ClueFill));
        AddClue();
        AddClue();
        stateEntered = RefreshScreen;
        for (int i = 0; i < MessageCount; i++) Messages.Add(MakeMessage(i));
    }

    public string PlayerName
    {
        get => playerName;
        // Null is stored as an empty string, because Greeting reads Length without a null check.
        set { if (SetProperty(ref playerName, value ?? "", nameof(PlayerName))) NotifyPropertyChanged(nameof(Greeting)); }
    }

    public string Greeting => playerName.Length == 0 ? "Hello, stranger" : "Hello, " + playerName;

    public bool SoundOn
    {
        get => soundOn;
        set
        {
            if (!SetProperty(ref soundOn, value, nameof(SoundOn))) return;
            NotifyPropertyChanged(nameof(SoundLabel));
            NotifyPropertyChanged(nameof(Muted));
            NotifyPropertyChanged(nameof(KnobPosition));
        }
    }

    public string SoundLabel => soundOn ? "Sound on" : "Sound off";

    /// <summary>Drives the badge's animator parameter "Muted".</summary>
    public bool Muted => !soundOn;

    /// <summary>Where the toggle's knob sits: right when on.</summary>
    public Vector2 KnobPosition => new(soundOn ? 28 : -28, 0);

    public float VolumeMin => 0f;
    public float VolumeMax => 1f;

    public float Volume
    {
        get => volume;
        // Out-of-range input is pulled to the nearest limit, so 1.3 is stored as 1. The limits
        // match VolumeMin and VolumeMax and have to change together with them.
        set => SetProperty(ref volume, Math.Clamp(value, 0f, 1f), nameof(Volume));
    }

    public string[] Chapters { get; } = ["I · The Canal at Night", "II · Letters from Ostry", "III · The Station Clock", "IV · Low Tide"];

    public int ChapterIndex
    {
        get => chapterIndex;
        set
        {
            // Clamping keeps the index valid for ChapterName, which reads the array unchecked:
            // with four chapters, -1 becomes 0 and 9 becomes 3. The three dependent properties are
            // announced only after the new index is stored.
            if (!SetProperty(ref chapterIndex, Math.Clamp(value, 0, Chapters.Length - 1), nameof(ChapterIndex))) return;
            NotifyPropertyChanged(nameof(ChapterName));
            NotifyPropertyChanged(nameof(ChapterColor));
            NotifyPropertyChanged(nameof(ChapterSprite));
        }
    }

    public string ChapterName => "Reading " + Chapters[chapterIndex];
    /// <summary>Even chapters show a rounded-square sprite, odd ones the plain round swatch.</summary>
    public string? ChapterSprite => chapterIndex % 2 == 0 ? "Widgets/card" : null;
    /// <summary>
    /// With four chapters and five accents the modulo never wraps; it keeps the lookup in range if
    /// chapters are added.
    /// </summary>
    public Color ChapterColor => Accents[chapterIndex % Accents.Length];

    public int Clicks
    {
        get => clicks;
        set => SetProperty(ref clicks, Math.Max(0, value), nameof(Clicks));
    }

    public string LastAnswer { get => lastAnswer; private set => SetProperty(ref lastAnswer, value, nameof(LastAnswer)); }

    /// <summary>"none", "yes" or "no": picks the answer's colour.</summary>
    public string AnswerKind { get => answerKind; private set => SetProperty(ref answerKind, value, nameof(AnswerKind)); }

    public ObservableList<GalleryClueViewModel> Clues { get; } = new();

    public int Page
    {
        get => page;
        // Pages count from 1, so a turn past either end stays on page 1 or page 5.
        set { if (SetProperty(ref page, Math.Clamp(value, 1, PageCount), nameof(Page))) NotifyPropertyChanged(nameof(PageText)); }
    }

    public string PageText => string.Format(CultureInfo.InvariantCulture, "Page {0} of {1}", page, PageCount);

    public int PolygonHits
    {
        get => polygonHits;
        set { if (SetProperty(ref polygonHits, value, nameof(PolygonHits))) NotifyPropertyChanged(nameof(PolygonColor)); }
    }

    /// <summary>The touch target's colour: gold after an even number of touches, blue after an odd one.</summary>
    public Color PolygonColor => Accents[polygonHits % 2];

    /// <summary>Share of the clue slots in use, for the mask-fill bar.</summary>
    public float ClueFill => (float)Clues.Count / MaxClues;

    public ObservableList<GalleryMessageViewModel> Messages { get; } = new();

    /// <summary>The list's normalised scroll position (y = 1 at the top), two-way with the scroll view.</summary>
    public Vector2 ListPosition
    {
        get => listPosition;
        set { if (SetProperty(ref listPosition, value, nameof(ListPosition))) NotifyPropertyChanged(nameof(ListProgress)); }
    }

    /// <summary>The list's scrollbar value (1 at the top), two-way with the scrollbar.</summary>
    public float ListScrollbar { get => listScrollbar; set => SetProperty(ref listScrollbar, value, nameof(ListScrollbar)); }

    /// <summary>
    /// Turns the scroll position, which is 1 at the top, into progress that grows downwards: y =
    /// 0.25 gives 0.75. The clamp holds a position beyond the ends, such as y = 1.1, at 0.
    /// </summary>
    public float ListProgress => Math.Clamp(1f - listPosition.Y, 0f, 1f);

    public string ScreenTitle { get => screenTitle; private set => SetProperty(ref screenTitle, value, nameof(ScreenTitle)); }
    public bool CanGoBack { get => canGoBack; private set => SetProperty(ref canGoBack, value, nameof(CanGoBack)); }

    public ICommand AskCommand { get; }
    public ICommand CountCommand { get; }
    public ICommand ResetCommand { get; }
    public ICommand ShowListCommand { get; }
    public ICommand ShowEffectsCommand { get; }
    public ICommand BackCommand { get; }
    public ICommand PolygonCommand { get; }
    public ICommand AddClueCommand { get; }
    public ICommand RemoveClueCommand { get; }

    private ScreenManagerEx? Screens => screens.Value;

    /// <summary>
    /// The arithmetic gives each row one to four lines. For row 3, 21 % 11 is 10 and 10 % 4 is 2,
    /// so it gets three lines.
    /// </summary>
    private static GalleryMessageViewModel MakeMessage(int i)
    {
        // A fixed pattern, so row i always has the same text and height.
        int lines = 1 + (i * 7 % 11) % 4;
        // A step of 5 through six texts walks backwards by one, so row 3 shows texts 3, 2 and 1.
        // With at most four lines, no text repeats inside a row.
        var body = string.Join("\n", Enumerable.Range(0, lines).Select(l => Lines[(i + l * 5) % Lines.Length]));
        // Integer division keeps one accent for three rows in a row: rows 0 to 2 use the first,
        // rows 3 to 5 the second.
        return new GalleryMessageViewModel(i, Authors[i % Authors.Length], body, lines, Accents[(i / 3) % Accents.Length]);
    }

    /// <summary>Runs before the first frame: registers the source and follows screen changes and Escape.</summary>
    protected override void Start()
    {
        bindings.Required.AddSource(this, SourceName);
        if (Swipe != null)
        {
            Swipe.BeginDragAction = () => swipeArmed = true;
            Swipe.EndDragAction = () => swipeArmed = false;
            // The panel reports every drag event; one gesture turns one page.
            Swipe.LeftRoteAction = () => TurnPage(+1);
            Swipe.RightRoteAction = () => TurnPage(-1);
        }
        // One handler serves all three states, since RefreshScreen reads the current state from
        // the manager itself.
        if (Screens is { } screens)
            foreach (var state in States) screens.RegisterStateEvent(state, stateEntered, null);
        cancel = Back;
        EventSystem.Cancel += cancel;
        // Sets the title and back flag at once, without waiting for a state event.
        RefreshScreen();
    }

    protected override void OnDestroy()
    {
        // The delegate is null if Start never ran. Left subscribed, the event would keep this
        // object reachable and go on calling Back after it is destroyed.
        if (cancel != null) EventSystem.Cancel -= cancel;
        if (screens.Value is { } manager)
            foreach (var state in States) manager.UnregisterStateEvent(state, stateEntered, null);
        bindings.Required.RemoveSource(this);
    }

    /// <summary>
    /// Names follow in order and wrap after the sixth. The constructor makes Key and Letter;
    /// removing Letter and adding again gives Clock.
    /// </summary>
    private void AddClue() => Clues.Add(new GalleryClueViewModel(ClueNames[cluesMade++ % ClueNames.Length]));

    private void TurnPage(int step)
    {
        // The first drag event that reports a direction disarms the swipe, so later ones are
        // ignored until a new drag begins. A swipe at the last page uses up the gesture too,
        // although Page stays put.
        if (!swipeArmed) return;
        swipeArmed = false;
        Page += step;
    }

    private void Ask()
    {
        messageBoxes.Value?.Open(QuestionBox, new MessageBoxArgs
        {
            titleText = "Open the letter?",
            messageText = "It is addressed to you, in a hand you do not know.",
            yesText = "Open",
            noText = "Leave it",
            resultCallback = result =>
            {
                // Any result other than Yes counts as leaving the letter sealed.
                bool yes = result == MessageBoxResult.Yes;
                LastAnswer = yes ? "You opened the letter" : "You left it sealed";
                AnswerKind = yes ? "yes" : "no";
            },
        });
    }

    /// <summary>Escape and the back button: an open question is declined first, then the screen history unwinds.</summary>
    private void Back()
    {
        var boxes = messageBoxes.Value;
        if (boxes != null && !string.IsNullOrEmpty(boxes.CurrentOpenMSG))
        {
            // Returns even when no view model is found, so one press never both answers a question
            // and leaves the screen.
            boxes.GetViewModel(boxes.CurrentOpenMSG)?.ClickNo();
            return;
        }
        // Escape comes here without passing BackCommand's condition, so the depth is checked
        // again; the bottom screen is never popped from here.
        if (Screens is { StateStackCount: > 1 } screens) screens.PopState();
    }

    private void RefreshScreen()
    {
        var screens = Screens;
        // Without a manager the title falls back to "Controls" and going back is off.
        ScreenTitle = screens?.CurrentStateName ?? "Controls";
        CanGoBack = screens is { StateStackCount: > 1 };
    }
}
