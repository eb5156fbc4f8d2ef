using System.Net;
using System.Net.Sockets;
using Lidgren.Network;
using Velmora.Engine;

namespace Tessary.Narrel.Protocol;

public enum NetworkMode { Offline = 0, Online = 1 }

/// <summary>
/// Owner of the messaging client, the message codec and the handler table. Offline (no server configured) it creates
/// no client and opens no socket, but still raises <see cref="Initialized"/>, on which the server manager creates the
/// in-process transport. Messages are read and dispatched only in <see cref="GetMessage"/>, on the main thread.
/// </summary>
public sealed class NetworkCore
{
    public const string NetworkID = "Narrel";

    // Kept in the current service scope, so one scope reset forgets it with every other service.
    private static NetworkCore? instance { get => ServiceScope.Current.Find<NetworkCore>(); set => ServiceScope.Current.Set(value); }
    private static readonly Logger logger = Logger.For<NetworkCore>();

    private readonly NetworkMessageHandlers handlers = new();
    // Made when first needed: building one enumerates the network interfaces, which offline play never needs.
    private NetPeerConfiguration? config;
    private readonly object codecLock = new();
    private NetClient? client;
    private MessageCodec? messageDecoder;
    private IPEndPoint? serverEndPoint;
    private bool initialized;

    private readonly Dependency<ClientNetworkService> online;

    /// <summary>A core over the current scope's online service.</summary>
    public NetworkCore() : this(ServiceScope.Current) { }

    /// <summary>A core whose online replies go to the online service of <paramref name="services"/>.</summary>
    public NetworkCore(ServiceScope services)
    {
        ArgumentNullException.ThrowIfNull(services);
        online = services.DependOn<ClientNetworkService>();
    }

    /// <summary>The online service whose handlers this core's transport copies.</summary>
    public ClientNetworkService OnlineService => online.Required;

    public static NetworkCore Instance => ServiceScope.Current.GetOrCreate(static s => new NetworkCore(s));

    /// <summary>
    /// The key text of the message encryption, shared with the game server (server configuration). Without it no
    /// online client is created, so requests are never sent in clear by accident.
    /// </summary>
    public static string? EncryptionKey { get; set; }

    public event Action? Initialized;

    /// <summary>Raised at the end of every <see cref="GetMessage"/>, once per frame on the main thread.</summary>
    public event Action? Polled;

    public NetworkMessageHandlers Handlers => handlers;

    /// <summary>The messaging client; null while offline.</summary>
    public NetClient? Client => client;

    public MessageCodec? Codec => messageDecoder;

    public IPEndPoint? ServerEndPoint => serverEndPoint;

    public NetPeerConfiguration Config => config ??= new NetPeerConfiguration(NetworkID);

    public bool IsInitialized => initialized;

    public bool HasServer => client != null;

    /// <summary>
    /// Initialises for a game server at <paramref name="serverHost"/> (an IPv4 or IPv6 address literal; names are not
    /// resolved). Returns false, and stays offline, when the address or the key is missing or invalid.
    /// </summary>
    public bool Init(string serverHost, int port)
    {
        if (!IPAddress.TryParse(serverHost, out var address) || port is <= 0 or > ushort.MaxValue)
        {
            logger.Error("Invalid server address {0}:{1}", serverHost, port);
            return false;
        }
        if (MessageCodec.EnableEncryption && string.IsNullOrEmpty(EncryptionKey))
        {
            logger.Error("Encryption key is not set");
            return false;
        }
        // A second initialisation replaces the first client rather than leaving its socket behind; the library
        // locks a configuration once a client uses it.
        if (client != null)
        {
            client.Shutdown("bye");
            config = Config.Clone();
        }
        bool ipv6 = address.AddressFamily == AddressFamily.InterNetworkV6;
        // An IPv6 server needs an IPv6 socket.
        var settings = Config;
        if (ipv6 && settings.LocalAddress.AddressFamily != AddressFamily.InterNetworkV6) settings.LocalAddress = IPAddress.IPv6Any;
        serverEndPoint = new IPEndPoint(address, port);
        logger.Info("NetworkCore initialized, server={0}, ipv6={1}", serverEndPoint, ipv6);
        client = new NetClient(settings);
        messageDecoder = new MessageCodec(client, EncryptionKey);
        // The transport copies the online service's handlers when "initialised" fires; an empty table would leave
        // every online reply unhandled.
        var service = OnlineService;
        if (service.Handlers.Count == 0) service.RegisterHandlers();
        initialized = true;
        Initialized?.Invoke();
        return true;
    }

    /// <summary>Initialises without a server: nothing to connect to, so the game plays offline.</summary>
    public void Init()
    {
        initialized = true;
        logger.Info("Network core initialised without a server");
        Initialized?.Invoke();
    }

    public void Start()
    {
        if (client == null) return;
        logger.Info("Start Client");
        if (client.Status == NetPeerStatus.NotRunning) client.Start();
    }

    public void Connect()
    {
        if (client == null || serverEndPoint == null) return;
        logger.Info("Client Connect");
        if (client.ServerConnection != null) return;
        try { client.Connect(serverEndPoint); }
        catch (NetException e) { logger.Warn("Client Connect failed: {0}", e.Message); }
        catch (InvalidOperationException e) { logger.Warn("Client Connect failed: {0}", e.Message); }
    }

    public void Disconnect()
    {
        if (client == null) return;
        logger.Info("Client Disconnect");
        client.Disconnect("bye");
    }

    private static readonly TimeSpan ShutdownGrace = TimeSpan.FromMilliseconds(300);

    public void Shutdown()
    {
        if (client != null)
        {
            logger.Info("Client Shutdown");
            // Close the connection before stopping the peer: the library's shutdown step can fault on its own thread
            // when acknowledgements for in-flight reliable messages are still queued, which ends the process.
            if (client.ServerConnection != null)
            {
                client.Disconnect("bye");
                var closing = client;
                SpinWait.SpinUntil(() => closing.ConnectionsCount == 0, ShutdownGrace);
            }
            client.Shutdown("bye");
        }
        client = null;
        messageDecoder = null;
        initialized = false;
    }

    /// <summary>The connection status the frame poll compares; disconnected while offline.</summary>
    public NetConnectionStatus ConnectionStatus => client?.ConnectionStatus ?? NetConnectionStatus.Disconnected;

    /// <summary>Reads and dispatches every waiting message (main thread, once per frame). Offline there are none.</summary>
    public void GetMessage()
    {
        if (client != null)
        {
            NetIncomingMessage? message;
            while (client != null && (message = client.ReadMessage()) != null)
            {
                var owner = client;
                try { Process(message); }
                finally { owner.Recycle(message); }
            }
        }
        Polled?.Invoke();
    }

    /// <summary>The name the transports use for <see cref="GetMessage"/>.</summary>
    public void ReadMessages() => GetMessage();

    private void Process(NetIncomingMessage message)
    {
        switch (message.MessageType)
        {
            case NetIncomingMessageType.StatusChanged:
                var status = (NetConnectionStatus)message.ReadByte();
                string reason = message.LengthBits - message.Position >= 8 ? SafeReadString(message) : string.Empty;
                logger.Info("StatusChanged {0}: {1}", status, reason);
                break;
            case NetIncomingMessageType.Data:
                ProcessData(message);
                break;
            case NetIncomingMessageType.DebugMessage:
            case NetIncomingMessageType.VerboseDebugMessage:
                logger.Debug("{0}", SafeReadString(message));
                break;
            case NetIncomingMessageType.WarningMessage:
                logger.Warn("{0}", SafeReadString(message));
                break;
            case NetIncomingMessageType.ErrorMessage:
                logger.Error("{0}", SafeReadString(message));
                break;
            default:
                logger.Warn("Unhandled type: {0} {1} bytes", message.MessageType, message.LengthBytes);
                break;
        }
    }

    private void ProcessData(NetIncomingMessage message)
    {
        // Only the server this client connected to may send data.
        if (client == null || message.SenderConnection == null || !ReferenceEquals(message.SenderConnection, client.ServerConnection))
        {
            logger.Warn("Dropped data message from unknown peer {0}", message.SenderEndPoint);
            return;
        }
        MessageCodecResult decoded;
        // The block cipher's scratch block is shared with sends from other threads.
        lock (codecLock) decoded = messageDecoder!.DecodeMessage(message);
        if (decoded != MessageCodecResult.Success)
        {
            if (decoded == MessageCodecResult.DecompressionFailed) logger.Error("Decompression failed");
            logger.Warn("Dropped undecodable message ({0}, {1} bytes)", decoded, message.LengthBytes);
            return;
        }
        if (message.LengthBytes > ServiceMessageLimits.MaxMessageBytes)
        {
            logger.Warn("Dropped message of {0} bytes", message.LengthBytes);
            return;
        }
        if (message.LengthBits - message.Position < 16)
        {
            logger.Warn("Dropped message without a kind ({0} bits)", message.LengthBits);
            return;
        }
        ushort kind = message.ReadUInt16();
        var handler = handlers.GetHandler(kind);
        if (handler == null)
        {
            logger.Info("Unhandled data message, type: {0} size: {1} bytes", kind, message.LengthBytes);
            return;
        }
        try
        {
            handler(message);
        }
        catch (Exception e) when (e is MessageFormatException or NetException or IndexOutOfRangeException or ArgumentException or OverflowException)
        {
            // A peer's malformed payload must not take the frame loop down.
            logger.Warn("Dropped malformed message, type: {0} size: {1} bytes ({2})", kind, message.LengthBytes, e.Message);
        }
    }

    private static string SafeReadString(NetIncomingMessage message)
    {
        try { return message.ReadString(); }
        catch (Exception e) when (e is NetException or IndexOutOfRangeException or ArgumentException) { return string.Empty; }
    }

    /// <summary>A new outgoing message from the client; null while offline.</summary>
    public NetOutgoingMessage? CreateMessage() => client?.CreateMessage();

    /// <summary>Encodes and sends a message to the server, reliable and ordered. Never blocks.</summary>
    public NetSendResult SendMessage(MessageBuffer message, NetDeliveryMethod method = NetDeliveryMethod.ReliableOrdered)
    {
        ArgumentNullException.ThrowIfNull(message);
        var connection = client?.ServerConnection;
        if (client == null || connection == null || messageDecoder == null)
        {
            logger.Trace("No server connection; message of {0} bytes dropped", message.LengthBytes);
            return NetSendResult.FailedNotConnected;
        }
        if (message.LengthBytes > ServiceMessageLimits.MaxMessageBytes)
        {
            logger.Error("Message of {0} bytes exceeds the limit", message.LengthBytes);
            return NetSendResult.Dropped;
        }
        var outgoing = client.CreateMessage(message.LengthBytes + 8);
        outgoing.Write(message);
        // Cloud requests may come from the sync worker; the codec's buffers are shared.
        lock (codecLock) messageDecoder.EncodeMessage(outgoing);
        return client.SendMessage(outgoing, method);
    }
}
