using System.Collections;
using Tessary.Platform;
using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>
/// The authoritative in-process game-rules service. Every request runs on the main thread and answers at once:
/// it changes the documents, marks them for writing, pushes the changed records and then replies.
/// </summary>
public sealed class LocalServerService : IServerService
{
    public const int ChoiceNode = 1;
    public const int MaxInsane = 100;
    public const string NotificationAppName = "Velmora";
    public const string NotificationTitle = "闹铃响了";
    public const string NotificationText = "醒醒吧侦探，去寻找新的线索";

    /// <summary>The wake-up texts in the interface language; the built-in ones where the language table has none.</summary>
    public static string WakeUpTitle => Localization.Instance.Get(WakeUpTitleKey) ?? NotificationTitle;
    public static string WakeUpText => Localization.Instance.Get(WakeUpTextKey) ?? NotificationText;
    public const string WakeUpTitleKey = "Notification.WakeUpTitle";
    public const string WakeUpTextKey = "Notification.WakeUpText";
    public const string MissingJumpTarget = StoryRules.MissingJumpTarget;

    // Kept in the current service scope, so one scope reset forgets it with every other service.
    private static LocalServerService? instance { get => ServiceScope.Current.Find<LocalServerService>(); set => ServiceScope.Current.Set(value); }
    private static readonly Logger logger = Logger.For<LocalServerService>();

    private readonly Dependency<AllGameData> storyData;
    private readonly Dependency<GameDataSet> gameDataSet;
    private readonly Dependency<DatabaseService> databaseService;
    private readonly Dependency<TimeService> time;
    private readonly Dependency<ConnectionController> connection;
    private readonly Dependency<ClientNetworkService> clientNetwork;
    private readonly Dependency<GameSettings> settings;
    private DatabaseService? database;
    private TimeService? timeService;
    private Player? player;
    private Inventory? inventory;
    private State? state;
    private StorageContainer? storage;
    private IEnumerator? nodeWaitTask;
    private NetworkMode networkMode = NetworkMode.Offline;
    private SessionController? session;

    /// <summary>The process-wide service, created on first use; <see cref="Shutdown"/> releases it.</summary>
    public static LocalServerService Instance => ServiceScope.Current.GetOrCreate(static s => new LocalServerService(s));

    /// <summary>A service over the current scope's services.</summary>
    public LocalServerService() : this(ServiceScope.Current) { }

    /// <summary>A service that takes the story, the tables, the saves, the clock and the session from <paramref name="services"/>.</summary>
    public LocalServerService(ServiceScope services)
    {
        ArgumentNullException.ThrowIfNull(services);
        storyData = services.DependOn<AllGameData>();
        gameDataSet = services.DependOn<GameDataSet>();
        databaseService = services.DependOn<DatabaseService>();
        time = services.DependOn<TimeService>();
        connection = services.DependOn<ConnectionController>();
        clientNetwork = services.DependOn<ClientNetworkService>();
        settings = services.DependOn<GameSettings>();
        ChapterLookup = section => (chapters ??= gameDataSet.Required).GetChapterData(section);
    }

    // The chapter data in use from Init to shutdown, so a line does not look it up (under the scope's lock) again.
    private GameDataSet? chapters;

    /// <summary>Where replies and pushes go (the rules answer only through this); set by the transport before <see cref="Init"/>.</summary>
    public IClientService? ClientService { get; set; }

    /// <summary>The online service used after a network login.</summary>
    public IServerNetworkService? RemoteService { get; set; }

    /// <summary>The database; the process-wide one unless given before <see cref="Init"/>.</summary>
    public DatabaseService? Database { get => database; set => database = value; }

    /// <summary>The story; the process-wide store unless replaced.</summary>
    public AllGameData Story { get => story ??= storyData.Required; set => story = value ?? throw new ArgumentNullException(nameof(value)); }

    private AllGameData? story;

    /// <summary>Sanity bands by section; the chapter table unless replaced.</summary>
    public Func<int, ChapterData?> ChapterLookup { get; set; }

    /// <summary>Where wake-up notifications go; the device facade unless replaced.</summary>
    public Func<SystemUtility> Notifications { get; set; } = () => SystemUtility.Instance;

    /// <summary>Picks among out-of-band branches.</summary>
    public Random Random { get; set; } = new();

    public NetworkMode Mode => networkMode;
    public GameStateMessage? GameStateMessage { get; private set; }
    public AccountMessage? AccountMessage { get; private set; }

    /// <summary>Raised when the online records were created after a network login.</summary>
    public event Action? MessageCreated;
    public event Action<NetworkMode>? NetworkModeChanged;

    /// <summary>Raised with a reported line's GUID before the records change (writer mode keeps a copy for stepping back).</summary>
    public event Action<int>? ReportingLine;

    public Player Player => player ?? throw NotStarted();
    public State State => state ?? throw NotStarted();
    public Inventory Inventory => inventory ?? throw NotStarted();
    public StorageContainer Storage => storage ?? throw NotStarted();

    /// <summary>Whether a real-time wait is pending.</summary>
    public bool IsWaiting => nodeWaitTask != null;

    /// <summary>The pending wait's routine, if any.</summary>
    internal ScheduledAction? PendingWait => nodeWaitTask as ScheduledAction;

    private static InvalidOperationException NotStarted() => new("The rules service is not initialised; call Init() first");

    // ---- Lifetime ---------------------------------------------------------------------------------------------

    public void Init()
    {
        database ??= databaseService.Required;
        database.Load();
        chapters = gameDataSet.Required;
        chapters.Init();
        timeService = time.Value;

        player = database.FindPlayer();
        inventory = database.FindInventory();
        state = database.FindState();
        storage = database.FindStorage();

        // A rules server of its own (no client transport in its scope) has no online session to follow.
        session = connection.Value?.SessionController;
        if (session != null)
        {
            session.LoggedIn += OnLoggedIn;
            session.LoggedOut += OnLoggedOut;
        }

        InitRemote();
        RepairSave();
        CheckNodeWaitTime();
    }

    /// <summary>What bringing the loaded save to the current story changed; null before a save was loaded.</summary>
    public SaveRepairReport? SaveRepairReport { get; private set; }

    /// <summary>Raised when a loaded save stood on lines the story no longer has and was moved.</summary>
    public event Action<SaveRepairReport>? SaveRepaired;

    // A story update may have taken out the lines the save stands on: the save moves before anything plays from it.
    private void RepairSave()
    {
        var report = SaveRepair.Repair(Player, State, Story);
        SaveRepairReport = report;
        if (!report.Changed) return;
        SavePlayer();
        SaveState();
        SaveRepaired?.Invoke(report);
    }

    public void Shutdown()
    {
        if (session != null)
        {
            session.LoggedIn -= OnLoggedIn;
            session.LoggedOut -= OnLoggedOut;
            session = null;
        }
        ClearRemote();
        StopWait();
        gameDataSet.Required.Release();
        chapters = null;
        database?.Shutdown();
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void BeginGame()
    {
        SavePlayer();
        SaveState();
        SaveInventory();
        SyncPlayer();
        SyncState();
        SyncInventory();
    }

    public void EndGame()
    {
        SavePlayer();
        SaveInventory();
        SaveState();
    }

    public void DailyReset() { }
    public void ViewAd(string category) { }
    public void HandleRewarded(string category) { }

    public void InitRemote() => _ = clientNetwork.Required;
    public void ClearRemote() => _ = clientNetwork.Required;

    private void OnLoggedIn()
    {
        GameStateMessage = new GameStateMessage();
        AccountMessage = new AccountMessage();
        MessageCreated?.Invoke();
        var remote = clientNetwork.Required.ServerService;
        remote?.GetGameStateData();
        remote?.GetAccountData();
        remote?.GetMailboxData();
        remote?.GetSocialData();
        remote?.GetPopup();
        networkMode = NetworkMode.Online;
        NetworkModeChanged?.Invoke(networkMode);
    }

    private void OnLoggedOut()
    {
        networkMode = NetworkMode.Offline;
        NetworkModeChanged?.Invoke(networkMode);
    }

    // ---- Requests ---------------------------------------------------------------------------------------------

    public void CreateAccount(string username, string password) => ClientService?.ReplyCreateAccount(AccountResult.Success, "");
    public void Login(string username, string password) => ClientService?.ReplyLogin(LoginResult.Success, "");
    public void Logout() => ClientService?.ReplyLogout(LoginResult.Success);

    // Names and icons live on the online account; offline there is nothing to change.
    public void SetUsername(string username) => ClientService?.ReplySetUsername(AccountResult.NeedOnline);
    public void SetUserIcon(string icon) => ClientService?.ReplySetUserIcon(AccountResult.NeedOnline);

    public void GetPlayerData() => SyncPlayer();
    public void GetInventoryData() => SyncInventory();
    public void GetStateData() => SyncState();

    /// <summary>Pushes the slot record, the current slot first brought up to the running story.</summary>
    public void GetStorageData()
    {
        if (Db.RefreshCurrentStorage()) SaveStorage();
        SyncStorage();
    }

    public void SaveCurrentNode(int nodeID)
    {
        var node = Rules.GetNode(nodeID);
        if (node == null)
        {
            ClientService?.ReplySaveNode(nodeID, SaveNodeResult.InvalidID);
            return;
        }
        ReportingLine?.Invoke(nodeID);
        var result = SaveNodeResult.Success;
        if (Rules.ReportLine(Player, State, node, TimeUtility.Now()) == LineOutcome.Sleeps)
        {
            DoStartNodeWaitTask(TimeSpan.FromMinutes(node.endWaitTime));
            // The player may have turned the wake-up notice off in the settings; the sleep itself is the same.
            if (settings.Value?.Notifications ?? true)
                Notifications().ShowNotification(NotificationAppName, WakeUpTitle, WakeUpText, (int)(node.endWaitTime * 60), false);
            result = SaveNodeResult.Wait;
        }

        Db.Update(Player, State);
        SyncPlayer();
        SyncState();
        ClientService?.ReplySaveNode(nodeID, result);
    }

    public void ChooseSection(int section, int passage)
    {
        StopWait();
        Rules.ChooseSection(Player, State, section, passage);
        Db.Update(Player, State);
        SyncPlayer();
        SyncState();
        ClientService?.ReplyChooseSection(section, passage);
    }

    /// <summary>
    /// Goes on with a filled slot's story. The story being left is kept in its own slot first; selecting the slot
    /// that is already current loads nothing (its story is the one running). The client gets the loaded records.
    /// </summary>
    public void SelectStorage(int storageIndex)
    {
        bool kept = Db.RefreshCurrentStorage();
        var result = storageIndex == Storage.CurrentStorage && Storage.StorageList.ContainsKey(storageIndex)
            ? StorageResult.Success
            : Db.LoadStorageData(storageIndex);
        if (result == StorageResult.Success)
        {
            RepairSave();
            SyncPlayer();
            SyncState();
        }
        if (kept || result == StorageResult.Success)
        {
            SaveStorage();
            SyncStorage();
        }
        ClientService?.ReplySelectStorage(storageIndex, result);
    }

    /// <summary>
    /// Saves the running story into a slot, empty or not, which becomes current. When that is another slot, the
    /// current one keeps the story as it stands, so the save copies it rather than moving it.
    /// </summary>
    public void OverwriteStorageData(int storageIndex)
    {
        bool kept = Db.RefreshCurrentStorage();
        var result = Db.CreateStorageWithCurrentData(storageIndex, true);
        if (kept || result == StorageResult.Success)
        {
            SaveStorage();
            SyncStorage();
        }
        ClientService?.ReplyOverwriteStorageData(storageIndex, result);
    }

    public void DeleteStorage(int storageIndex)
    {
        Db.DeleteStorageData(storageIndex);
        ClientService?.ReplyDeleteStorageData(storageIndex);
    }

    private DatabaseService Db => database ?? throw NotStarted();

    // ---- Rule steps -------------------------------------------------------------------------------------------

    /// <summary>The story rules over the current story, sanity bands and random source.</summary>
    private StoryRules Rules
    {
        get
        {
            // Made again only when one of its parts was replaced, not on every line.
            if (rules == null || !ReferenceEquals(rulesStory, Story) || !ReferenceEquals(rulesLookup, ChapterLookup) || !ReferenceEquals(rulesRandom, Random))
            {
                (rulesStory, rulesLookup, rulesRandom) = (Story, ChapterLookup, Random);
                rules = new StoryRules(rulesStory, rulesLookup, rulesRandom, logger);
            }
            return rules;
        }
    }

    private StoryRules? rules;
    private AllGameData? rulesStory;
    private Func<int, ChapterData?>? rulesLookup;
    private Random? rulesRandom;

    public void UpdateNextNode(Node node) => Rules.UpdateNextNode(Player, State, node);

    public void StartNewPassage() => Rules.StartNewPassage(Player, State);

    public bool CheckIsLastPassage() => Rules.IsLastPassage(Player);

    public void UpdateSectionAndPassage() => Rules.UpdateSectionAndPassage(Player, State);

    public void UpdateUnlockSectionAndPassage() => StoryRules.UpdateUnlockSectionAndPassage(Player);

    /// <summary>Resumes a wait across restarts: the rest of it, or the next passage when it is over.</summary>
    public void CheckNodeWaitTime()
    {
        var player = Player;
        if (player.CurrentNode != player.NextNode) return;
        var node = Story.GetNodeById(player.CurrentNode);
        if (node == null)
        {
            // The content changed under the save; sleeping on a line that is gone would never wake.
            Log.Warning("The waiting node {0} is not in the story; the next passage starts", player.CurrentNode);
            StartNewPassage();
            return;
        }
        var elapsed = TimeUtility.Now() - player.StartTime;
        double remaining = TimeSpan.FromMinutes(node.endWaitTime).TotalSeconds - elapsed.TotalSeconds;
        if (remaining < 0) StartNewPassage();
        else DoStartNodeWaitTask(TimeSpan.FromSeconds(remaining));
    }

    public void StartNodeWaitTask(TimeSpan span) => DoStartNodeWaitTask(span);

    public void DoStartNodeWaitTask(TimeSpan delayTime)
    {
        if (nodeWaitTask != null)
        {
            Log.Error("Task is already started");
            return;
        }
        var service = timeService ?? time.Value;
        if (service == null) return;
        timeService = service;
        nodeWaitTask = service.CreateScheduledAction(NodeWaitDoneCallback, delayTime);
        service.StartTask(nodeWaitTask);
    }

    public void NodeWaitDoneCallback()
    {
        nodeWaitTask = null;
        StartNewPassage();
        SyncPlayer();
        SavePlayer();
        ClientService?.ReplyNodeWaitTaskDone(Player.NextNode);
    }

    /// <summary>Drops the pending wait, if any, without starting the next passage.</summary>
    internal void CancelWait() => StopWait();

    private void StopWait()
    {
        if (nodeWaitTask == null) return;
        timeService?.StopTask(nodeWaitTask);
        nodeWaitTask = null;
    }

    // ---- Records ----------------------------------------------------------------------------------------------

    public void SyncPlayer()
    {
        if (ClientService is not { } client) return;
        var buffer = TakePushBuffer(ref playerPush);
        Player.WriteChanges(buffer);
        client.PushPlayerData(buffer);
        playerPush = buffer;
    }

    public void SyncState()
    {
        if (ClientService is not { } client) return;
        var buffer = TakePushBuffer(ref statePush);
        State.WriteChanges(buffer);
        client.PushStateData(buffer);
        statePush = buffer;
    }

    // Every line pushes the player and the state; their buffers serve the next line's pushes too, as the client reads
    // a push while it is raised and keeps nothing of it. Taken while in use, so a push raised from inside another
    // (a handler calling the rules) gets a buffer of its own.
    private MessageBuffer? playerPush, statePush;

    private static MessageBuffer TakePushBuffer(ref MessageBuffer? spare)
    {
        var buffer = spare ?? MessageBufferExtensions.NewPushBuffer();
        spare = null;
        buffer.ResetForPush();
        return buffer;
    }

    public void SyncInventory() => ClientService?.PushInventoryData(Inventory.GetMessageBuffer());
    public void SyncStorage() => ClientService?.PushStorageData(Storage.GetMessageBuffer());

    public void SavePlayer() => Db.Update(Player);
    public void SaveState() => Db.Update(State);
    public void SaveInventory() => Db.Update(Inventory);
    public void SaveStorage() => Db.Update(Storage);
}
