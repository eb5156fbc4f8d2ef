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
    private readonly ServiceScope services;
    private LocalServerService? localServerService;
    private ServerServiceWrapper? serverServiceWrapper;
    private NetworkCore? networkClient;

    /// <summary>A transport between the services of <paramref name="services"/>.</summary>
    public LocalServer(ServiceScope services) => this.services = services ?? throw new ArgumentNullException(nameof(services));

    public LocalServerService? Service => localServerService;
    public ServerServiceWrapper? Wrapper => serverServiceWrapper;

    public void Init()
    {
        networkClient = services.Get<NetworkCore>()!;
        var client = services.Get<ClientService>()!;
        var clientNetwork = services.Get<ClientNetworkService>()!;
        localServerService = services.Get<LocalServerService>()!;
        localServerService.ClientService = client;
        var remote = new ServerNetworkServiceProxy(networkClient);
        localServerService.RemoteService = remote;
        localServerService.Init();
        serverServiceWrapper = new ServerServiceWrapper(localServerService);
        clientNetwork.ServerService = remote;
        client.ServerService = serverServiceWrapper;
        networkClient.Handlers.ClearHandler();
        networkClient.Handlers.AddHandlers(clientNetwork.Handlers);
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
    private readonly ServiceScope services;
    private NetworkCore? networkClient;
    private ServerServiceProxy? serverServiceProxy;

    /// <summary>A transport for the client service of <paramref name="services"/>.</summary>
    public RemoteServer(ServiceScope services) => this.services = services ?? throw new ArgumentNullException(nameof(services));

    public void Init()
    {
        networkClient = services.Get<NetworkCore>()!;
        var client = services.Get<ClientService>()!;
        serverServiceProxy = new ServerServiceProxy(networkClient);
        client.ServerService = serverServiceProxy;
        // Replies reach the client service only through its handlers in the core's table.
        var handlers = client.Handlers;
        if (handlers.Count == 0) client.RegisterHandlers();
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

    [Resolved] private ServiceScope services = null!;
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
        core = services.Get<NetworkCore>()!;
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
            case ServerMode.LocalServer: serverInstance = new LocalServer(services); break;
            case ServerMode.RemoteServer: serverInstance = new RemoteServer(services); break;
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
