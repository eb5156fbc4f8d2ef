using Lidgren.Network;
using Velmora.Engine;

namespace Tessary.Narrel;

public enum NetworkMode { Offline = 0, Online = 1 }

/// <summary>
/// Owner of the messaging client and the handler table. Offline (no server configured) it creates no client and
/// makes no connection, but still raises <see cref="Initialized"/>, on which the server manager creates the
/// in-process transport.
/// </summary>
public sealed class NetworkCore
{
    public const string NetworkID = "Narrel";

    private static NetworkCore? instance;
    private static readonly Logger logger = Logger.For<NetworkCore>();

    private readonly NetworkMessageHandlers handlers = new();
    private NetClient? client;
    private bool initialized;

    public static NetworkCore Instance => instance ??= new NetworkCore();

    /// <summary>Forgets the process-wide core (a restarted host starts from nothing).</summary>
    public static void ResetInstance()
    {
        instance?.Shutdown();
        instance = null;
    }

    public event Action? Initialized;

    public NetworkMessageHandlers Handlers => handlers;

    /// <summary>The messaging client; null while offline.</summary>
    public NetClient? Client => client;

    public bool IsInitialized => initialized;

    public bool HasServer => client != null;

    /// <summary>Initialises without a server: nothing to connect to, so the game plays offline.</summary>
    public void Init()
    {
        initialized = true;
        logger.Info("Network core initialised without a server");
        Initialized?.Invoke();
    }

    /// <summary>Reads and dispatches every waiting message (main thread). Offline there are none.</summary>
    public void ReadMessages()
    {
        if (client == null) return;
        NetIncomingMessage? message;
        while ((message = client.ReadMessage()) != null)
        {
            if (message.MessageType == NetIncomingMessageType.Data && message.LengthBits >= 16)
            {
                ushort kind = message.ReadUInt16();
                var handler = handlers.GetHandler(kind);
                if (handler != null) handler(message);
                else logger.Warn("No handler for message kind {0}", kind);
            }
            client.Recycle(message);
        }
    }

    /// <summary>Sends a request; offline nothing is connected and the message is dropped.</summary>
    public NetSendResult SendMessage(MessageBuffer message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (client == null || client.ServerConnection == null) return NetSendResult.FailedNotConnected;
        var outgoing = client.CreateMessage();
        outgoing.Write(message);
        return client.SendMessage(outgoing, NetDeliveryMethod.ReliableOrdered);
    }

    public void Shutdown()
    {
        client?.Shutdown("bye");
        client = null;
        initialized = false;
    }
}

/// <summary>The login session; its events fire only when a server session logs in or out, never offline.</summary>
public sealed class SessionController
{
    public event Action? LoggedIn;
    public event Action? LoggedOut;

    internal void RaiseLoggedIn() => LoggedIn?.Invoke();
    internal void RaiseLoggedOut() => LoggedOut?.Invoke();
}

/// <summary>The connection state; offline it stays disconnected and owns the session controller.</summary>
public sealed class ConnectionController
{
    private static ConnectionController? instance;

    public static ConnectionController Instance => instance ??= new ConnectionController();

    public SessionController SessionController { get; } = new();

    public bool DisableNetwork { get; set; }

    public void Disconnect() { }
}

/// <summary>Requests of the online account and cloud service that the rules service makes after an online login.</summary>
public interface IServerNetworkService
{
    void GetGameStateData();
    void GetAccountData();
    void GetMailboxData();
    void GetSocialData();
    void GetPopup();
}

/// <summary>Writes online-service requests through the network core; offline they go nowhere.</summary>
public sealed class ServerNetworkServiceProxy(NetworkCore core) : IServerNetworkService
{
    private readonly NetworkCore core = core ?? throw new ArgumentNullException(nameof(core));

    private void Send(ushort kind)
    {
        var message = new MessageBuffer();
        message.Write(kind);
        core.SendMessage(message);
    }

    public void GetGameStateData() => Send(49799);
    public void GetAccountData() => Send(49181);
    public void GetMailboxData() => Send(16075);
    public void GetSocialData() => Send(50008);

    // The popup request has no kind of its own in this protocol; nothing is sent.
    public void GetPopup() { }
}

/// <summary>The client side of the online service: its request interface and its reply handlers.</summary>
public sealed class ClientNetworkService
{
    private static ClientNetworkService? instance;

    public static ClientNetworkService Instance => instance ??= new ClientNetworkService();

    public IServerNetworkService? ServerService { get; set; }

    public NetworkMessageHandlers Handlers { get; } = new();
}
