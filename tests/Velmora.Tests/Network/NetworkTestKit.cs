using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Lidgren.Network;
using Tessary.Narrel;

namespace Velmora.Tests.Network;

/// <summary>A game server for tests: a library server on 127.0.0.1 speaking through the same codec as the client.</summary>
internal sealed class TestServer : IDisposable
{
    public const string Key = "k3yT3xt";

    public TestServer()
    {
        var config = new NetPeerConfiguration(NetworkCore.NetworkID)
        {
            AcceptIncomingConnections = true,
            LocalAddress = IPAddress.Loopback,
            Port = 0,
            ResendHandshakeInterval = 0.25f,
        };
        Server = new NetServer(config);
        Server.Start();
        Codec = new MessageCodec(Server, Key);
    }

    public NetServer Server { get; }
    public MessageCodec Codec { get; }
    public int Port => Server.Port;
    public List<NetBuffer> Received { get; } = new();

    public NetConnection? Connection => Server.Connections.Count > 0 ? Server.Connections[0] : null;

    /// <summary>Reads what arrived; decoded data messages are copied into <see cref="Received"/>.</summary>
    public void Poll()
    {
        NetIncomingMessage? m;
        while ((m = Server.ReadMessage()) != null)
        {
            if (m.MessageType == NetIncomingMessageType.Data && Codec.DecodeMessage(m) == MessageCodecResult.Success)
            {
                var copy = new NetBuffer();
                copy.Write(m.ReadBytes(m.LengthBytes));
                Received.Add(copy);
            }
            Server.Recycle(m);
        }
    }

    /// <summary>Sends a message through the codec, as a real server would.</summary>
    public void Send(NetBuffer body)
    {
        var outgoing = Server.CreateMessage();
        outgoing.Write(body);
        Codec.EncodeMessage(outgoing);
        Server.SendMessage(outgoing, Connection, NetDeliveryMethod.ReliableOrdered);
    }

    /// <summary>Sends bytes as they are, past the codec (what a faulty or hostile server might send).</summary>
    public void SendRaw(byte[] bytes)
    {
        var outgoing = Server.CreateMessage();
        outgoing.Write(bytes);
        Server.SendMessage(outgoing, Connection, NetDeliveryMethod.ReliableOrdered);
    }

    public void Dispose() => Stop("done");

    /// <summary>
    /// Closes the connections, then stops the peer (as a server going away would): stopping with acknowledgements
    /// still queued can fault the library's network thread and end the test process.
    /// </summary>
    public void Stop(string reason)
    {
        foreach (var connection in Server.Connections) connection.Disconnect(reason);
        SpinWait.SpinUntil(() => Server.ConnectionsCount == 0, TimeSpan.FromMilliseconds(500));
        Server.Shutdown(reason);
    }
}

internal static class Pump
{
    /// <summary>Runs <paramref name="step"/> until <paramref name="done"/> holds; false after the time limit.</summary>
    public static bool Until(Func<bool> done, Action step, double seconds = 5)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            step();
            if (done()) return true;
            Thread.Sleep(5);
        }
        return false;
    }
}

/// <summary>
/// A UDP relay between one client and one server on 127.0.0.1 that drops, duplicates and reorders some datagrams
/// (the library's own loss simulation exists only in its debug builds).
/// </summary>
internal sealed class LossyUdpProxy : IDisposable
{
    private readonly UdpClient socket = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly IPEndPoint server;
    private readonly Random random;
    private readonly double drop, duplicate, reorder;
    private readonly Thread thread;
    private volatile bool running = true;
    private IPEndPoint? client;
    private byte[]? held;
    private IPEndPoint? heldTarget;

    public LossyUdpProxy(int serverPort, int seed, double drop, double duplicate, double reorder)
    {
        server = new IPEndPoint(IPAddress.Loopback, serverPort);
        random = new Random(seed);
        this.drop = drop;
        this.duplicate = duplicate;
        this.reorder = reorder;
        socket.Client.ReceiveTimeout = 50;
        thread = new Thread(Run) { IsBackground = true, Name = "Lossy proxy" };
        thread.Start();
    }

    public int Port => ((IPEndPoint)socket.Client.LocalEndPoint!).Port;
    public int Dropped { get; private set; }
    public int Duplicated { get; private set; }
    public int Reordered { get; private set; }

    private void Run()
    {
        while (running)
        {
            byte[] data;
            IPEndPoint from = new(IPAddress.Any, 0);
            try { data = socket.Receive(ref from); }
            catch (SocketException) { continue; }
            catch (ObjectDisposedException) { return; }
            IPEndPoint target;
            if (from.Equals(server)) { if (client == null) continue; target = client; }
            else { client ??= from; if (!from.Equals(client)) continue; target = server; }
            Forward(data, target);
        }
    }

    private void Forward(byte[] data, IPEndPoint target)
    {
        double roll = random.NextDouble();
        if (roll < drop) { Dropped++; return; }
        if (roll < drop + reorder && held == null)
        {
            // Held back and sent after the next datagram.
            held = data;
            heldTarget = target;
            Reordered++;
            return;
        }
        Send(data, target);
        if (roll < drop + reorder + duplicate) { Send(data, target); Duplicated++; }
        if (held != null)
        {
            Send(held, heldTarget!);
            held = null;
        }
    }

    private void Send(byte[] data, IPEndPoint target)
    {
        try { socket.Send(data, data.Length, target); }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        running = false;
        thread.Join(1000);
        socket.Dispose();
    }
}
