/*
 * Tests the client's transport when the rules run on a remote server, when there is no server, and
 * when the address or key is unusable. In the remote case requests leave through ClientService's
 * ServerService, TestServer decodes them, ServerServiceDecoder calls AnsweringService, and its
 * replies return through ClientServiceEncoder as ClientService events. That test works on the
 * shared service scope, so it resets the game session before and after; the other two build their
 * own NetworkCore.
 */
using System.Net;
using Tessary.Narrel;
using Velmora.Engine;

namespace Velmora.Tests.Network;

[Collection(EngineCollection.Name)]
public sealed class RemoteTransportTests
{
    /// <summary>The rules side of the in-test server: answers requests through the reply encoder.</summary>
    private sealed class AnsweringService(IClientService replies) : IServerService
    {
        public void CreateAccount(string username, string password) => replies.ReplyCreateAccount(AccountResult.Success, username);
        public void Login(string username, string password) => replies.ReplyLogin(LoginResult.Success, "s");
        public void Logout() => replies.ReplyLogout(LoginResult.Success);
        public void SetUsername(string username) => replies.ReplySetUsername(AccountResult.Success);
        public void SetUserIcon(string icon) => replies.ReplySetUserIcon(AccountResult.Success);
        /// <summary>
        /// The data requests get no answer here, so a test that waited for one would run into its
        /// time limit.
        /// </summary>
        public void GetPlayerData() { }
        public void GetInventoryData() { }
        public void GetStateData() { }
        public void GetStorageData() { }
        /// <summary>
        /// Echoes the node, which lets a test match the reply to its request; 4242 comes back as
        /// "save 4242 Wait".
        /// </summary>
        public void SaveCurrentNode(int nodeID) => replies.ReplySaveNode(nodeID, SaveNodeResult.Wait);
        public void ChooseSection(int section, int passage) => replies.ReplyChooseSection(section, passage);
        public void SelectStorage(int storageIndex) => replies.ReplySelectStorage(storageIndex, StorageResult.Fail);
        public void OverwriteStorageData(int storageIndex) { }
        public void DeleteStorage(int storageIndex) => replies.ReplyDeleteStorageData(storageIndex);
    }

    /// <summary>
    /// Runs the whole round trip with a damaged reply sent ahead of the real ones, to show that one
    /// bad message neither raises an event nor blocks the rest.
    /// </summary>
    [Fact]
    public void RequestsTravelToTheServerAndRepliesComeBackAsClientServiceEvents()
    {
        using var log = Log.Capture();
        var previousKey = NetworkCore.EncryptionKey;
        using var server = new TestServer();
        // Comes before RemoteServer and the event subscriptions, which have to belong to the
        // session that the test goes on to use.
        GameSession.Reset();
        var remote = new RemoteServer(ServiceScope.Current);
        var replies = new List<string>();
        void OnSave(int node, SaveNodeResult result) => replies.Add($"save {node} {result}");
        void OnSection(int section, int passage) => replies.Add($"section {section} {passage}");
        ClientService.Instance.ReplySaveNodeEvent += OnSave;
        ClientService.Instance.ReplyChooseSectionEvent += OnSection;
        try
        {
            // The key must be in place before Init, which refuses to go online without one.
            NetworkCore.EncryptionKey = TestServer.Key;
            var core = NetworkCore.Instance;
            core.Config.LocalAddress = IPAddress.Loopback;
            Assert.True(core.Init("127.0.0.1", server.Port));
            remote.Init();
            var connection = ConnectionController.Instance;
            Assert.True(connection.Connect());
            var answering = new AnsweringService(new ClientServiceEncoder(server.Send));
            void Step()
            {
                // Update drives the client, Poll collects the requests, and dispatching them sends
                // the replies, which the client picks up in a later pass. Clearing the list keeps
                // a request from being answered twice.
                remote.Update();
                server.Poll();
                foreach (var request in server.Received) ServerServiceDecoder.Dispatch(request, answering);
                server.Received.Clear();
            }
            Assert.True(Pump.Until(() => connection.CurrentState == NetworkState.Connected, Step));

            // A reply cut short after its kind is dropped, and the ones after it still arrive.
            var truncated = new Lidgren.Network.NetBuffer();
            truncated.Write((ushort)ClientServiceMsgType.ReplySaveNode);
            // Two bytes follow the kind where the handler needs at least a four-byte node number,
            // so the read must fail.
            truncated.Write((short)7);
            server.Send(truncated);
            var requests = ClientService.Instance.ServerService!;
            requests.SaveCurrentNode(4242);
            requests.ChooseSection(3, 1);
            Assert.True(Pump.Until(() => replies.Count >= 2, Step));

            // Exactly two entries, in request order: the truncated reply has left none.
            Assert.Equal(["save 4242 Wait", "section 3 1"], replies);
            Assert.Contains(log.Messages(LogLevel.Warning), w => w.StartsWith("Dropped malformed message, type: 9106", StringComparison.Ordinal));
        }
        finally
        {
            ClientService.Instance.ReplySaveNodeEvent -= OnSave;
            ClientService.Instance.ReplyChooseSectionEvent -= OnSection;
            // Shut down while the session it was built on still exists; the reset and the old key
            // follow.
            remote.Shutdown();
            GameSession.Reset();
            NetworkCore.EncryptionKey = previousKey;
        }
    }

    /// <summary>
    /// Init without an address is the offline mode. It creates no client but still raises
    /// Initialized once, and later calls must fail by result or log line, not by exception.
    /// </summary>
    [Fact]
    public void OfflineCoreOpensNothingAndStillReportsInitialised()
    {
        using var log = Log.Capture();
        var core = new NetworkCore();
        int initialised = 0;
        core.Initialized += () => initialised++;
        var controller = new ConnectionController(core);
        try
        {
            core.Init();
            // Polling must be harmless even though there is no client to read from.
            core.GetMessage();

            Assert.Equal(1, initialised);
            Assert.Null(core.Client);
            Assert.False(controller.Connect());
            Assert.Equal(NetworkState.Disconnected, controller.CurrentState);
            var message = new Lidgren.Network.NetBuffer();
            message.Write((ushort)1);
            Assert.Equal(Lidgren.Network.NetSendResult.FailedNotConnected, core.SendMessage(message));
            // With no connection the session is Invalid, so the login is refused at once and
            // logged as an error.
            controller.SessionController.Login();
            Assert.Contains("Login failed. invalid state Invalid", log.Messages(LogLevel.Error));
        }
        finally
        {
            controller.Release();
        }
    }

    [Theory]
    [InlineData("127.0.0.1", "k", true, false)]
    [InlineData("::1", "k", true, true)]
    [InlineData("localhost", "k", false, false)]
    [InlineData("127.0.0.1", null, false, false)]
    public void ServerAddressMustBeALiteralAndTheKeyMustBeSet(string host, string? key, bool online, bool ipv6)
    {
        var previousKey = NetworkCore.EncryptionKey;
        var core = new NetworkCore();
        try
        {
            NetworkCore.EncryptionKey = key;
            Assert.Equal(online, core.Init(host, 5000));
            Assert.Equal(online, core.HasServer);
            // Rows that stay offline expect false here, so a refused address leaves the local
            // address outside IPv6.
            Assert.Equal(ipv6, core.Config.LocalAddress.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6);
            // A created client has not opened its socket: that happens only when a connection is started.
            Assert.Equal(Lidgren.Network.NetPeerStatus.NotRunning, core.Client?.Status ?? Lidgren.Network.NetPeerStatus.NotRunning);
            // Initialising again replaces the client.
            var first = core.Client;
            // The second call must give the same verdict as the first. Where a client was made, it
            // must now be a different object; offline rows have none to compare.
            Assert.Equal(online, core.Init(host, 5001));
            Assert.True(first == null || !ReferenceEquals(first, core.Client));
        }
        finally
        {
            // Runs for the offline rows too, where no client was created.
            core.Shutdown();
            NetworkCore.EncryptionKey = previousKey;
        }
    }
}
