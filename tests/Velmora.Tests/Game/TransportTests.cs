/*
 * Checks the network transport without a live connection: how RemoteServer wires up the client
 * service, how ServerManager treats an undefined mode, and how the handler table treats bad calls.
 * The first two tests work on shared session state, so each resets GameSession before it starts
 * and again in a finally block. The handler test uses a table of its own and a log capture.
 */
using Lidgren.Network;
using Tessary.Narrel;
using Velmora.Engine;
using Velmora.Engine.Headless;

namespace Velmora.Tests.Game;

[Collection(EngineCollection.Name)]
public class TransportTests
{
    [Fact]
    public void RemoteTransportRoutesRepliesToTheClientServiceAndSendsNothingOffline()
    {
        GameSession.Reset();
        try
        {
            var remote = new RemoteServer(ServiceScope.Current);
            remote.Init();

            var core = NetworkCore.Instance;
            Assert.IsType<ServerServiceProxy>(ClientService.Instance.ServerService);
            Assert.NotNull(core.Handlers.GetHandler((ushort)ClientServiceMsgType.ReplySaveNode));
            // The total is exact, so adding or removing a client message handler means changing
            // this number as well.
            Assert.Equal(16, core.Handlers.Count);
            var proxy = (ServerServiceProxy)ClientService.Instance.ServerService!;
            var message = proxy.CreateMessage();
            message.Write((ushort)ServerServiceMsgType.GetPlayerData);
            // No connection has been opened, so the proxy hands back a send result that the caller
            // can check instead of throwing.
            Assert.Equal(NetSendResult.FailedNotConnected, proxy.SendMessage(message, NetDeliveryMethod.ReliableOrdered));
            remote.Shutdown();
        }
        finally
        {
            GameSession.Reset();
        }
    }

    [Fact]
    public void UnknownModeKeepsTheTransportAndSaysSo()
    {
        // The scene is built in code so that it can carry mode 7, and it must be registered before
        // Start asks for it by name.
        SceneManager.RegisterBuilder("Transport", () => new GameObject("Server").AddComponent<ServerManager>().serverMode = (ServerMode)7);
        GameSession.Reset();
        using var game = TestGame.Start("Transport");
        try
        {
            NetworkCore.Instance.Init();
            // With an unknown mode no server instance is created; the error in the log is what
            // tells the reader why.
            Assert.Null(ServerManager.Instance!.ServerInstance);
            Assert.Contains("Unknown server mode", game.Log.Messages(LogLevel.Error));
        }
        finally
        {
            GameSession.Reset();
        }
    }

    [Fact]
    public void HandlerTableRefusesNullAndReportsUnknownRemovals()
    {
        using var log = Log.Capture();
        var table = new NetworkMessageHandlers();
        // A null handler is not stored, which is why the count stays 0, and removing the absent
        // type 6 only leaves an Info entry.
        table.RegisterHandler(5, null);
        table.UnregisterHandler(6);
        Assert.Equal(0, table.Count);
        Assert.Contains("Handler is null", log.Messages(LogLevel.Error));
        Assert.Contains("Unregistered msgType 6", log.Messages(LogLevel.Info));
    }
}
