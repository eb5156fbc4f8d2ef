using Velmora.Engine;
using Tessary.DataBinding;

namespace Tessary.Narrel;

/// <summary>
/// Owns the save-slot panel's rows: numbers them, gives each "Save here" and "Load", and asks for the slot record
/// when the panel starts. A loaded slot takes the player into the game scene at its saved position.
/// </summary>
public sealed class SaveSlotScreen : Behaviour
{
    [Resolved] private Dependency<ClientService> clientService = null!;
    [Resolved] private Dependency<ScreenManagerEx> screens = null!;
    [Resolved] private Dependency<GameAudioManager> audio = null!;

    public const string GameScene = "Game";

    private MultipleStorageViewModel? viewModel;
    private bool subscribed;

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
            row.LoadCommand = new RelayCommand(() => Load(index));
        };
    }

    protected override void Start()
    {
        viewModel?.ShowAllSlots(StorageItemModel.Titles.Length);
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

    public void Save(int index)
    {
        audio.Value?.PlaySingleAudio(ChatViewModel.ButtonSound);
        clientService.Value?.ServerService?.OverwriteStorageData(index);
    }

    public void Load(int index)
    {
        audio.Value?.PlaySingleAudio(ChatViewModel.ButtonSound);
        clientService.Value?.ServerService?.SelectStorage(index);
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
