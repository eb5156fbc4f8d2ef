using Lidgren.Network;
using Tessary.Narrel;
using Tessary.Platform;
using Velmora.Engine;
using Velmora.Tests.Rules;

namespace Velmora.Tests.Network;

/// <summary>
/// The rules service with its saves as a remote rules server would run it: no window, no scene, no UI, services of
/// its own scope; the client is a second scope with the real network core, and the two talk over 127.0.0.1.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class RemoteRulesServerTests
{
    private sealed class QuietDevice : ISystemUtility
    {
        public List<int> Notifications { get; } = new();
        public void SetClipboard(string text) { }
        public void GetClipboard(Action<string> callback) => callback("");
        public string GetChannelID() => "";
        public void ShowNotification(string appName, string title, string content, int delaySecond, bool isRepeatDay) => Notifications.Add(delaySecond);
        public void ClearAllNotification() { }
        public void CancelNotificationItem(int id) { }
    }

    [Fact]
    public void APassagePlaysFromARulesServerToAClientOverLoopback()
    {
        var previousKey = NetworkCore.EncryptionKey;
        var device = new QuietDevice();
        SystemUtility.Use(device);
        using var folder = new SaveFolder();
        using var server = new TestServer();
        using var serverScope = new ServiceScope();
        using var clientScope = new ServiceScope();
        var story = new AllGameData(Resources.LoadBytes);

        // The server: rules and saves, answering through the reply encoder; no transport or clock of a game.
        serverScope.Provide<ConnectionController>(static _ => null);
        serverScope.Provide<TimeService>(static _ => null);
        var rules = new LocalServerService(serverScope)
        {
            Database = folder.Open(), Story = story, ClientService = new ClientServiceEncoder(server.Send), Random = new Random(3),
        };
        rules.Init();

        RemoteServer? remote = null;
        try
        {
            // The client: its own scope's core, connection and client service.
            NetworkCore.EncryptionKey = TestServer.Key;
            var core = clientScope.Get<NetworkCore>()!;
            core.Config.LocalAddress = System.Net.IPAddress.Loopback;
            Assert.True(core.Init("127.0.0.1", server.Port));
            remote = new RemoteServer(clientScope);
            remote.Init();
            var connection = clientScope.Get<ConnectionController>()!;
            var client = clientScope.Get<ClientService>()!;
            Assert.NotSame(ServiceScope.Current.Find<ClientService>(), client);

            var player = new PlayerMessage();
            var replies = new List<(int Node, SaveNodeResult Result)>();
            client.PushPlayerDataEvent += b => player.Deserialize(b);
            client.ReplySaveNodeEvent += (n, r) => replies.Add((n, r));
            void Step()
            {
                remote.Update();
                server.Poll();
                foreach (var request in server.Received) Assert.Equal(MessageDecodeResult.Success, ServerServiceDecoder.Dispatch(request, rules));
                server.Received.Clear();
            }
            Assert.True(connection.Connect());
            Assert.True(Pump.Until(() => connection.CurrentState == NetworkState.Connected, Step));

            var requests = client.ServerService!;
            requests.GetPlayerData();
            Assert.True(Pump.Until(() => player.NextNode != 0, Step));
            int section = player.CurrentSection, passage = player.CurrentPassage, lines = 0;

            // Lines and first answers until the rules end the passage.
            SaveNodeResult last = SaveNodeResult.Success;
            while (last == SaveNodeResult.Success && section == player.CurrentSection && passage == player.CurrentPassage)
            {
                Assert.True(lines < 400, "the passage never ended");
                int next = player.NextNode == LocalServerService.ChoiceNode
                    ? story.GetChildList(player.CurrentNode)![0].GUID
                    : player.NextNode;
                Assert.NotEqual(0, next);
                int count = replies.Count;
                requests.SaveCurrentNode(next);
                // Pushes travel before their reply on the one ordered channel: with the reply, the player record is current.
                Assert.True(Pump.Until(() => replies.Count > count, Step), $"no reply for node {next}");
                Assert.Equal(next, replies[^1].Node);
                last = replies[^1].Result;
                Assert.NotEqual(SaveNodeResult.InvalidID, last);
                lines++;
            }

            // The passage ended in a sleep (with its wake-up notification) or moved the player to the next passage.
            Assert.True(lines > 10, $"only {lines} lines");
            bool slept = last == SaveNodeResult.Wait;
            Assert.Equal(slept ? 1 : 0, device.Notifications.Count);
            Assert.True(slept || section != player.CurrentSection || passage != player.CurrentPassage);
            Assert.Equal((rules.Player.CurrentSection, rules.Player.CurrentPassage, rules.Player.CurrentNode, rules.Player.NextNode),
                (player.CurrentSection, player.CurrentPassage, player.CurrentNode, player.NextNode));

            // The server's saves hold where the client got to.
            int reached = player.CurrentNode;
            rules.Shutdown();
            using var reopened = folder.Open();
            reopened.Load();
            Assert.Equal(reached, reopened.FindPlayer().CurrentNode);
        }
        finally
        {
            remote?.Shutdown();
            rules.Shutdown();
            NetworkCore.EncryptionKey = previousKey;
            SystemUtility.Use(null);
        }
    }
}
