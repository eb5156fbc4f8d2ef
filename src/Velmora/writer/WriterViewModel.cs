/*
 * Backs the writer panel with bindable text and commands, holding no story state of its own. Awake
 * builds the commands, and Start publishes the object to the binding manager and subscribes to F2
 * and to finished conversions. From then on Update polls the chat, player and choices and rebuilds
 * the texts when a small key of numbers changes, while errors arrive through the conversion event.
 * Commands parse the typed text, hand the request to WriterRules and turn its result into
 * StatusText. OnDestroy releases the chat pause and the subscriptions.
 */
using System.Globalization;
using System.Text;
using Tessary.DataBinding;
using Velmora.Engine;
using Velmora.Engine.Input;
using Velmora.Engine.UI;

namespace Tessary.Narrel;

/// <summary>
/// The writer panel over the chat (writer mode only): the shown lines with their GUIDs and labels, the errors of
/// the last conversion, and the writer's requests. F2 or its tab opens it; open, it pauses the chat so the writer can
/// step about.
/// </summary>
public sealed class WriterViewModel : BindableComponent
{
    [Resolved] private Dependency<BindingManager> bindings = null!;
    [Resolved] private Dependency<WriterMode> writer = null!;
    [Resolved] private Dependency<WriterRules> writerRules = null!;
    [Resolved] private Dependency<ChatViewModel> chat = null!;
    [Resolved] private Dependency<PlayerCharacter> player = null!;
    [Resolved] private Dependency<BagManager> bag = null!;

    public const string BindName = "WriterViewModel";
    /// <summary>How many of the newest shown lines the panel lists.</summary>
    public const int ListedLines = 12;

    private bool panelOpen;
    /// <summary>
    /// True only while the chat's stop was set by this panel, so closing never lifts a stop that
    /// something else set.
    /// </summary>
    private bool pausedChat;
    private string linesText = "";
    private string problemsText = "";
    private string statusText = "";
    private string guidText = "";
    private string sanityText = "";
    private string choiceText = "";
    private string positionText = "";
    private Action<Key>? functionKey;
    /// <summary>
    /// The values the texts were last built from; a count of -1 matches no real list, so the first
    /// Update that has a chat and a mode builds them.
    /// </summary>
    private (int Count, int Last, int Reloads, int Insane, int Next, int Choices) shown = (-1, 0, 0, 0, 0, 0);

    public bool PanelOpen
    {
        get => panelOpen;
        set
        {
            if (!SetProperty(ref panelOpen, value, nameof(PanelOpen))) return;
            // Stepping about needs the story to hold still; the chat's own pauses (menus) are left alone.
            var screen = chat.Value;
            if (screen == null) return;
            // If a menu has already stopped the chat, opening leaves pausedChat false, and closing
            // then leaves GameStop true for the menu to clear.
            if (value && !screen.GameStop) (screen.GameStop, pausedChat) = (true, true);
            else if (!value && pausedChat) (screen.GameStop, pausedChat) = (false, false);
        }
    }

    public string LinesText { get => linesText; private set => SetProperty(ref linesText, value, nameof(LinesText)); }
    public string ProblemsText { get => problemsText; private set => SetProperty(ref problemsText, value, nameof(ProblemsText)); }
    /// <summary>
    /// Computed from problemsText and has no setter to announce it, so ShowProblems raises its
    /// change by hand.
    /// </summary>
    public bool HasProblems => problemsText.Length > 0;
    public string StatusText { get => statusText; private set => SetProperty(ref statusText, value, nameof(StatusText)); }
    public string PositionText { get => positionText; private set => SetProperty(ref positionText, value, nameof(PositionText)); }
    /// <summary>
    /// A null from the input becomes "", because WithNumber trims the text without a null check.
    /// </summary>
    public string GuidText { get => guidText; set => SetProperty(ref guidText, value ?? "", nameof(GuidText)); }
    public string SanityText { get => sanityText; set => SetProperty(ref sanityText, value ?? "", nameof(SanityText)); }
    public string ChoiceText { get => choiceText; set => SetProperty(ref choiceText, value ?? "", nameof(ChoiceText)); }

    public ICommand? ToggleCommand { get; private set; }
    public ICommand? JumpCommand { get; private set; }
    public ICommand? StepBackCommand { get; private set; }
    public ICommand? SkipSleepCommand { get; private set; }
    public ICommand? SetSanityCommand { get; private set; }
    public ICommand? ToggleChoiceCommand { get; private set; }

    protected override void Awake()
    {
        // The command properties raise no change notice, so they are filled here, before Start
        // adds this object as a binding source.
        ToggleCommand = new RelayCommand(() => PanelOpen = !PanelOpen);
        JumpCommand = new RelayCommand(() => Report("jump to " + GuidText, WithNumber(GuidText, g => writerRules.Required.Jump(g))));
        StepBackCommand = new RelayCommand(() => Report("step back", writerRules.Required.StepBack()));
        SkipSleepCommand = new RelayCommand(() => Report("skip sleep", writerRules.Required.SkipSleep()));
        SetSanityCommand = new RelayCommand(() => Report("sanity " + SanityText, WithNumber(SanityText, v => writerRules.Required.SetSanity(v))));
        ToggleChoiceCommand = new RelayCommand(() => Report("toggle choice " + ChoiceText, WithNumber(ChoiceText, g => writerRules.Required.ToggleChoice(g))));
    }

    protected override void Start()
    {
        bindings.Required.AddSource(this, BindName);
        // Kept in a field because unsubscribing needs this same delegate; an identical lambda
        // written in OnDestroy would not match it.
        functionKey = key => { if (key == Key.F2) PanelOpen = !PanelOpen; };
        EventSystem.FunctionKeyPressed += functionKey;
        var mode = writer.Value;
        if (mode != null)
        {
            mode.Converted += OnConverted;
            // Errors can predate the subscription, such as the missing converter that WriterMode
            // records when constructed, so they are shown without waiting for an event.
            ShowProblems(mode);
        }
    }

    protected override void Update()
    {
        var screen = chat.Value;
        var mode = writer.Value;
        if (screen == null || mode == null) return;
        var records = screen.ChatRecord;
        var p = player.Value;
        var choices = bag.Value?.StateMsg.ChoiceItems;
        int last = records.Count > 0 ? records[^1].myNode?.GUID ?? 0 : 0;
        // Comparing six numbers spares idle frames the string building. Reloads is among them
        // because a swapped story can change a line's text while count and GUID stay the same.
        var now = (records.Count, last, mode.Reloads, p?.Insane ?? 0, p?.NextNode ?? 0, choices?.Count ?? 0);
        if (now == shown) return;
        shown = now;
        var text = new StringBuilder();
        // With 30 records this runs from 18 to 29; with 5 it starts at 0. A record without a node
        // is skipped but still uses one of the twelve places.
        for (int i = Math.Max(0, records.Count - ListedLines); i < records.Count; i++)
        {
            if (records[i].myNode is not { } node) continue;
            if (text.Length > 0) text.Append('\n');
            text.Append(CultureInfo.InvariantCulture, $"{node.GUID}  {node.id}  {Label(node)}");
        }
        LinesText = text.ToString();
        PositionText = p == null ? "" : string.Create(CultureInfo.InvariantCulture,
            $"section {p.CurrentSection} passage {p.CurrentPassage} · next {p.NextNode} · sanity {p.Insane} · remembered {(choices == null || choices.Count == 0 ? "none" : string.Join(", ", choices.Keys.Order()))}");
    }

    /// <summary>What the graph label says, shortened: role, text and the settings that shape play.</summary>
    internal static string Label(Node node)
    {
        string text = node.text ?? "";
        // Text of exactly 60 characters stays whole; 61 becomes 57 plus three dots, again 60.
        if (text.Length > 60) text = text[..57] + "...";
        return string.IsNullOrEmpty(node.roleName) ? text : node.roleName + "^" + text;
    }

    private void OnConverted()
    {
        var mode = writer.Value;
        if (mode == null) return;
        ShowProblems(mode);
        // Errors open the panel, which also pauses the chat; a good conversion leaves it as it
        // was. When a lint follows a conversion, the event comes only after the lint, so its
        // errors arrive here too.
        if (mode.Problems.Count > 0) PanelOpen = true;
        StatusText = mode.Problems.Count > 0 ? "the story did not convert: the last good story stays" : $"story reloaded ({mode.Reloads})";
    }

    private void ShowProblems(WriterMode mode)
    {
        ProblemsText = string.Join("\n", mode.Problems.Select(p => p.ToString()));
        NotifyPropertyChanged(nameof(HasProblems));
    }

    /// <summary>
    /// The switch applies to result alone, since it binds tighter than the plus signs; the last arm
    /// shows the bare name of a value not listed.
    /// </summary>
    private void Report(string what, WriterResult result) => StatusText = what + ": " + result switch
    {
        WriterResult.Success => "done",
        WriterResult.Refused => "refused (not in writer mode, or the game has not started)",
        WriterResult.InvalidID => "no such line",
        WriterResult.NothingToUndo => "nothing to step back to",
        WriterResult.NotSleeping => "not sleeping",
        _ => result.ToString(),
    };

    /// <summary>
    /// Trimming is needed because the number style allows a sign but no spaces: " -5 " gives -5,
    /// which SetSanity then clamps to 0. Empty, non-numeric or overflowing text never reaches the
    /// request.
    /// </summary>
    private static WriterResult WithNumber(string text, Func<int, WriterResult> request) =>
        int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) ? request(n) : WriterResult.InvalidID;

    protected override void OnDestroy()
    {
        // Closing first gives back a pause this panel holds; otherwise the chat would stay stopped
        // after the panel is gone.
        PanelOpen = false;
        if (functionKey != null) EventSystem.FunctionKeyPressed -= functionKey;
        if (writer.Value is { } mode) mode.Converted -= OnConverted;
        bindings.Required.RemoveSource(this);
    }
}
