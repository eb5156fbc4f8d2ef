using Lidgren.Network;
using Velmora.Engine;

namespace Tessary.Narrel.Protocol;

public enum NetworkState { Disconnected = 0, Connected = 1, Connecting = 2, Reconnecting = 3 }

/// <summary>
/// The connection state machine: attempts with a time-out, automatic reconnection after a loss, and disconnection
/// while the app is paused or the device is offline. Polled once per frame by the network core; without a server
/// it never leaves <see cref="NetworkState.Disconnected"/> and opens nothing.
/// </summary>
public sealed class ConnectionController
{
    // Kept in the current service scope, so one scope reset forgets it with every other service.
    private static ConnectionController? instance { get => ServiceScope.Current.Find<ConnectionController>(); set => ServiceScope.Current.Set(value); }
    private static readonly Logger logger = Logger.For<ConnectionController>();

    private readonly NetworkCore core;
    private readonly NetworkTimeout timeoutTask;
    private readonly SessionController sessionController;
    private NetClient? netClient;
    private NetConnectionStatus lastStatus = NetConnectionStatus.Disconnected;
    private NetworkState currentState = NetworkState.Disconnected;
    private int counter;
    private bool enableReconnect;
    private bool connectedFlag;
    private bool initialized;

    public ConnectionController(NetworkCore core, Func<double>? clock = null)
    {
        this.core = core ?? throw new ArgumentNullException(nameof(core));
        timeoutTask = new NetworkTimeout(logger, clock);
        sessionController = new SessionController(this, clock, core.OnlineService);
        core.Initialized += OnInitialized;
        core.Polled += Update;
        AppInfo.PauseChanged += OnApplicationPause;
        // The core may have been initialised before anything asked for the controller.
        if (core.IsInitialized) OnInitialized();
    }

    /// <summary>The controller of the current network core (a new core gets a new controller).</summary>
    public static ConnectionController Instance
    {
        get
        {
            var core = NetworkCore.Instance;
            if (instance == null || !ReferenceEquals(instance.core, core))
            {
                instance?.Release();
                instance = new ConnectionController(core);
            }
            return instance;
        }
    }

    /// <summary>Seconds one connection attempt may take.</summary>
    public float connectTimeout = 5f;

    /// <summary>Automatic reconnection attempts after a loss.</summary>
    public int connectRetry = 3;

    public event Action? Connected;
    public event Action? Disconnected;
    public event Action? Reconnected;
    public event Action? ConnectionTimeout;
    public event Action? ReconnectionFailed;

    public NetworkState CurrentState => currentState;
    public bool RetryConnection => enableReconnect;
    public SessionController SessionController => sessionController;
    public bool DisableNetwork { get; set; }
    public int Counter => counter;

    /// <summary>Unhooks from the core and the app; the controller does nothing afterwards.</summary>
    public void Release()
    {
        core.Initialized -= OnInitialized;
        core.Polled -= Update;
        AppInfo.PauseChanged -= OnApplicationPause;
        timeoutTask.Stop();
        sessionController.Release();
        initialized = false;
    }

    private void OnInitialized()
    {
        netClient = core.Client;
        lastStatus = NetConnectionStatus.Disconnected;
        initialized = true;
    }

    private static bool Reachable => AppInfo.Reachability != InternetReachability.NotReachable;

    public bool Connect()
    {
        logger.Info("Connect to server");
        if (!Reachable)
        {
            logger.Warn("Internet is not reachable");
            return false;
        }
        if (netClient == null)
        {
            logger.Warn("No server configured");
            return false;
        }
        lastStatus = NetConnectionStatus.Disconnected;
        currentState = NetworkState.Connecting;
        enableReconnect = true;
        core.Start();
        core.Connect();
        timeoutTask.Start(connectTimeout, OnConnectionTimeout);
        return true;
    }

    private void OnConnectionTimeout()
    {
        logger.Info("OnConnectionTimeout");
        currentState = NetworkState.Disconnected;
        ConnectionTimeout?.Invoke();
    }

    /// <summary>Frame poll: follows the library's connection status and runs due time-outs.</summary>
    public void Update()
    {
        if (!initialized || netClient == null) return;
        var status = netClient.ConnectionStatus;
        if (status != lastStatus)
        {
            var previous = lastStatus;
            lastStatus = status;
            if (status == NetConnectionStatus.Connected) OnConnected();
            else if (status == NetConnectionStatus.Disconnected && previous != NetConnectionStatus.Disconnected) OnDisconnected();
        }
        if (!Reachable && status is not (NetConnectionStatus.Disconnected or NetConnectionStatus.Disconnecting))
        {
            logger.Info("Disconnect from server");
            Disconnect();
        }
        timeoutTask.Poll();
        sessionController.Update();
    }

    private void OnConnected()
    {
        logger.Info("OnConnected");
        timeoutTask.Stop();
        connectedFlag = true;
        var was = currentState;
        currentState = NetworkState.Connected;
        counter = 0;
        if (was == NetworkState.Reconnecting) Reconnected?.Invoke();
        else if (was == NetworkState.Connecting) Connected?.Invoke();
    }

    private void OnDisconnected()
    {
        logger.Info("OnDisconnected");
        var was = currentState;
        currentState = NetworkState.Disconnected;
        Disconnected?.Invoke();
        // A refused attempt is left to its pending time-out, which counts the retries; restarting here would
        // retry without end.
        if (was is NetworkState.Connecting or NetworkState.Reconnecting && timeoutTask.IsPending)
        {
            currentState = was;
            return;
        }
        if (enableReconnect && counter < connectRetry)
        {
            counter = 0;
            DoReconnection();
        }
    }

    private void DoReconnection()
    {
        logger.Info("DoReconnection: counter={0}", counter);
        core.Disconnect();
        core.Connect();
        currentState = NetworkState.Reconnecting;
        timeoutTask.Start(connectTimeout, OnReconnectionTimeout);
    }

    private void OnReconnectionTimeout()
    {
        logger.Info("OnReconnectionTimeout");
        currentState = NetworkState.Disconnected;
        counter++;
        if (enableReconnect && counter < connectRetry)
        {
            DoReconnection();
            return;
        }
        logger.Info("Retry connection ended.");
        ReconnectionFailed?.Invoke();
    }

    public void Disconnect()
    {
        logger.Info("Disconnect from server");
        currentState = NetworkState.Disconnected;
        enableReconnect = false;
        timeoutTask.Stop();
        core.Disconnect();
    }

    /// <summary>Manual reconnection (a retry button); nothing happens while the network is disabled.</summary>
    public void Reconnect()
    {
        if (DisableNetwork) return;
        if (currentState != NetworkState.Disconnected)
        {
            Disconnect();
            Disconnected?.Invoke();
        }
        // The library needs a moment to release the old connection; the attempt waits for the next poll instead
        // of blocking the frame.
        timeoutTask.Stop();
        timeoutTask.Start(0.05, () =>
        {
            if (Connect()) currentState = NetworkState.Reconnecting;
            else ReconnectionFailed?.Invoke();
        });
    }

    private void OnApplicationPause(bool paused)
    {
        if (!connectedFlag) return;
        logger.Info("OnApplicationPause: {0}", paused);
        if (paused)
        {
            Disconnect();
            Disconnected?.Invoke();
        }
        else if (Connect())
        {
            currentState = NetworkState.Reconnecting;
        }
    }
}
