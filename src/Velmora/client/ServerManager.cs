using Velmora.Engine;

namespace Tessary.Narrel;

public enum ServerMode { RemoteServer = 0, LocalServer = 1 }

/// <summary>A transport behind the client's request interface.</summary>
public interface IServer
{
    void Init();
    void Update();
    void Shutdown();
}

/// <summary>The in-process transport: requests queue in the wrapper and run on the rules service once per frame.</summary>
public sealed class LocalServer : IServer
{
    private LocalServerService? localServerService;
    private ServerServiceWrapper? serverServiceWrapper;
    private NetworkCore? networkClient;

    public LocalServerService? Service => localServerService;
    public ServerServiceWrapper? Wrapper => serverServiceWrapper;

    public void Init()
    {
        networkClient = NetworkCore.Instance;
        localServerService = LocalServerService.Instance;
        localServerService.ClientService = ClientService.Instance;
        var remote = new ServerNetworkServiceProxy(networkClient);
        localServerService.RemoteService = remote;
        localServerService.Init();
        serverServiceWrapper = new ServerServiceWrapper(localServerService);
        ClientNetworkService.Instance.ServerService = remote;
        ClientService.Instance.ServerService = serverServiceWrapper;
        networkClient.Handlers.ClearHandler();
        networkClient.Handlers.AddHandlers(ClientNetworkService.Instance.Handlers);
    }

    public void Update()
    {
        networkClient?.ReadMessages();
        if (serverServiceWrapper == null) return;
        var queue = serverServiceWrapper.GetQueue();
        while (queue.TryDequeue(out var action)) action();
    }

    public void Shutdown()
    {
        networkClient?.Shutdown();
        if (localServerService == null) return;
        localServerService.SavePlayer();
        localServerService.SaveInventory();
        localServerService.SaveState();
        localServerService.Shutdown();
        localServerService = null;
    }
}

/// <summary>The remote transport: requests go to a game server; replies come back through the handler table.</summary>
public sealed class RemoteServer : IServer
{
    private NetworkCore? networkClient;
    private ServerServiceProxy? serverServiceProxy;

    public void Init()
    {
        networkClient = NetworkCore.Instance;
        serverServiceProxy = new ServerServiceProxy(networkClient);
        ClientService.Instance.ServerService = serverServiceProxy;
        // Replies reach the client service only through its handlers in the core's table.
        var handlers = ClientService.Instance.Handlers;
        if (handlers.Count == 0) ClientService.Instance.RegisterHandlers();
        networkClient.Handlers.ClearHandler();
        networkClient.Handlers.AddHandlers(handlers);
    }

    public void Update() => networkClient?.ReadMessages();

    public void Shutdown() => networkClient?.Shutdown();
}

/// <summary>Chooses and drives the transport once the network core is initialised; survives scene loads.</summary>
public sealed class ServerManager : Behaviour
{
    // Kept in the current service scope, so one scope reset forgets it with every other service.
    private static ServerManager? instance { get => ServiceScope.Current.Find<ServerManager>(); set => ServiceScope.Current.Set(value); }

    /// <summary>Scene setting; offline play needs <see cref="ServerMode.LocalServer"/>.</summary>
    public ServerMode serverMode = ServerMode.LocalServer;

    private IServer? serverInstance;
    private NetworkCore? core;

    public static ServerManager? Instance
    {
        get
        {
            if (instance == null)
            {
                instance = SceneManager.FindObjectOfType<ServerManager>();
                if (instance == null) Log.Error("Can not find ServerManager instance");
            }
            return instance;
        }
    }

    public ServerMode Mode => serverMode;

    public IServer? ServerInstance { get => serverInstance; set => serverInstance = value; }

    protected override void Awake()
    {
        instance = this;
        core = NetworkCore.Instance;
        core.Initialized += Init;
        if (GameObject.Transform.Parent == null) GameObject.DontDestroyOnLoad(GameObject);
        AppInfo.Quitting += OnQuit;
    }

    protected override void OnDisable()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void OnDestroy()
    {
        if (core != null) core.Initialized -= Init;
        AppInfo.Quitting -= OnQuit;
    }

    private void Init()
    {
        switch (serverMode)
        {
            case ServerMode.LocalServer: serverInstance = new LocalServer(); break;
            case ServerMode.RemoteServer: serverInstance = new RemoteServer(); break;
            default: Log.Error("Unknown server mode"); break;
        }
        serverInstance?.Init();
    }

    protected override void Update() => serverInstance?.Update();

    private void OnQuit() => Shutdown();

    /// <summary>Ends the transport (app quit, or a host tearing the game down).</summary>
    public void Shutdown()
    {
        var server = serverInstance;
        serverInstance = null;
        server?.Shutdown();
    }
}
