/*
 * Boots the whole game through BootHarness and checks how far start-up gets: to the start button
 * when the save and content are usable, or no further than a blocking error when a save version, a
 * story document or a data table is not. Each test prepares its files or scene first, then calls
 * boot.Start, then steps frames, because start-up acts on what it finds at that moment. Results
 * are read from scene objects by path, from the game's log and from the data folder. The services
 * are static instances, so the class joins the engine collection and disposes its harness after
 * each case.
 */
using Tessary.Narrel;
using Velmora.Engine;
using Velmora.Engine.Headless;

namespace Velmora.Tests.Boot;

[Collection(EngineCollection.Name)]
public sealed class StartSceneBootTests : IDisposable
{
    /// <summary>
    /// The complete set of documents a first boot must leave behind. The comparison sorts both
    /// sides, so the order here is free, but a document added to the save has to be added here too.
    /// </summary>
    private static readonly string[] SaveFiles =
        ["Player.json", "Inventory.json", "State.json", "Version.json", "Metadata.json", "Storage.json"];

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case sees the data
    /// folder or scene of another.
    /// </summary>
    private readonly BootHarness boot = new();

    public void Dispose() => boot.Dispose();

    /// <summary>
    /// Configured from the save settings and this device's identifier, so that the booted game can
    /// decrypt what the test writes. With any other setup the refusal cases would not test the
    /// version number but an unreadable file.
    /// </summary>
    private static EncryptionService GameEncryption()
    {
        var encryption = new GameObject("Encryption").AddComponent<EncryptionService>();
        encryption.Configure(SaveSettings.Load(), AppInfo.DeviceUniqueIdentifier);
        return encryption;
    }

    /// <summary>
    /// Has to run before boot.Start, since the version is checked during start-up. The document
    /// carries nothing but its saveVersion.
    /// </summary>
    private void WriteSaveVersion(string version) =>
        SaveHelper.Save(new Tessary.Narrel.Version { saveVersion = version }, Path.Combine(boot.DataDir, "Version.json"), GameEncryption(), null);

    [Fact]
    public void EmptyDataFolderBootsOfflineToTheStartButtonWithTheSaveWrittenAndTheMenuFollows()
    {
        // Named local functions rather than lambdas, so that the same handlers can be removed
        // again. They are attached before boot.Start because the pushes happen during the boot.
        int playerPushes = 0, statePushes = 0;
        void OnPlayer(Lidgren.Network.NetBuffer _) => playerPushes++;
        void OnState(Lidgren.Network.NetBuffer _) => statePushes++;
        ClientService.Instance.PushPlayerDataEvent += OnPlayer;
        ClientService.Instance.PushStateDataEvent += OnState;
        var game = boot.Start();

        try { Assert.True(boot.RunToStartButton(), "start button shown"); }
        finally
        {
            // Done in a finally block, so a failed boot does not leave these handlers attached to
            // the shared client service.
            ClientService.Instance.PushPlayerDataEvent -= OnPlayer;
            ClientService.Instance.PushStateDataEvent -= OnState;
        }
        var login = game.Find<GameLogin>("Startup/GameLogin");
        Assert.Equal(GameLogin.State.EnterGame, login.CurrentState);
        Assert.True(login.IsDone);
        Assert.Equal(1f, game.Find<StartupController>("Startup").Progress);
        Assert.False(game.FindObject("StartPanel/Loading").ActiveSelf);
        Assert.Contains("No content server configured; playing offline", game.Log.Messages(LogLevel.Info));
        // Having no content server is a normal way to play: it is logged as information, and an
        // error here means something else broke.
        Assert.Empty(game.Log.Messages(LogLevel.Error));

        // BeginGame pushed the records to the client models and the worker wrote every document.
        Assert.True(playerPushes >= 1 && statePushes >= 1, $"pushes: player {playerPushes}, state {statePushes}");
        // A later pass moves each file to its backup before renaming the new one in, so a listing taken in between
        // misses a name for a moment: wait for a listing with every file.
        string[] Listed() => Directory.GetFiles(boot.DataDir, "*.json").Select(f => Path.GetFileName(f)!).Where(f => !f.StartsWith('_')).Order().ToArray();
        // Declared outside the lambda so that the last listing survives a timeout. The catch block
        // then compares it with the expected names, which reports the missing file instead of a
        // bare timeout.
        string[] listed = [];
        try { game.WaitUntil(() => (listed = Listed()).SequenceEqual(SaveFiles.Order()), TimeSpan.FromSeconds(10)); }
        catch (TimeoutException) { Assert.Equal(SaveFiles.Order(), listed); }
        // Read with the encryption service the boot itself set up, which proves the written file
        // can be decrypted again. A failed load gives null and fails the next comparison.
        var version = SaveHelper.Load<Tessary.Narrel.Version>(Path.Combine(boot.DataDir, "Version.json"), EncryptionService.Instance!);
        Assert.Equal(Tessary.Narrel.Version.CurrentVersion, version?.saveVersion);

        // The held-back menu scene activates only on the click, and the services stay connected across the switch.
        game.Step(10);
        Assert.Equal("Start", SceneManager.ActiveScene!.Name);
        game.Click("StartButton");
        game.RunUntil(() => SceneManager.ActiveScene?.Name == "MainMenu", maxFrames: 60);
        Assert.Equal("MainMenu", SceneManager.ActiveScene!.Name);
        Assert.NotNull(ServerManager.Instance?.ServerInstance);
        Assert.NotNull(TimeService.Instance);
        Assert.NotNull(ClientService.Instance.ServerService);
    }

    /// <summary>
    /// The null case writes no save at all. Equal and older versions boot normally, while a higher
    /// number in any place is refused: 1.0.1 differs only in the last part, and 2.0 has only two
    /// parts.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("1.0.0", false)]
    [InlineData("0.9.0", false)]
    [InlineData("1.0.1", true)]
    [InlineData("2.0", true)]
    public void SaveWrittenByANewerVersionIsRefusedWithTheBoxAndLeftUntouched(string? saved, bool refused)
    {
        if (saved != null) WriteSaveVersion(saved);
        var versionFile = Path.Combine(boot.DataDir, "Version.json");
        // Taken before the boot, so that the comparison at the end shows the refused save was not
        // rewritten. It stays null without a save, and that case returns before using it.
        var before = saved != null ? File.ReadAllBytes(versionFile) : null;
        var game = boot.Start();

        bool shown = boot.RunToStartButton(maxFrames: 300);

        Assert.Equal(!refused, shown);
        // Accepted versions end here; the checks below describe the refusal only.
        if (!refused) return;
        Assert.True(game.FindObject("MessageBoxOkPanel").ActiveSelf);
        // In the interface language (English here); the Chinese tables keep the task's own text.
        Assert.Equal("Version error", game.Text("MessageBoxOkPanel/Card/Title"));
        Assert.Equal("This version of the game cannot open a save from a newer version.", game.Text("MessageBoxOkPanel/Card/Message"));
        Assert.Contains($"Invalid save version {saved}, path = {boot.DataDir}/Version.json", game.Log.Messages(LogLevel.Error));
        Assert.False(game.Find<GameLogin>("Startup/GameLogin").IsDone);
        Assert.False(File.Exists(Path.Combine(boot.DataDir, "Player.json")), "the rules service never started");
        Assert.Equal(before, File.ReadAllBytes(versionFile));

        game.Click("MessageBoxOkPanel/Card/YesButton");
        // One frame is enough for the confirmed box to lead to quitting.
        game.Step(1);
        Assert.True(AppInfo.IsQuitting);
    }

    [Fact]
    public void BrokenStoryDocumentRefusesToStartNamingTheDocument()
    {
        // The damage is done to a copy, which leaves the content used by other tests intact.
        var content = boot.CopyContent();
        var chapter = Path.Combine(content, "Assets", "Resources", "Narrel", "Chapter2.bytes");
        // Keeping the first 40 bytes leaves a document that exists but breaks off, which is a
        // different failure from a missing one. The range throws if the file is ever shorter than
        // that.
        File.WriteAllBytes(chapter, File.ReadAllBytes(chapter)[..40]);
        var game = boot.Start();

        Assert.False(boot.RunToStartButton(maxFrames: 300));

        // One damaged chapter may cause several faults, so only the first has to name it.
        var faults = game.Log.Messages(LogLevel.Error).Where(m => m.StartsWith("Story document", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(faults);
        Assert.Contains("Narrel/Chapter2", faults[0]);
        Assert.True(game.FindObject("MessageBoxOkPanel").ActiveSelf);
        Assert.Contains("Narrel/Chapter2", game.Text("MessageBoxOkPanel/Card/Message"));
        Assert.False(File.Exists(Path.Combine(boot.DataDir, "Player.json")), "nothing was played or saved");
    }

    /// <summary>
    /// Two ways to fail: a table that exists with a type name that does not resolve, and a valid
    /// type with a path that does not exist.
    /// </summary>
    [Theory]
    [InlineData("Local/NewUserData", "NoSuchRecord")]
    [InlineData("Common/Missing", "ChapterDataContainer")]
    public void UnreadableDataTableBlocksWithTheReadErrorBox(string path, string typeName)
    {
        SceneManager.RegisterBuilder("PreloadOnly", () =>
        {
            var root = new GameObject("Startup");
            var worker = new GameObject("Preload");
            worker.Transform.SetParent(root.Transform);
            var task = worker.AddComponent<DataPreloadTask>();
            // The readable table comes first, so the failure is met with one good entry already in
            // the list. That table must still load at the end of the test.
            task.dataList = [new DataItem { path = "Common/ChapterData", typeName = "ChapterDataContainer" }, new DataItem { path = path, typeName = typeName }];
            root.AddComponent<StartupController>().configs = [new TaskConfig { worker = worker }];
        });
        var game = boot.Start("PreloadOnly");
        // Far more than the single frame a good preload needs, so a task still unfinished here is
        // blocked, not slow.
        game.Step(30);

        var task = game.Find<DataPreloadTask>("Startup/Preload");
        Assert.False(task.IsDone);
        // Progress stays at 0 even though one of the two tables is readable.
        Assert.Equal(0f, task.Progress);
        Assert.Contains($"Failed to load data {path}", game.Log.Messages(LogLevel.Error));
        Assert.NotNull(DataManager.Instance.Load<ChapterDataContainer>("Common/ChapterData"));
    }
}
