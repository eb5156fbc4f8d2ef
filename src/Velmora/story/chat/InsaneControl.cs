/*
 * Runs the sanity meter in two stages that Update drives: the label's flight, then a count that
 * moves the shown value by one each frame towards targetValue. ChangeInsane sets the target and
 * starts the flight, and Fly turns the count on at landing. InitInsane, or a change in the
 * player's record with no flight under way, starts the count directly. Start waits for
 * OfflineLogin.IsReady before it reads the player and subscribes, and Destroy undoes the
 * subscription. The heart follows the stored player value, not the shown one, so it can change
 * before the count ends.
 */
using System.Globalization;
using System.Numerics;
using Tessary.DataBinding;
using Velmora.Engine;

namespace Tessary.Narrel;

public enum HeartType { Slow = 0, Normal = 1, Quick = 2 }

/// <summary>
/// The sanity meter: the shown value counts towards the player's, a signed label flies from the chosen answer to the
/// meter, and the heart beats by where the value lies in the chapter's band.
/// </summary>
public sealed class InsaneControl : BindableComponent
{
    [Resolved] private Dependency<BindingManager> bindings = null!;
    [Resolved] private Dependency<ChatViewModel> chat = null!;
    [Resolved] private Dependency<Effect> effect = null!;
    [Resolved] private Dependency<GameAudioManager> audio = null!;
    [Resolved] private Dependency<GameDataSet> gameDataSet = null!;
    [Resolved] private Dependency<PlayerCharacter> playerCharacter = null!;
    [Resolved] private Dependency<ScreenManagerEx> screens = null!;

    public const string BindName = "Insane";
    // Kept in the current service scope, so one scope reset forgets it with every other service.
    private static InsaneControl? instance { get => ServiceScope.Current.Find<InsaneControl>(); set => ServiceScope.Current.Set(value); }

    /// <summary>Where the flying label lands, and the label itself (view handles).</summary>
    public RectTransform? endPos;
    public RectTransform? target;
    public float flyTime = 1;

    /// <summary>
    /// Distance per frame, not per second: Fly adds it once in each Update without scaling by the
    /// frame time.
    /// </summary>
    private Vector2 moveSpeed;
    private Vector2 flyStart;
    private int targetValue;
    private bool flyFlag;
    /// <summary>
    /// True while Update counts the shown value towards targetValue; it clears itself on arrival.
    /// </summary>
    private bool changeTextFlag;
    private PlayerCharacter? gameData;
    /// <summary>
    /// Null until StartWhenReady subscribes, which is how Destroy knows whether there is a
    /// subscription to remove.
    /// </summary>
    private PropertyChangedEventHandler? playerHandler;

    private float insane;
    private bool showChangeValue;
    private string changeValue = "";
    /// <summary>The flying label's colours for a rise and a fall: light tones of the meter's green and the heart's red,
    /// readable on the dark chat; set in the layout.</summary>
    public Color RiseColor = Color.Parse("#7CC49C");
    public Color FallColor = Color.Parse("#F08A84");

    private Color insaneValueColor = Color.Parse("#7CC49C");
    private bool flyEnd;
    private bool reduceInsane, noInsane;
    private HeartType heartState = HeartType.Normal;
    private bool closeMessage;
    private bool hideHandle;

    /// <summary>
    /// Stays null when the scene holds no meter, and then the next read searches again.
    /// </summary>
    public static InsaneControl? Instance => instance ??= SceneManager.FindObjectOfType<InsaneControl>();

    public float Insane { get => insane; set => SetProperty(ref insane, value, nameof(Insane)); }
    public float MinInsane { get; } = 0;
    public float MaxInsane { get; } = Config.MaxInsane;
    public bool ShowChangeValue { get => showChangeValue; set => SetProperty(ref showChangeValue, value, nameof(ShowChangeValue)); }
    public string ChangeValue { get => changeValue; set => SetProperty(ref changeValue, value, nameof(ChangeValue)); }
    public Color InsaneValueColor { get => insaneValueColor; set => SetProperty(ref insaneValueColor, value, nameof(InsaneValueColor)); }
    public bool FlyEnd { get => flyEnd; set => SetProperty(ref flyEnd, value, nameof(FlyEnd)); }
    public bool ReduceInsane { get => reduceInsane; set => SetProperty(ref reduceInsane, value, nameof(ReduceInsane)); }
    public bool NoInsane { get => noInsane; set => SetProperty(ref noInsane, value, nameof(NoInsane)); }
    public HeartType HeartState { get => heartState; set => SetProperty(ref heartState, value, nameof(HeartState)); }
    public ICommand? AddInsaneButton { get; private set; }
    public ICommand? CloseInsanePanelCommand { get; private set; }
    public bool CloseMessage { get => closeMessage; set => SetProperty(ref closeMessage, value, nameof(CloseMessage)); }
    public bool HideHandle { get => hideHandle; set => SetProperty(ref hideHandle, value, nameof(HideHandle)); }

    /// <summary>Shown value as a 0..1 fraction of the scale (for fill bars).</summary>
    public float InsaneFraction => insane / MaxInsane;
    public int TargetValue => targetValue;
    public bool Flying => flyFlag;

    protected override void Awake()
    {
        instance = this;
        // Both commands are created in Awake, before Start adds this object as a binding source,
        // because their properties announce no change.
        AddInsaneButton = new RelayCommand(OpenInsanePanel);
        CloseInsanePanelCommand = new RelayCommand(CloseInsanePanel);
    }

    protected override void Start()
    {
        bindings.Required.AddSource(this, BindName);
        StartRoutine(StartWhenReady());
    }

    private System.Collections.IEnumerator StartWhenReady()
    {
        while (!OfflineLogin.IsReady) yield return null;
        gameData = playerCharacter.Required;
        targetValue = gameData.Insane;
        // The meter opens on the saved value: counting up from zero would show values the player never had.
        Insane = targetValue;
        // The fraction has no setter of its own, so its change is announced by hand once Insane is
        // set.
        NotifyPropertyChanged(nameof(InsaneFraction));
        changeTextFlag = false;
        playerHandler = PlayerPropertyChanged;
        gameData.PropertyChanged += playerHandler;
        // No change event has come for the value just read, so the first heart state is worked out
        // here.
        ChangeHeartState();
    }

    public void PlayerPropertyChanged(object sender, string? propertyName)
    {
        if (!string.Equals(propertyName, "Insane", StringComparison.Ordinal)) return;
        // During a flight the target set by ChangeInsane stands and the count waits for the
        // landing; only the heart is updated.
        if (!flyFlag)
        {
            targetValue = playerCharacter.Required.Insane;
            changeTextFlag = true;
        }
        ChangeHeartState();
    }

    public ChapterData? Chapter(int section) => gameDataSet.Required.GetChapterData(section);

    public void ChangeHeartState()
    {
        var player = playerCharacter.Required;
        var band = Chapter(player.CurrentSection);
        if (band == null) { HeartState = HeartType.Normal; return; }
        // Both band limits count as Normal: with a band of 40 to 60, 39 is Slow, 40 and 60 are
        // Normal, and 61 is Quick.
        HeartState = player.Insane < band.MinValue ? HeartType.Slow : player.Insane > band.MaxValue ? HeartType.Quick : HeartType.Normal;
    }

    /// <summary>Starts the signed label's flight from the chosen answer and the count towards the new value.</summary>
    public void ChangeInsane(int value)
    {
        var from = chat.Value?.SelectButton;
        // The change is added to this value below, so call ChangeInsane before the player's record
        // takes the change, or the target would include it twice.
        int stored = playerCharacter.Required.Insane;
        // With no chosen answer there is no starting point for a flight, so the meter jumps to the
        // stored value and the change itself is not added.
        if (from == null)
        {
            Insane = stored;
            return;
        }
        InsaneValueColor = value <= 0 ? FallColor : RiseColor;
        // Only a rise needs its sign added: 5 gives "+5", -5 already carries its minus, and 0
        // stays "0" in the fall colour.
        ChangeValue = (value > 0 ? "+" : "") + value.ToString(CultureInfo.InvariantCulture);
        // The target is clamped but the label is not: a stored 3 with a change of -5 shows "-5"
        // and counts to 0.
        targetValue = Math.Clamp(stored + value, 0, Config.MaxInsane);
        if (target != null && endPos != null)
        {
            var parent = target.Parent;
            // Start and end are both converted to the space of the label's parent, since they are
            // used as its AnchoredPosition.
            flyStart = parent == null ? from.WorldPosition : parent.WorldToLocal(from.WorldPosition);
            var end = parent == null ? endPos.WorldPosition : parent.WorldToLocal(endPos.WorldPosition);
            target.AnchoredPosition = flyStart;
            float frame = Time.DeltaTime > 0 ? Time.DeltaTime : 1f / 60f;
            // The path is split by the current frame's length: one second at 1/60 gives 60 steps.
            // A flyTime of 0 still gives one step that covers the whole path.
            moveSpeed = (end - flyStart) / Math.Max(1f, flyTime / frame);
        }
        flyFlag = true;
        // Halts a count already running, so the number holds still until the label lands.
        changeTextFlag = false;
        ShowChangeValue = true;
    }

    /// <summary>A chapter was chosen: the shown value moves to the chapter's start value.</summary>
    public void InitInsane(int sectionID)
    {
        var band = Chapter(sectionID);
        // An unknown chapter leaves the meter as it is.
        if (band == null) return;
        targetValue = band.InitValue;
        changeTextFlag = true;
    }

    public void OpenInsanePanel()
    {
        audio.Value?.PlaySingleAudio(ChatViewModel.ButtonSound);
        screens.Value?.OpenPanel("AddInsaneMessageBox");
        if (chat.Value != null) chat.Value.GameStop = true;
    }

    public void CloseInsanePanel()
    {
        audio.Value?.PlaySingleAudio(ChatViewModel.ButtonSound);
        CloseMessage = true;
        // CloseMessage stays true for 0.2 seconds while the panel is still open, and GameStop is
        // lifted only once the panel has closed.
        effect.Required.Timing(0.2f, () =>
        {
            CloseMessage = false;
            screens.Value?.ClosePanel("AddInsaneMessageBox");
            if (chat.Value != null) chat.Value.GameStop = false;
        });
    }

    protected override void Update()
    {
        // Flight comes before the count, so the frame in which the label lands also makes the
        // first counting step.
        if (flyFlag) Fly();
        if (changeTextFlag)
        {
            if (insane > targetValue) Insane = Math.Max(targetValue, insane - 1);
            else if (insane < targetValue) Insane = Math.Min(targetValue, insane + 1);
            // From 50 to a target of 53 the count shows 51, 52 and 53 in three frames, then stops
            // here.
            if ((int)insane == targetValue)
            {
                Insane = targetValue;
                changeTextFlag = false;
            }
            NotifyPropertyChanged(nameof(InsaneFraction));
        }
        HideHandle = insane > 95 || insane < 5;
    }

    private void Fly()
    {
        // With a view handle missing or no distance to cover, the flight ends in its first Update,
        // so the count still starts.
        bool landed = true;
        if (target != null && endPos != null && moveSpeed != Vector2.Zero)
        {
            target.AnchoredPosition += moveSpeed;
            var parent = target.Parent;
            var end = parent == null ? endPos.WorldPosition : parent.WorldToLocal(endPos.WorldPosition);
            // Landed once the label has passed the meter along its path.
            landed = Vector2.Dot(end - target.AnchoredPosition, moveSpeed) <= 0;
        }
        if (!landed) return;
        ShowChangeValue = false;
        flyFlag = false;
        FlyEnd = true;
        effect.Required.Timing(3f, () => FlyEnd = false);
        changeTextFlag = true;
    }

    protected override void OnDestroy() => Destroy();

    public void Destroy()
    {
        bindings.Required.RemoveSource(this);
        if (gameData != null && playerHandler != null) gameData.PropertyChanged -= playerHandler;
        // Clears the shared slot only if it still holds this meter, so one that has since replaced
        // it stays registered.
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
