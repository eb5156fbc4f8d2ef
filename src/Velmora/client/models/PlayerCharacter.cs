/*
 * Holds one player record and one save-slot record, which ClientService pushes fill in place; the
 * getters read the player record at each call. InitInstance replaces both records, adds the
 * binding source and subscribes to the pushes. ClearInstance undoes the registration and
 * subscriptions but leaves the last records readable. Property changes raised by the player record
 * are passed on through this object's own notification. The position checks compare the record's
 * section and passage with the story's lists.
 */
using Tessary.DataBinding;
using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>
/// The client's read-only picture of the player: copies of the player and save-slot records filled from pushes,
/// with every property change of the player record re-raised as its own (binding source "PlayerInfo").
/// </summary>
public sealed class PlayerCharacter : BindableObject
{
    public const string BindingName = "PlayerInfo";
    public const string GuestPrefix = "游客";


    private ClientService? clientService;
    private PlayerMessage playerMsg = new();
    private StorageMessage storageMsg = new();
    /// <summary>
    /// True while the player record is hooked and the binding source is added, so a repeated
    /// InitInstance first tears down the previous setup.
    /// </summary>
    private bool registered;

    private readonly Dependency<ClientService> defaultClient;
    private readonly Dependency<AllGameData> storyData;
    private readonly Dependency<BindingManager> bindings;

    /// <summary>A model over the current scope's services.</summary>
    public PlayerCharacter() : this(ServiceScope.Current) { }

    /// <summary>A model that takes its client service, story and binding registry from <paramref name="services"/>.</summary>
    public PlayerCharacter(ServiceScope services)
    {
        ArgumentNullException.ThrowIfNull(services);
        defaultClient = services.DependOn<ClientService>();
        storyData = services.DependOn<AllGameData>();
        bindings = services.DependOn<BindingManager>();
    }

    public static PlayerCharacter Instance => ServiceScope.Current.GetOrCreate(static s => new PlayerCharacter(s));

    /// <summary>The story the position questions are asked of; the process-wide store unless replaced.</summary>
    public AllGameData Story { get => story ?? storyData.Required; set => story = value; }

    /// <summary>
    /// Null selects the scope's AllGameData, so setting Story to null returns to it.
    /// </summary>
    private AllGameData? story;

    public PlayerMessage PlayerMsg => playerMsg;
    public StorageMessage StorageMsg => storageMsg;

    /// <summary>
    /// Equal UserID and Username select the guest form: 42 and 42 give 游客42, while 42 and Ann give
    /// Ann. Two nulls also compare equal and give the bare prefix.
    /// </summary>
    public string? PlayerName => string.Equals(playerMsg.UserID, playerMsg.Username, StringComparison.Ordinal)
        ? GuestPrefix + playerMsg.Username : playerMsg.Username;
    public string? PlayerIcon => string.IsNullOrEmpty(playerMsg.UserIcon) ? null : playerMsg.UserIcon;
    public long Gold => playerMsg.Gold;
    public long Diamond => playerMsg.Diamond;
    public int Insane => playerMsg.Insane;
    public DateTime StartTime => playerMsg.StartTime;
    public bool EndFlag => playerMsg.EndFlag;
    public int ReturnNode => playerMsg.ReturnNode;
    public int CurrentSection => playerMsg.CurrentSection;
    public int CurrentPassage => playerMsg.CurrentPassage;
    public int CurrentNode => playerMsg.CurrentNode;
    public int NextNode => playerMsg.NextNode;
    public int UnlockSection => playerMsg.UnlockSection;
    public int UnlockPassage => playerMsg.UnlockPassage;
    public string? MusicName => playerMsg.MusicName;

    public void InitInstance() => InitInstance(defaultClient.Required);

    /// <summary>New empty records, registered as "PlayerInfo" and subscribed to <paramref name="client"/>'s pushes.</summary>
    public void InitInstance(ClientService? client)
    {
        // Must run before the fields below are replaced, because ClearInstance unhooks through the
        // old client and the old record.
        if (registered) ClearInstance();
        clientService = client;
        playerMsg = new PlayerMessage();
        storageMsg = new StorageMessage();
        bindings.Required.AddSource(this, BindingName);
        playerMsg.PropertyChanged += OnPlayerPropertyChanged;
        registered = true;
        RegisterClientService();
    }

    public void ClearInstance()
    {
        playerMsg.PropertyChanged -= OnPlayerPropertyChanged;
        // Has to come before clientService becomes null, since it unsubscribes through that field.
        UnregisterClientService();
        bindings.Required.RemoveSource(this);
        clientService = null;
        registered = false;
    }

    public void RegisterClientService()
    {
        // A null client is only logged, so InitInstance still completes, with empty records that
        // receive no pushes.
        if (clientService == null)
        {
            Log.Error("ClientService is null.");
            return;
        }
        clientService.PushPlayerDataEvent += OnPushPlayer;
        clientService.PushStorageDataEvent += OnPushStorage;
    }

    public void UnregisterClientService()
    {
        if (clientService == null)
        {
            Log.Error("ClientService is null.");
            return;
        }
        clientService.PushPlayerDataEvent -= OnPushPlayer;
        clientService.PushStorageDataEvent -= OnPushStorage;
    }

    /// <summary>
    /// Fills the existing record rather than replacing it, so the handler attached in InitInstance
    /// stays attached.
    /// </summary>
    private void OnPushPlayer(MessageBuffer buffer) => playerMsg.Deserialize(buffer);

    private void OnPushStorage(MessageBuffer buffer) => storageMsg.Deserialize(buffer);

    private void OnPlayerPropertyChanged(object sender, string? propertyName) => NotifyPropertyChanged(propertyName);

    /// <summary>
    /// Sections count from zero: with 3 sections this is true at section 2.
    /// </summary>
    public bool CheckIsLastSection() => Story.SectionList.Count == CurrentSection + 1;

    public bool CheckIsLastPassage()
    {
        var sections = Story.SectionList;
        // The range tests come first, so a section outside the list gives false instead of
        // throwing. With 4 passages in the section, passage 3 is the last.
        return CurrentSection >= 0 && CurrentSection < sections.Count && sections[CurrentSection].passageList.Count == CurrentPassage + 1;
    }

    public bool CheckIfGameOver() => CheckIsLastPassage() && CheckIsLastSection();

    /// <summary>
    /// Soul gets Icon_hun; Gold, Diamond, CNY and undefined values share Icon_jinbi.
    /// </summary>
    public static string ConvertCurrenyTypeToIconName(CurrencyType type) => type == CurrencyType.Soul ? "Icon_hun" : "Icon_jinbi";
}
