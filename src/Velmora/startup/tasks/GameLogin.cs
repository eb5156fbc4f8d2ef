using System.Collections;
using Tessary.DataBinding;
using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>
/// Starts the game-rules service behind the in-process transport, creates the client models, asks for the player's
/// records and enters the game. Offline (the normal case, and whenever no game server can be reached) it calls
/// <c>BeginGame</c>, which stores and pushes the records. Binding source "GameLogin".
/// </summary>
public sealed class GameLogin : BindableComponent, ITask
{
    [Resolved] private Dependency<BindingManager> bindings = null!;
    [Resolved] private Dependency<ClientNetworkService> clientNetwork = null!;
    [Resolved] private Dependency<ClientService> clientService = null!;
    [Resolved] private Dependency<ConnectionController> connectionController = null!;
    [Resolved] private Dependency<GameDataManager> gameDataManager = null!;
    [Resolved] private Dependency<LocalServerService> rulesService = null!;
    [Resolved] private Dependency<MasterServer> masterServer = null!;
    [Resolved] private Dependency<MessageBoxManager> messageBoxes = null!;
    [Resolved] private Dependency<NetworkCore> networkCore = null!;
    [Resolved] private Dependency<TimeService> timeService = null!;

    public const string BindName = "GameLogin";
    public const string ServerIndexKey = "Torvanne.ServerIndex";
    public const int StateCount = 6;
    public const float NetworkTimeout = 10f;
    public const string VersionTitle = "版本更新提示";
    public const string VersionMessage = "请更新游戏到最新版本";
    public const string VersionYes = "离线模式";
    public const string VersionNo = "退出游戏";

    private static readonly Logger logger = Logger.For<GameLogin>();

    public enum State { ChooseServer = 0, ConnectToServer = 1, CheckVersion = 2, TryLogin = 3, CreateAccount = 4, EnterGame = 5 }

    public List<string> serverList = new();
    public int clientVersion = 1;
    public string messageBoxName = "MessageBoxYesNoPanel";
    /// <summary>The view of the login step, shown when the task starts.</summary>
    public GameObject? store;

    private int serverIndex;
    private bool enableServerList;
    private State currentState = State.ChooseServer;
    private float progress;
    private bool done;
    private IEnumerator? timeoutTask;
    private ConnectionController? connection;

    public List<string> ServerList { get => serverList; set => SetProperty(ref serverList, value, nameof(ServerList)); }

    public int ServerIndex
    {
        get => serverIndex;
        set
        {
            SetProperty(ref serverIndex, value, nameof(ServerIndex));
            Prefs.SetInt(ServerIndexKey, value);
        }
    }

    public bool EnableServerList { get => enableServerList; set => SetProperty(ref enableServerList, value, nameof(EnableServerList)); }

    public State CurrentState
    {
        get => currentState;
        private set
        {
            currentState = value;
            progress = (float)value / StateCount;
        }
    }

    public float Progress => progress;
    public bool IsDone => done;

    /// <summary>First frame: listens for the server's answers and the connection; offers the bindings.</summary>
    protected override void Start()
    {
        var network = clientNetwork.Required;
        network.ReplyLoginEvent += OnReplyLogin;
        network.ReplyCreateAccountEvent += OnReplyCreateAccount;
        network.ReplyGetServerVersionEvent += OnReplyGetServerVersion;
        connection = connectionController.Required;
        connection.ConnectionTimeout += OnConnectionTimeout;
        connection.Connected += OnConnected;
        bindings.Required.AddSource(this, BindName);
        EnableServerList = false;
    }

    protected override void OnDestroy()
    {
        bindings.Required.RemoveSource(this);
        var network = clientNetwork.Required;
        network.ReplyLoginEvent -= OnReplyLogin;
        network.ReplyCreateAccountEvent -= OnReplyCreateAccount;
        network.ReplyGetServerVersionEvent -= OnReplyGetServerVersion;
        if (connection != null)
        {
            connection.ConnectionTimeout -= OnConnectionTimeout;
            connection.Connected -= OnConnected;
        }
        StopTimeout();
    }

    public void StartTask()
    {
        store?.SetActive(true);
        StartRoutine(Login());
    }

    private IEnumerator Login()
    {
        var config = masterServer.Value?.currentConfig ?? new MasterServer.Config();
        CurrentState = State.ConnectToServer;
        // The core raises "initialised"; the server manager then creates the transport, which starts the rules service.
        // A game-server address the core refuses leaves the game offline.
        bool online = config.enableGameServer && networkCore.Required.Init(config.gameServer ?? "", config.gameServerPort);
        if (!online) networkCore.Required.Init();

        // No frame between the steps: the transport exists once the core is up, and the record requests queue on it
        // (answered from the next frame on), whatever comes after them.
        _ = gameDataManager.Required;
        var requests = clientService.Required.ServerService;
        if (requests == null)
        {
            // Nothing to enter: without a transport no record would ever arrive.
            logger.Error("No transport after the network core started");
            yield break;
        }
        requests.GetInventoryData();
        requests.GetPlayerData();
        requests.GetStateData();

        // With a server the connection events carry on; every failure there ends offline.
        if (online && connectionController.Required.Connect()) yield break;
        if (config.enableGameServer)
            logger.Info("Game server {0}:{1} is not connected; playing offline", config.gameServer, config.gameServerPort);
        ChangeToOffline();
    }

    /// <summary>Enters the game without a server: the rules service stores and pushes the records.</summary>
    public void ChangeToOffline()
    {
        // A late time-out or reply after the game was entered changes nothing.
        if (done) return;
        StopTimeout();
        CurrentState = State.EnterGame;
        rulesService.Required.BeginGame();
        var connection = connectionController.Required;
        connection.DisableNetwork = true;
        connection.Disconnect();
        done = true;
    }

    private void OnConnected()
    {
        if (done) return;
        CurrentState = State.CheckVersion;
        clientNetwork.Required.ServerService?.GetServerVersion();
        StartTimeout();
    }

    private void OnConnectionTimeout()
    {
        if (done) return;
        logger.Info("Connection Timeout");
        ChangeToOffline();
    }

    private void OnReplyGetServerVersion(int version)
    {
        if (done) return;
        if (version == clientVersion)
        {
            CurrentState = State.TryLogin;
            connectionController.Required.SessionController.Login();
            return;
        }
        messageBoxes.Value?.Open(messageBoxName, new MessageBoxArgs
        {
            titleText = VersionTitle,
            messageText = VersionMessage,
            yesText = VersionYes,
            noText = VersionNo,
            resultCallback = result =>
            {
                if (result == MessageBoxResult.No) AppInfo.Quit();
                else ChangeToOffline();
                messageBoxes.Value?.Close(messageBoxName, false);
            },
        });
    }

    private void OnReplyLogin(LoginResult result, LoginReplyMessage? reply)
    {
        if (done) return;
        switch (result)
        {
            case LoginResult.Success:
                clientNetwork.Required.ServerService?.SetPlatformInfo(new PlatformInfo
                {
                    DevicePlatform = AppInfo.Platform == "IPhonePlayer" ? DevicePlatform.iOS : DevicePlatform.Android,
                });
                CurrentState = State.EnterGame;
                StopTimeout();
                // The rules still run in-process, so the game is entered as offline would; start-up goes on.
                rulesService.Required.BeginGame();
                done = true;
                break;
            case LoginResult.InvalidLoginToken:
                logger.Info("Create new account {0}", AppInfo.DeviceUniqueIdentifier);
                CurrentState = State.CreateAccount;
                clientNetwork.Required.ServerService?.CreateAccount(new AccountArgs
                {
                    LoginType = LoginType.DeviceID,
                    DeviceID = AppInfo.DeviceUniqueIdentifier,
                });
                break;
            default:
                logger.Info("Login failed {0}", result);
                ChangeToOffline();
                break;
        }
    }

    private void OnReplyCreateAccount(AccountResult result)
    {
        if (done) return;
        if (result == AccountResult.Success)
        {
            CurrentState = State.TryLogin;
            connectionController.Required.SessionController.Login();
            return;
        }
        logger.Info("Create account failed {0}", result);
        ChangeToOffline();
    }

    private void StartTimeout()
    {
        logger.Info("StartTimeout");
        if (timeoutTask != null) logger.Error("Task is already started");
        var service = timeService.Value;
        if (service == null) return;
        timeoutTask = service.CreateScheduledAction(() =>
        {
            logger.Info("Network Timeout");
            timeoutTask = null;
            ChangeToOffline();
        }, TimeSpan.FromSeconds(NetworkTimeout));
        service.StartTask(timeoutTask);
    }

    private void StopTimeout()
    {
        if (timeoutTask == null) return;
        logger.Info("StopTimeout");
        timeService.Value?.StopTask(timeoutTask);
        timeoutTask = null;
    }
}
