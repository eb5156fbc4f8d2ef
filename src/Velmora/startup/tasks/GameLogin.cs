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
    public const string BindName = "GameLogin";
    public const string ServerIndexKey = "Torvanne.ServerIndex";
    public const int StateCount = 6;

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

    /// <summary>First frame: offers the bindings; the server list stays hidden.</summary>
    protected override void Start()
    {
        BindingManager.Instance.AddSource(this, BindName);
        EnableServerList = false;
    }

    protected override void OnDestroy() => BindingManager.Instance.RemoveSource(this);

    public void StartTask()
    {
        store?.SetActive(true);
        StartRoutine(Login());
    }

    private IEnumerator Login()
    {
        var config = MasterServer.Instance?.currentConfig ?? new MasterServer.Config();
        CurrentState = State.ConnectToServer;
        // The core raises "initialised"; the server manager then creates the transport, which starts the rules service.
        NetworkCore.Instance.Init();
        yield return null;

        GameDataManager.GetInstance();
        yield return null;

        var requests = ClientService.Instance.ServerService;
        if (requests == null)
        {
            // Nothing to enter: without a transport no record would ever arrive.
            logger.Error("No transport after the network core started");
            yield break;
        }
        requests.GetInventoryData();
        yield return null;
        requests.GetPlayerData();
        yield return null;
        requests.GetStateData();
        yield return null;

        // The network core connects to no game server, so no connection attempt starts and nothing waits for one.
        if (config.enableGameServer)
        {
            logger.Info("Game server {0}:{1} is not connected; playing offline", config.gameServer, config.gameServerPort);
        }
        ChangeToOffline();
    }

    /// <summary>Enters the game without a server: the rules service stores and pushes the records.</summary>
    public void ChangeToOffline()
    {
        CurrentState = State.EnterGame;
        LocalServerService.Instance.BeginGame();
        var connection = ConnectionController.Instance;
        connection.DisableNetwork = true;
        connection.Disconnect();
        done = true;
    }
}
