/*
 * Runs start-up tasks in isolation: Pipeline registers a scene whose StartupController has a
 * single worker, boot.Start opens it, and the test steps frames and reads the task, the log and
 * the static services. The frame counts are part of what is tested, since a task must be
 * unfinished after boot.Start and finished after the stated step. The login tests share
 * StartLogin, which adds the services a login relies on. Version comparison needs no scene and
 * calls VerifyGameDoc directly.
 */
using Tessary.Narrel;
using Velmora.Engine;

namespace Velmora.Tests.Boot;

/// <summary>Single start-up tasks in a scene of their own, stepped frame by frame.</summary>
[Collection(EngineCollection.Name)]
public sealed class StartupTaskTests : IDisposable
{
    private readonly BootHarness boot = new();

    public void Dispose() => boot.Dispose();

    /// <summary>
    /// Only registers the builder; nothing exists until boot.Start is called with the same scene
    /// name. The services callback runs before the task is added, so the task finds its services in
    /// place. Tests then look the task up as Startup/Task, which ties them to the two object names
    /// used here.
    /// </summary>
    private static void Pipeline<T>(string scene, Action<GameObject> services, Action<T> configure) where T : Behaviour, ITask, new()
    {
        SceneManager.RegisterBuilder(scene, () =>
        {
            var root = new GameObject("Startup");
            services(root);
            var worker = new GameObject("Task");
            worker.Transform.SetParent(root.Transform);
            // Configuring inside the builder sets the task's fields before its first frame.
            configure(worker.AddComponent<T>());
            root.AddComponent<StartupController>().configs = [new TaskConfig { worker = worker }];
        });
    }

    [Fact]
    public void PreloadReadsAheadAndFillsTheCacheInTheFrameItsTurnComes()
    {
        // The first and third entries are the same on purpose, to provoke one replacement warning.
        // The type names are given both bare and with their namespace, and both forms must
        // resolve.
        Pipeline<DataPreloadTask>("Preload", _ => { }, t => t.dataList =
        [
            new DataItem { path = "Common/ChapterData", typeName = "ChapterDataContainer" },
            new DataItem { path = "Local/NewUserData", typeName = "Tessary.Narrel.NewUserData" },
            new DataItem { path = "Common/ChapterData", typeName = "ChapterDataContainer" },
        ]);
        var game = boot.Start("Preload");
        var task = game.Find<DataPreloadTask>("Startup/Task");
        // Opening the scene alone must not finish the task; the single frame stepped next does.
        Assert.False(task.IsDone);

        game.Step(1);

        Assert.True(task.IsDone);
        Assert.Equal(1f, task.Progress);
        Assert.NotEmpty(DataManager.Instance.Load<ChapterDataContainer>("Common/ChapterData")!.chapterItems);
        Assert.NotNull(DataManager.Instance.Load<NewUserData>("Local/NewUserData"));
        // Stored in list order: the table listed twice replaces itself once.
        Assert.Equal(["Replace data Common/ChapterData"], game.Log.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// With a store registered beforehand, the check must examine that broken store, report its
    /// missing index and stay unfinished. Without one, it must build its own from the shipped
    /// content, pass, and leave it registered.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StoryCheckKeepsAStoreRegisteredBeforeItAndRegistersItsOwnOtherwise(bool registeredBefore)
    {
        // A store whose GUID index is missing: its faults show that it, not the shipped story, was checked.
        var before = new AllGameData(name => name == AllGameData.nodeIdentifierPath ? null : Resources.LoadBytes(name));
        // The store is registered while the scene is being built, ahead of the task component, so
        // it is already there when the check looks for one.
        Pipeline<VerifyStoryContent>("Verify", _ => { if (registeredBefore) ServiceScope.Current.Set(before); }, _ => { });
        var game = boot.Start("Verify");
        var task = game.Find<VerifyStoryContent>("Startup/Task");

        game.Step(1);

        Assert.Equal(!registeredBefore, task.IsDone);
        Assert.Equal(registeredBefore, task.Faults.Any(f => f.Contains(AllGameData.nodeIdentifierPath, StringComparison.Ordinal)));
        var kept = ServiceScope.Current.Find<AllGameData>();
        Assert.NotNull(kept);
        // Compared by reference, because a second store with equal content would still mean the
        // first had been replaced.
        Assert.Equal(registeredBefore, ReferenceEquals(before, kept));
        Assert.NotEmpty(kept.SectionList);
    }

    /// <summary>
    /// Returns before any frame has run, so the caller decides when the login starts. The
    /// configuration is set after the scene is built but before that first frame; null keeps the
    /// one MasterServer already has.
    /// </summary>
    private GameLogin StartLogin(MasterServer.Config? config)
    {
        Pipeline<GameLogin>("Login", root =>
        {
            root.AddComponent<MasterServer>();
            root.AddComponent<EncryptionService>();
            root.AddComponent<TimeService>();
            root.AddComponent<ServerManager>();
        }, _ => { });
        var game = boot.Start("Login");
        if (config != null) game.Find<MasterServer>("Startup").currentConfig = config;
        return game.Find<GameLogin>("Startup/Task");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LoginEntersTheGameOfflineInTheFrameItStarts(bool unusableServerAddress)
    {
        // The .invalid domain is reserved and never resolves, so the result does not depend on the
        // network the tests run on.
        var login = StartLogin(unusableServerAddress
            ? new MasterServer.Config { enableGameServer = true, gameServer = "game.invalid", gameServerPort = 9 }
            : null);
        var game = boot.Game;
        Assert.False(login.IsDone);

        // Started on the first frame: connect step, models, three record requests and offline, none waiting for a
        // network or a frame.
        game.Step(1);

        Assert.True(login.IsDone);
        Assert.Equal(GameLogin.State.EnterGame, login.CurrentState);
        // A finished login reads 5/6, about 0.833, and not 1, so progress must not be taken as the
        // sign of completion.
        Assert.Equal(5f / 6, login.Progress, 0.001f);
        Assert.True(ConnectionController.Instance.DisableNetwork);
        Assert.NotNull(ClientService.Instance.ServerService);
        // Both messages must appear with the unusable address and neither without it.
        Assert.Equal(unusableServerAddress, game.Log.Messages(LogLevel.Info).Contains("Game server game.invalid:9 is not connected; playing offline"));
        Assert.Equal(unusableServerAddress, game.Log.Messages(LogLevel.Error).Contains("Invalid server address game.invalid:9"));
    }

    [Fact]
    public void SilentGameServerTimesOutIntoOfflinePlay()
    {
        // The key is static and shared with other tests, so it is put back in the finally block
        // even when an assertion fails.
        var previousKey = NetworkCore.EncryptionKey;
        NetworkCore.EncryptionKey = "boot-test-key";
        try
        {
            int port;
            // Binding to port 0 lets the system pick a free port. The socket is closed again
            // before the login runs, so nothing answers there and the connection has to time out.
            using (var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0)))
                port = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
            var login = StartLogin(new MasterServer.Config { enableGameServer = true, gameServer = "127.0.0.1", gameServerPort = port });
            var game = boot.Game;
            game.Step(1);
            // Shortened once the login is under way, so that the timeout falls well inside the ten
            // seconds allowed below.
            ConnectionController.Instance.connectTimeout = 0.3f;

            // Waits by the clock and not by a frame count, since the timeout is a span of time.
            game.WaitUntil(() => login.IsDone, TimeSpan.FromSeconds(10));

            Assert.Contains("Connection Timeout", game.Log.Messages(LogLevel.Info));
            Assert.Equal(GameLogin.State.EnterGame, login.CurrentState);
            Assert.True(ConnectionController.Instance.DisableNetwork);
            // Giving up must also end the connection attempt, not merely switch to offline play.
            Assert.Equal(NetworkState.Disconnected, ConnectionController.Instance.CurrentState);
        }
        finally
        {
            NetworkCore.EncryptionKey = previousKey;
        }
    }

    /// <summary>
    /// Newer means strictly newer, so equal versions give false. Parts compare as numbers from the
    /// left: 1.10.0 beats 1.9.0 because 10 is greater than 9. Text that is no version counts as
    /// newer, but an empty string does not.
    /// </summary>
    [Theory]
    [InlineData("1.10.0", "1.9.0", true)]   // text order would call this older
    [InlineData("1.9.0", "1.10.0", false)]
    [InlineData("1.0.0", "1.0.0", false)]
    [InlineData("1.0.1", "1.0.0", true)]
    [InlineData("beta", "1.0.0", true)]
    [InlineData("", "1.0.0", false)]
    public void SaveVersionsCompareByTheirNumbers(string saved, string current, bool newer) =>
        Assert.Equal(newer, VerifyGameDoc.IsNewer(saved, current));

    /// <summary>
    /// The first required asset exists in both cases, so the second alone decides the result: one
    /// missing asset is enough to hold the task back.
    /// </summary>
    [Theory]
    [InlineData("Narrel/sectionList", true)]
    [InlineData("Narrel/NoSuchDocument", false)]
    public void ContentCheckPassesOnlyWhenEveryListedAssetShipped(string asset, bool whole)
    {
        // The server configuration is assigned in the services callback, so the task already finds
        // it when it is added.
        Pipeline<CheckPatchTask>("Content", root =>
        {
            root.AddComponent<MasterServer>().currentConfig = new MasterServer.Config { enablePatchServer = true, patchVersions = [100] };
        }, t => t.requiredAssets = ["Data/Common/ChapterData", asset]);
        var game = boot.Start("Content");
        game.Step(3);

        var task = game.Find<CheckPatchTask>("Startup/Task");
        // IsDone and SuccessFlag agree here: a missing asset leaves the task unfinished as well as
        // unsuccessful, and the log names the asset.
        Assert.Equal(whole, task.IsDone);
        Assert.Equal(whole, task.SuccessFlag);
        Assert.Equal(!whole, game.Log.Messages(LogLevel.Error).Contains($"Content asset {asset} is missing"));
    }
}
