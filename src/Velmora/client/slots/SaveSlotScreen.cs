using Velmora.Engine;
using Tessary.DataBinding;

namespace Tessary.Narrel;

/// <summary>
/// Owns the save-slot panel's rows: numbers them, gives each "Save here" and "Load", and asks for the slot record
/// whenever the panel shows. Saving over another used slot and loading another slot ask first; the slot the running
/// story belongs to saves at once and "loads" by going on with that story. A loaded slot takes the player into the
/// game scene at its saved position.
/// </summary>
public sealed class SaveSlotScreen : Behaviour
{
    [Resolved] private Dependency<ClientService> clientService = null!;
    [Resolved] private Dependency<ScreenManagerEx> screens = null!;
    [Resolved] private Dependency<GameAudioManager> audio = null!;
    [Resolved] private Dependency<MessageBoxManager> messageBoxes = null!;
    [Resolved] private Dependency<Localization> localization = null!;
    [Resolved] private Dependency<ChatViewModel> chat = null!;

    public const string GameScene = "Game";
    public const string QuestionBox = "MessageBoxYesNoPanel";
    public const string OverwriteTitleKey = "Slots.OverwriteTitle";
    public const string OverwriteConfirmKey = "Slots.OverwriteConfirm";
    public const string LoadTitleKey = "Slots.LoadTitle";
    public const string LoadConfirmKey = "Slots.LoadConfirm";

    private MultipleStorageViewModel? viewModel;
    private bool subscribed, started;

    protected override void Awake()
    {
        viewModel = GetComponent<MultipleStorageViewModel>();
        if (viewModel == null) return;
        viewModel.StorageItemList ??= new ObservableList<StorageItemModel>();
        viewModel.BackCommand = new RelayCommand(Back);
        viewModel.RowCreated = row =>
        {
            int index = row.NestMessage!.StorageIndex;
            row.Index = index;
            row.SaveCommand = new RelayCommand(() => Save(index));
            // An empty slot has nothing to go on with.
            row.LoadCommand = new RelayCommand(() => Load(index), () => row.IsUsed);
        };
    }

    // Every time the screen shows again, not only the first: the running story's slot follows the story, which may
    // have moved on since. The first time, Start asks once the list follows the record.
    protected override void OnEnable()
    {
        if (started) clientService.Value?.ServerService?.GetStorageData();
    }

    protected override void Start()
    {
        started = true;
        viewModel?.ShowAllSlots(Config.MaxStorageSpace);
        var client = clientService.Value;
        if (client == null) return;
        client.ReplySelectStorageEvent += OnSelected;
        subscribed = true;
        client.ServerService?.GetStorageData();
    }

    protected override void OnDestroy()
    {
        if (subscribed && clientService.Value != null) clientService.Value.ReplySelectStorageEvent -= OnSelected;
        subscribed = false;
    }

    private StorageItemModel? Row(int index) => viewModel?.StorageItemList?.FirstOrDefault(r => r.NestMessage?.StorageIndex == index);

    private string SlotTitle(int index) => StorageItemModel.SlotTitle(localization.Value, index);

    /// <summary>Saves the running story into slot <paramref name="index"/>; over another story only after a question.</summary>
    public void Save(int index)
    {
        audio.Value?.PlaySingleAudio(ChatViewModel.ButtonSound);
        var row = Row(index);
        if (row is { IsUsed: true, IsCurrent: false })
            Ask(OverwriteTitleKey, "Overwrite {0}?", OverwriteConfirmKey,
                "The story saved in {0} is replaced by the one you are playing now.", index, () => SaveNow(index));
        else SaveNow(index);
    }

    private void SaveNow(int index) => clientService.Value?.ServerService?.OverwriteStorageData(index);

    /// <summary>Goes on from slot <paramref name="index"/>: another slot after a question, the running story's own at once.</summary>
    public void Load(int index)
    {
        audio.Value?.PlaySingleAudio(ChatViewModel.ButtonSound);
        var row = Row(index);
        if (row is { IsCurrent: true })
        {
            GoOn();
            return;
        }
        if (row is { IsUsed: false }) return;
        Ask(LoadTitleKey, "Load {0}?", LoadConfirmKey,
            "You go on from the line saved in {0}. The story you are playing now stays in {1}.", index, () => LoadNow(index));
    }

    private void LoadNow(int index) => clientService.Value?.ServerService?.SelectStorage(index);

    /// <summary>
    /// The running story is the slot asked for: the title menu enters it, the pause menu goes back to it (nothing is
    /// loaded again either way).
    /// </summary>
    private void GoOn()
    {
        if (SceneManager.ActiveScene?.Name != GameScene)
        {
            SceneManager.LoadScene(GameScene);
            return;
        }
        var manager = screens.Value;
        if (manager != null)
            while (manager.StateStackCount > 1) manager.PopState();
        if (chat.Value is { } story) story.GameStop = false;
    }

    private void Ask(string titleKey, string title, string messageKey, string message, int index, Action yes)
    {
        var boxes = messageBoxes.Value;
        if (boxes == null)
        {
            yes();
            return;
        }
        var text = localization.Required;
        int current = viewModel?.CurrentSlot ?? -1;
        string slot = SlotTitle(index), running = current >= 0 ? SlotTitle(current) : slot;
        boxes.Open(QuestionBox, new MessageBoxArgs
        {
            titleText = string.Format(System.Globalization.CultureInfo.InvariantCulture, text.Get(titleKey) ?? title, slot),
            messageText = string.Format(System.Globalization.CultureInfo.InvariantCulture, text.Get(messageKey) ?? message, slot, running),
            yesText = text.Get("MessageBox.Yes") ?? "Yes",
            noText = text.Get("MessageBox.No") ?? "No",
            resultCallback = result => { if (result == MessageBoxResult.Yes) yes(); },
        });
    }

    public void Back()
    {
        audio.Value?.PlaySingleAudio(ChatViewModel.ButtonSound);
        screens.Value?.PopState();
    }

    // Only an empty slot fails to load; the player stays on the list then.
    private void OnSelected(int index, StorageResult result)
    {
        if (result == StorageResult.Success) SceneManager.LoadScene(GameScene);
    }
}
