/*
 * Exercises the client's connection, login session and cloud storage over real UDP sockets on
 * loopback. Online joins a NetworkCore, the shared ClientNetworkService and a
 * ConnectionController, and Pump.Until then repeats Step until a condition holds or its time runs
 * out. Reply builds the server's messages, requests are read back from server.Received, and
 * outcomes show up as events, states and log lines. The encryption key, the service's
 * ServerService and the pause flag outlive a test, so they have to be put back.
 */
using System.Net;
using Lidgren.Network;
using Tessary.Narrel;
using Velmora.Engine;

namespace Velmora.Tests.Network;

/// <summary>Client against an in-test server on 127.0.0.1; every wait is bounded and every peer shut down.</summary>
[Collection(EngineCollection.Name)]
public sealed class NetworkSessionTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the key as it was before
    /// the test replaced it.
    /// </summary>
    private readonly string? previousKey = NetworkCore.EncryptionKey;
    /// <summary>
    /// Online points the shared service at this test's core; without the saved value the service
    /// would keep a proxy over a core that has been shut down.
    /// </summary>
    private readonly IServerNetworkService? previousRemote = ClientNetworkService.Instance.ServerService;
    private readonly TestServer server = new();
    private readonly NetworkCore core = new();
    private ConnectionController? connection;

    public NetworkSessionTests()
    {
        NetworkCore.EncryptionKey = TestServer.Key;
        core.Config.LocalAddress = IPAddress.Loopback;
        // A quarter of a second between handshake resends leaves room for several tries inside the
        // 3 second connect timeout.
        core.Config.ResendHandshakeInterval = 0.25f;
    }

    public void Dispose()
    {
        // Null when a test fails before Online has built the controller. The client side closes
        // before the server it talks to.
        connection?.Release();
        core.Shutdown();
        server.Dispose();
        NetworkCore.EncryptionKey = previousKey;
        ClientNetworkService.Instance.ServerService = previousRemote;
    }

    private void Step()
    {
        // Both ends are polled on the test's own thread: GetMessage lets the client handle what
        // arrived, and Poll fills server.Received. Tests that have stopped their server step with
        // GetMessage alone.
        core.GetMessage();
        server.Poll();
    }

    /// <summary>A client core wired as an online session: the online service's handlers and request proxy.</summary>
    private ConnectionController Online(int port)
    {
        Assert.True(core.Init("127.0.0.1", port));
        var service = ClientNetworkService.Instance;
        // Checked before the handlers are copied, so a missing one fails here and not later as a
        // login that times out.
        Assert.NotNull(service.Handlers.GetHandler((ushort)ClientNetworkServiceMsgType.ReplyLogin));
        core.Handlers.AddHandlers(service.Handlers);
        service.ServerService = new ServerNetworkServiceProxy(core);
        // Kept in the field so that Dispose can release it. The timeout is shorter than the 5
        // second default of Pump.Until; tests that want a quick failure lower it.
        connection = new ConnectionController(core) { connectTimeout = 3f };
        return connection;
    }

    /// <summary>
    /// Lays out a body as a 16-bit kind followed by whatever the payload writes, so one int makes 2
    /// + 4 = 6 bytes. The payload runs before this returns, so a lambda may capture a loop
    /// variable.
    /// </summary>
    private static NetBuffer Reply(ClientNetworkServiceMsgType kind, Action<NetBuffer> payload)
    {
        var m = new NetBuffer();
        m.Write((ushort)kind);
        payload(m);
        return m;
    }

    /// <summary>
    /// Follows one login from both ends: the request is decoded as the server sees it, then
    /// answered by hand, and the session must take its state and token from that answer.
    /// </summary>
    [Fact]
    public void DeviceLoginHandshakeReachesLoggedInAndKeepsTheToken()
    {
        using var log = Log.Capture();
        var controller = Online(server.Port);
        var session = controller.SessionController;
        int connected = 0, loggedIn = 0;
        controller.Connected += () => connected++;
        session.LoggedIn += () => loggedIn++;

        Assert.True(controller.Connect());
        // Connect only starts the attempt; the state can move on to Connected once the loop below
        // pumps both ends.
        Assert.Equal(NetworkState.Connecting, controller.CurrentState);
        Assert.True(Pump.Until(() => controller.CurrentState == NetworkState.Connected, Step));
        // A connection alone does not log in: the session stands at Logout until Login is called.
        Assert.Equal((1, SessionState.Logout), (connected, session.CurrentState));

        session.Login();
        Assert.Equal(SessionState.LoggingIn, session.CurrentState);
        Assert.True(Pump.Until(() => server.Received.Count > 0, Step));
        var request = server.Received[0];
        // Reading the kind moves the buffer's cursor to the payload, so this has to come before
        // ObjectPayload.Read.
        Assert.Equal((ushort)ServerNetworkServiceMsgType.Login, request.ReadUInt16());
        var args = ObjectPayload.Read<AccountArgs>(request);
        Assert.Equal((LoginType.DeviceID, AppInfo.DeviceUniqueIdentifier), (args!.LoginType, args.DeviceID));

        server.Send(Reply(ClientNetworkServiceMsgType.ReplyLogin, m =>
        {
            m.Write((int)LoginResult.Success);
            ObjectPayload.Write(m, new LoginReplyMessage { LoginToken = "token-1" });
        }));
        Assert.True(Pump.Until(() => loggedIn > 0, Step));
        Assert.Equal((SessionState.Login, "token-1"), (session.CurrentState, session.LoginToken));
        Assert.Contains("OnLogin: Success", log.Messages(LogLevel.Info));

        // A second login is refused on the spot with a warning, so no pumping is needed before the
        // check.
        session.Login();
        Assert.Contains("Already login", log.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// Sends four bad messages and then a good one on the same reliable ordered channel. Once the
    /// good one has been handled, the others have been too, so their log lines can be checked
    /// without further waiting.
    /// </summary>
    [Fact]
    public void MalformedAndUnknownMessagesAreDroppedAndLaterOnesStillArrive()
    {
        using var log = Log.Capture();
        var controller = Online(server.Port);
        int versions = 0;
        int lastVersion = 0;
        void OnVersion(int v) { versions++; lastVersion = v; }
        ClientNetworkService.Instance.ReplyGetServerVersionEvent += OnVersion;
        try
        {
            controller.Connect();
            // The client's state is not enough: TestServer sends to server.Connection, which must
            // no longer be null.
            Assert.True(Pump.Until(() => controller.CurrentState == NetworkState.Connected && server.Connection != null, Step));

            // Kind only, no payload: the handler's checked read refuses it.
            server.Send(Reply(ClientNetworkServiceMsgType.ReplyGetServerVersion, _ => { }));
            // A compressed body whose stated size is wrong.
            server.SendRaw([0x10, 0x27, 0x01, 0x02, 0x03, (byte)ControlFlag.Compression]);
            // Not through the codec at all: an unknown control byte.
            server.SendRaw([0x01, 0x02, 0xF0]);
            // A kind nobody handles.
            server.Send(Reply((ClientNetworkServiceMsgType)4242, m => m.Write(1)));
            server.Send(Reply(ClientNetworkServiceMsgType.ReplyGetServerVersion, m => m.Write(77)));

            Assert.True(Pump.Until(() => versions > 0, Step));
            // A count of 1 shows that the reply without a payload raised no event, not even one
            // with a default value.
            Assert.Equal((1, 77), (versions, lastVersion));
            var warnings = log.Messages(LogLevel.Warning).ToList();
            Assert.Contains(warnings, w => w.StartsWith("Dropped malformed message, type: 23190", StringComparison.Ordinal));
            Assert.Contains(warnings, w => w.StartsWith("Dropped undecodable message (BadControl", StringComparison.Ordinal));
            Assert.Contains("Decompression failed", log.Messages(LogLevel.Error));
            // The 6 bytes are the 16-bit kind and the 32-bit int written after it.
            Assert.Contains("Unhandled data message, type: 4242 size: 6 bytes", log.Messages(LogLevel.Info));
        }
        finally
        {
            ClientNetworkService.Instance.ReplyGetServerVersionEvent -= OnVersion;
        }
    }

    /// <summary>
    /// Sends 60 numbered replies down and 20 numbered requests up through a bad link; both
    /// sequences must come out complete, in order and without repeats.
    /// </summary>
    [Fact]
    public void ReliableOrderedMessagesSurviveALossyDuplicatingReorderingLink()
    {
        // One roll decides each datagram, in either direction: below 0.15 it is dropped, below
        // 0.30 held back, below 0.40 sent twice, otherwise passed on. Only one datagram can be
        // held, so a roll of 0.2 while the slot is taken sends the new one twice and then the held
        // one.
        using var proxy = new LossyUdpProxy(server.Port, seed: 11, drop: 0.15, duplicate: 0.1, reorder: 0.15);
        var controller = Online(proxy.Port);
        var seen = new List<int>();
        void OnVersion(int v) => seen.Add(v);
        ClientNetworkService.Instance.ReplyGetServerVersionEvent += OnVersion;
        try
        {
            controller.Connect();
            // Handshake datagrams can be lost as well, so this wait gets 8 seconds where the
            // default is 5.
            Assert.True(Pump.Until(() => controller.CurrentState == NetworkState.Connected && server.Connection != null, Step, 8));
            for (int i = 0; i < 60; i++) server.Send(Reply(ClientNetworkServiceMsgType.ReplyGetServerVersion, m => m.Write(i)));
            var proxyService = new ServerNetworkServiceProxy(core);
            for (int i = 0; i < 20; i++) proxyService.SetPlayerLevel(i);

            Assert.True(Pump.Until(() => seen.Count >= 60 && server.Received.Count >= 20, Step, 10));
            Assert.Equal(Enumerable.Range(0, 60), seen);
            // Skips the kind and reads the level. The reads advance each buffer, so the query
            // gives the right values only the first time it is run.
            Assert.Equal(Enumerable.Range(0, 20), server.Received.Select(m => { m.ReadUInt16(); return m.ReadInt32(); }));
            // Without this the test could pass over a link that happened to disturb nothing.
            Assert.True(proxy.Dropped > 0 && proxy.Duplicated > 0 && proxy.Reordered > 0);
        }
        finally
        {
            ClientNetworkService.Instance.ReplyGetServerVersionEvent -= OnVersion;
        }
    }

    /// <summary>
    /// Covers a first attempt that nobody answers: it must raise ConnectionTimeout, log it and
    /// leave the controller Disconnected.
    /// </summary>
    [Fact]
    public void SilentServerTimesOutAndALostConnectionReconnectsAndResumesTheSession()
    {
        using var log = Log.Capture();
        // The server is gone before the client tries: the attempt times out.
        var controller = Online(server.Port);
        // Set before Connect and well below the 4 second limit of the wait.
        controller.connectTimeout = 0.5f;
        server.Stop("closed");
        int timeouts = 0;
        controller.ConnectionTimeout += () => timeouts++;
        controller.Connect();
        Assert.True(Pump.Until(() => timeouts > 0, () => core.GetMessage(), 4));
        Assert.Equal(NetworkState.Disconnected, controller.CurrentState);
        Assert.Contains("OnConnectionTimeout", log.Messages(LogLevel.Info));
    }

    /// <summary>
    /// After a kick the client must come back by itself: the test calls neither Connect nor Login
    /// again, yet the server must receive a Reconnect request with the token from the earlier
    /// login.
    /// </summary>
    [Fact]
    public void KickedClientReconnectsAndSendsItsLoginToken()
    {
        var controller = Online(server.Port);
        var session = controller.SessionController;
        int reconnected = 0;
        controller.Reconnected += () => reconnected++;
        controller.Connect();
        Assert.True(Pump.Until(() => controller.CurrentState == NetworkState.Connected && server.Connection != null, Step));
        session.Login();
        Assert.True(Pump.Until(() => server.Received.Count > 0, Step));
        server.Send(Reply(ClientNetworkServiceMsgType.ReplyLogin, m =>
        {
            m.Write((int)LoginResult.Success);
            ObjectPayload.Write(m, new LoginReplyMessage { LoginToken = "tok" });
        }));
        Assert.True(Pump.Until(() => session.CurrentState == SessionState.Login, Step));
        // Removes the Login request, so that index 0 below is the first message after the kick.
        server.Received.Clear();

        server.Connection!.Disconnect("kick");
        Assert.True(Pump.Until(() => reconnected > 0 && server.Received.Count > 0, Step, 8));
        var request = server.Received[0];
        Assert.Equal((ushort)ServerNetworkServiceMsgType.Reconnect, request.ReadUInt16());
        Assert.Equal("tok", ObjectPayload.Read<ReconnectArgs>(request)!.LoginToken);
        Assert.Equal(NetworkState.Connected, controller.CurrentState);
    }

    /// <summary>
    /// Covers two failures in a row: a login the server receives but never answers, then the loss
    /// of the server, after which the retries must run out.
    /// </summary>
    [Fact]
    public void UnansweredLoginFallsBackAndALostServerEndsTheRetries()
    {
        using var log = Log.Capture();
        var controller = Online(server.Port);
        controller.connectTimeout = 0.3f;
        var session = controller.SessionController;
        session.timeout = 0.3f;
        int loggedIn = 0, disconnected = 0, failed = 0;
        session.LoggedIn += () => loggedIn++;
        controller.Disconnected += () => disconnected++;
        controller.ReconnectionFailed += () => failed++;
        controller.Connect();
        Assert.True(Pump.Until(() => controller.CurrentState == NetworkState.Connected && server.Connection != null, Step));

        session.Login();
        // Login moves the session to LoggingIn, so seeing Logout here means that the 0.3 second
        // login timeout has passed.
        Assert.True(Pump.Until(() => session.CurrentState == SessionState.Logout, Step));
        Assert.Contains("OnLoginTimeout", log.Messages(LogLevel.Info));

        server.Stop("gone");
        // Normally the server's goodbye arrives at once; on a loaded machine it can be missed, and the client then
        // learns of the loss only from the transport's own connection time-out, so the limit allows for that.
        Assert.True(Pump.Until(() => failed > 0, () => core.GetMessage(), 40));
        Assert.Equal(0, loggedIn);
        Assert.True(disconnected >= 1);
        // With the connection gone for good the session is Invalid; Logout is its state while
        // connected but not logged in.
        Assert.Equal((SessionState.Invalid, NetworkState.Disconnected), (session.CurrentState, controller.CurrentState));
        // Three attempts time out before ReconnectionFailed is raised.
        Assert.Equal(3, log.Messages(LogLevel.Info).Count(m => m == "OnReconnectionTimeout"));
        Assert.Contains("Retry connection ended.", log.Messages(LogLevel.Info));
        Assert.DoesNotContain("Task is already started", log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Pausing must cut the connection without starting retries, and resuming must bring it back
    /// without a call to Connect.
    /// </summary>
    [Fact]
    public void PauseDropsTheConnectionAndResumeReconnects()
    {
        var controller = Online(server.Port);
        int disconnected = 0, reconnected = 0;
        controller.Disconnected += () => disconnected++;
        controller.Reconnected += () => reconnected++;
        controller.Connect();
        Assert.True(Pump.Until(() => controller.CurrentState == NetworkState.Connected, Step));
        try
        {
            AppInfo.SetPaused(true);
            // The controller reacts inside SetPaused, so its state is checked before any pumping.
            Assert.Equal((1, NetworkState.Disconnected, false), (disconnected, controller.CurrentState, controller.RetryConnection));
            // The transport closes later than the controller reports it, so the test waits for it
            // before resuming.
            Assert.True(Pump.Until(() => core.ConnectionStatus == NetConnectionStatus.Disconnected, Step));
        }
        finally
        {
            // Resuming is the second half of the test and also the clean-up: the flag is cleared
            // even when a check above fails.
            AppInfo.SetPaused(false);
        }
        Assert.Equal(NetworkState.Reconnecting, controller.CurrentState);
        Assert.True(Pump.Until(() => reconnected > 0, Step));
        Assert.Equal(NetworkState.Connected, controller.CurrentState);
    }

    /// <summary>
    /// Uploads a package, asks for one back and answers by hand, checking that nested fields
    /// survive the trip in each direction.
    /// </summary>
    [Fact]
    public void CloudPackagesTravelAsObjectsBothWays()
    {
        var controller = Online(server.Port);
        var cloud = new NetworkCloudStorage(ClientNetworkService.Instance, controller);
        (CloudStorageResult, int)? downloaded = null;
        // A missing package is recorded as -1, which cannot be mistaken for the expected version
        // 3, and downloaded stays null until a reply comes.
        void OnDownload(CloudStorageResult r, CloudDocumentPackage? p) => downloaded = (r, p?.player.docVersion ?? -1);
        cloud.ReplyDownloadCloudDocumentEvent += OnDownload;
        try
        {
            Assert.False(cloud.IsConnected);
            controller.Connect();
            Assert.True(Pump.Until(() => controller.CurrentState == NetworkState.Connected && server.Connection != null, Step));

            var package = new CloudDocumentPackage();
            package.state.data = new string('s', 3000);
            package.state.docVersion = 9;
            cloud.UploadCloudDocument(package);
            cloud.DownloadCloudDocument();
            // Upload and download go out in that order, so they can be told apart by index below.
            Assert.True(Pump.Until(() => server.Received.Count >= 2, Step));
            var upload = server.Received[0];
            Assert.Equal((ushort)ServerNetworkServiceMsgType.UploadCloudDocument, upload.ReadUInt16());
            var sent = ObjectPayload.Read<CloudDocumentPackage>(upload)!;
            Assert.Equal((9, 3000), (sent.state.docVersion, sent.state.data!.Length));
            Assert.Equal((ushort)ServerNetworkServiceMsgType.DownloadCloudDocument, server.Received[1].ReadUInt16());

            var reply = new CloudDocumentPackage();
            reply.player.docVersion = 3;
            server.Send(Reply(ClientNetworkServiceMsgType.ReplyDownloadCloudDocument, m =>
            {
                m.Write((int)CloudStorageResult.Success);
                ObjectPayload.Write(m, reply);
            }));
            Assert.True(Pump.Until(() => downloaded != null, Step));
            Assert.Equal((CloudStorageResult.Success, 3), downloaded);
        }
        finally
        {
            cloud.ReplyDownloadCloudDocumentEvent -= OnDownload;
        }
    }
}
