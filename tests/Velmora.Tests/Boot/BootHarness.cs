using Tessary.Narrel;
using Velmora.Engine;
using Velmora.Engine.Headless;

namespace Velmora.Tests.Boot;

/// <summary>
/// The real start scene over a fresh data folder (and optionally a copy of the content), with the process-wide
/// services forgotten before and after, so each test boots the game as a new process would.
/// </summary>
public sealed class BootHarness : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("velmora-boot-").FullName;
    private TestGame? game;

    public BootHarness()
    {
        Forget();
        DataDir = Path.Combine(folder, "data");
        Directory.CreateDirectory(DataDir);
    }

    public string DataDir { get; }
    public string? ContentRoot { get; private set; }
    public TestGame Game => game ?? throw new InvalidOperationException("Not started");

    /// <summary>A writable copy of the game's content (fonts shared), for tests that break a document.</summary>
    public string CopyContent()
    {
        var source = ContentPaths.Root;
        ContentRoot = Path.Combine(folder, "content");
        foreach (var dir in Directory.GetDirectories(source))
        {
            var target = Path.Combine(ContentRoot, Path.GetFileName(dir));
            if (Path.GetFileName(dir) == "fonts")
            {
                Directory.CreateDirectory(ContentRoot);
                Directory.CreateSymbolicLink(target, dir);
            }
            else CopyTree(dir, target);
        }
        return ContentRoot;
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) CopyTree(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    public TestGame Start(string scene = "Start")
    {
        game = TestGame.Start(scene, dataDir: DataDir, contentRoot: ContentRoot);
        return game;
    }

    /// <summary>Runs frames until the start button shows (or the limit passes).</summary>
    public bool RunToStartButton(int maxFrames = 600)
    {
        for (int frame = 0; frame < maxFrames; frame++)
        {
            if (Game.FindObject("StartButton").ActiveInHierarchy) return true;
            Game.Step(1);
        }
        return Game.FindObject("StartButton").ActiveInHierarchy;
    }

    /// <summary>Starts in English, runs the real start-up and presses Start: the game on the title menu.</summary>
    public TestGame StartToTitleMenu()
    {
        Velmora.Tests.Localisation.InterfaceLanguage.Fresh();
        var started = Start();
        Assert.True(RunToStartButton());
        started.Click("StartButton");
        started.RunUntil(() => SceneManager.ActiveScene?.Name == "MainMenu", maxFrames: 300);
        started.Step(1);
        return started;
    }

    private static void Forget() => GameSession.Reset();

    public void Dispose()
    {
        if (game != null)
        {
            GameDataManager.GetInstance().Cleaner();
            game.Dispose();
        }
        Forget();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
