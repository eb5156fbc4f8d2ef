using System.Collections;
using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>
/// Brings the offline session up when the game scene is loaded without the start-up login before it (a direct
/// start, a test): the services object, the in-process transport, the client models and the first game state.
/// When a login already connected the client service it does nothing.
/// </summary>
public sealed class OfflineLogin : Behaviour
{
    [Resolved] private Dependency<ClientService> clientService = null!;
    [Resolved] private Dependency<GameDataManager> gameDataManager = null!;
    [Resolved] private Dependency<LocalServerService> rulesService = null!;
    [Resolved] private Dependency<NetworkCore> networkCore = null!;

    public const string ServicesName = "Services";

    private static bool pending;

    /// <summary>Whether the client service is connected and the player records have arrived.</summary>
    public static bool IsReady => !pending && Connected;

    // A transport exists once a login (this one or the start-up's) has initialised the network core.
    private static bool Connected => SceneManager.FindObjectOfType<ServerManager>()?.ServerInstance != null
                                     && ClientService.Instance.ServerService != null;

    protected override void Awake()
    {
        if (Connected) return;
        pending = true;
        var services = new GameObject(ServicesName);
        if (SceneManager.FindObjectOfType<EncryptionService>() == null) services.AddComponent<EncryptionService>();
        if (SceneManager.FindObjectOfType<TimeService>() == null) services.AddComponent<TimeService>();
        if (SceneManager.FindObjectOfType<ServerManager>() == null) services.AddComponent<ServerManager>();
        GameObject.DontDestroyOnLoad(services);
    }

    protected override void Start()
    {
        if (pending) StartRoutine(Login());
    }

    protected override void OnDestroy() => pending = false;

    private IEnumerator Login()
    {
        networkCore.Required.Init();
        _ = gameDataManager.Required;
        var requests = clientService.Required.ServerService;
        if (requests == null)
        {
            Log.Error("No transport after the network core started");
            pending = false;
            yield break;
        }
        requests.GetInventoryData();
        requests.GetPlayerData();
        requests.GetStateData();
        yield return null;
        yield return null;
        rulesService.Required.BeginGame();
        pending = false;
    }
}
