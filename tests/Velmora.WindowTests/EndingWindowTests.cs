using Velmora.Engine;

namespace Velmora.WindowTests;

/// <summary>The title menu and the ending card as the window draws them, on a story played to its end.</summary>
public sealed class EndingWindowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("velmora-ending-").FullName;

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("VELMORA_KEEP_SHOTS") == null)
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    private static bool Near((byte R, byte G, byte B, byte A) p, Color c, int tolerance = 16) =>
        Math.Abs(p.R - c.R * 255) <= tolerance && Math.Abs(p.G - c.G * 255) <= tolerance && Math.Abs(p.B - c.B * 255) <= tolerance;

    // Pixels of a colour along one row between two x positions.
    private static int Count(PngImage image, int y, int fromX, int toX, Color c) =>
        Enumerable.Range(fromX, toX - fromX).Count(x => Near(image[x, y], c));

    [WindowFact]
    public void A_finished_story_offers_continue_and_new_game_and_resuming_it_shows_the_ending_card_over_the_last_line()
    {
        var data = Path.Combine(folder, "data");
        var played = GameProcess.Run(["--headless", "--autoplay", "--seed", "3", "--data-dir", data],
            new Dictionary<string, string?> { ["VELMORA_CONTENT"] = null }, timeoutSeconds: 240);
        Assert.True(played.ExitCode == 0, $"autoplay exit {played.ExitCode}: {played.Errors}");

        var menu = Path.Combine(folder, "menu.png");
        var card = Path.Combine(folder, "card.png");
        var script = Path.Combine(folder, "play.json");
        File.WriteAllText(script, $$"""
            [
              { "at": 3, "key": "Enter" },
              { "at": 5, "screenshot": "{{menu}}" },
              { "at": 5.5, "key": "Enter" },
              { "at": 22, "screenshot": "{{card}}" }
            ]
            """);
        var run = GameProcess.Run(["--frames", "1440", "--script", script, "--data-dir", data],
            new Dictionary<string, string?> { ["VELMORA_CONTENT"] = null });
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");

        // The 540x960 window: half the 1080x1920 canvas. The title menu: the gold play button, then a second (navy) row for
        // "New game" right under it, where a new player's menu has none.
        var gold = Color.Parse("#C9973A");
        var navy = Color.Parse("#1C2438");
        var title = PngImage.Load(menu);
        Assert.True(Count(title, 515, 130, 410, gold) > 240, "the play button");
        Assert.True(Count(title, 598, 130, 410, navy) > 200, "the new game button under it");

        // The ending card: its gold "play again" button over the dimmed chat, and the chat's last line ("THE END.
        // Closed File.") still there below the card, dimmed but lighter than its bubble.
        var end = PngImage.Load(card);
        Assert.True(Count(end, 562, 130, 410, gold) > 240, "the play again button");
        int ink = Enumerable.Range(0, 30).Max(dy => Enumerable.Range(140, 260).Count(x => end.Luma(x, 870 + dy) > 24));
        Assert.True(ink > 10, $"the last line's letters below the card ({ink} bright pixels)");
    }
}
