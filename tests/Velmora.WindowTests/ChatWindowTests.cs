/*
 * Runs the real game in its own process with scripted input and checks the pixels of a screenshot.
 * The script clicks start, presses Enter and saves an image; the test then finds the speaker's
 * badge by its colour at the left edge and looks along its middle row for the bubble.
 */
using Tessary.Narrel;
using Velmora.Engine;

namespace Velmora.WindowTests;

/// <summary>The chat as the window draws it, reached through real input from the start screen with Enter.</summary>
public sealed class ChatWindowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("velmora-chat-").FullName;

    public void Dispose()
    {
        // Setting VELMORA_KEEP_SHOTS leaves the image behind for inspection. A folder that cannot
        // be deleted does not fail the test.
        if (Environment.GetEnvironmentVariable("VELMORA_KEEP_SHOTS") == null)
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Scales the colour from 0-1 to 0-255 and allows 14 steps a channel, which takes in blended
    /// edges; alpha is ignored.
    /// </summary>
    private static bool Near((byte R, byte G, byte B, byte A) p, Color c, int tolerance = 14) =>
        Math.Abs(p.R - c.R * 255) <= tolerance && Math.Abs(p.G - c.G * 255) <= tolerance && Math.Abs(p.B - c.B * 255) <= tolerance;

    [WindowFact]
    public void Enter_starts_the_story_and_a_speakers_lines_show_their_badge_beside_the_bubble()
    {
        var shot = Path.Combine(folder, "chat.png");
        var script = Path.Combine(folder, "chat.json");
        File.WriteAllText(script, $$"""
            [
              { "frame": 1, "click": "Canvas/StartPanel/StartButton" },
              { "at": 4, "key": "Enter" },
              { "at": 19, "screenshot": "{{shot}}" }
            ]
            """);
        // The data folder lies inside the temporary one, so the run starts without earlier saves
        // and is cleaned up with it.
        var run = GameProcess.Run(["--frames", "1260", "--script", script, "--data-dir", Path.Combine(folder, "data")],
            new Dictionary<string, string?> { ["VELMORA_CONTENT"] = null });
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");

        // Half size of the 1080x1920 canvas: the first speaker's badge is a 42 px circle at the left edge, the bubble
        // starts right of it.
        var image = PngImage.Load(shot);
        var badge = ChatItemModel.BadgeColorOf("Ames");
        var bubble = Color.Parse("#263049");
        var badgeRows = new List<int>();
        // A row counts with at least 20 badge pixels among the first 70, so stray pixels of that
        // colour are passed over.
        for (int y = 150; y < 900; y++)
        {
            int n = 0;
            for (int x = 0; x < 70; x++) if (Near(image[x, y], badge)) n++;
            if (n >= 20) badgeRows.Add(y);
        }
        // Asks for 30 rows, not 42, because the top and bottom of a circle are too narrow to
        // count.
        Assert.True(badgeRows.Count >= 30, $"{badgeRows.Count} rows of a badge");
        int middle = badgeRows[badgeRows.Count / 2];
        // The search starts at 60, so the default of 0 can only mean that no bubble was found.
        int firstBubble = Enumerable.Range(60, 80).FirstOrDefault(x => Near(image[x, middle], bubble));
        Assert.True(firstBubble > 0, "a bubble right of the badge");
        // Accepting x 0 keeps Last from throwing when no pixel in the row matches.
        int lastBadge = Enumerable.Range(0, 70).Last(x => Near(image[x, middle], badge) || x == 0);
        Assert.True(firstBubble > lastBadge, "the bubble starts after the badge ends");
    }
}
