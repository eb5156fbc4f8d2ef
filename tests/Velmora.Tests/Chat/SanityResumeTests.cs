using Tessary.Narrel;
using Velmora.Engine;
using Velmora.Engine.Headless;
using Velmora.Engine.Input;
using Velmora.Tests.Boot;

namespace Velmora.Tests.Chat;

/// <summary>The sanity meter when a saved story is continued after a restart.</summary>
[Collection(EngineCollection.Name)]
public sealed class SanityResumeTests : IDisposable
{
    private BootHarness boot = new();

    public void Dispose()
    {
        boot.Dispose();
        Velmora.Tests.Localisation.InterfaceLanguage.Fresh();
    }

    [Fact]
    public void Continuing_a_save_shows_its_sanity_from_the_first_frame()
    {
        // A story a few lines in, saved at a sanity no chapter starts with, then the game quits.
        var game = boot.StartToTitleMenu();
        game.Press(Key.Enter);
        game.RunUntil(() => SceneManager.ActiveScene?.Name == "Game", maxFrames: 300);
        game.RunUntil(() => LocalServerService.Instance.State.RecordItems.Count >= 3, maxFrames: 60 * 30);
        const int saved = 62;
        var rules = LocalServerService.Instance;
        rules.Player.Insane = saved;
        rules.SavePlayer();
        DatabaseService.Instance.SaveDocuments();
        var files = Directory.GetFiles(boot.DataDir).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);
        boot.Dispose();
        boot = new BootHarness();
        foreach (var (name, bytes) in files) File.WriteAllBytes(Path.Combine(boot.DataDir, name), bytes);

        game = boot.StartToTitleMenu();
        game.Press(Key.Enter);
        game.RunUntil(() => SceneManager.ActiveScene?.Name == "Game", maxFrames: 300);
        var meter = game.Find<InsaneControl>("Game");
        var shown = new List<string>();
        for (int frame = 0; frame < 90; frame++)
        {
            shown.Add($"{game.Text("Header/Sanity/Value")} {meter.InsaneFraction:0.00}");
            game.Step(1);
        }
        // Neither a count up from zero nor a chapter's start value on the way.
        Assert.All(shown, s => Assert.Equal($"{saved} {saved / 100f:0.00}", s));
        Assert.Empty(game.Log.Messages(LogLevel.Error));
    }
}
