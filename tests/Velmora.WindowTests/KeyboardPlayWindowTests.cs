using Velmora.Engine;

namespace Velmora.WindowTests;

/// <summary>
/// The menus played with keys alone through the window: Tab/arrows move a drawn focus, Enter presses, Escape backs out.
/// </summary>
public sealed class KeyboardPlayWindowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("velmora-keys-").FullName;

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("VELMORA_KEEP_SHOTS") == null)
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    private static bool Near((byte R, byte G, byte B, byte A) p, Color c, int tolerance = 14) =>
        Math.Abs(p.R - c.R * 255) <= tolerance && Math.Abs(p.G - c.G * 255) <= tolerance && Math.Abs(p.B - c.B * 255) <= tolerance;

    private static int Count(PngImage image, Rect r, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        int n = 0;
        for (int y = (int)r.Y; y < (int)r.YMax; y++)
            for (int x = (int)r.X; x < (int)r.XMax; x++)
                if (test(image[x, y])) n++;
        return n;
    }

    private static string Keys(double at, double every, params string[] keys) =>
        string.Join(",\n", keys.Select((k, i) => $$"""{ "at": {{at + i * every:0.##}}, "key": "{{k}}" }"""));

    [WindowFact]
    public void New_game_settings_quit_and_continue_are_played_with_keys_alone()
    {
        var data = Path.Combine(folder, "data");
        var env = new Dictionary<string, string?> { ["VELMORA_CONTENT"] = null };
        var settingsShot = Path.Combine(folder, "settings.png");
        var first = Path.Combine(folder, "first.json");
        // Start screen, then the title menu without a save: the top button starts the story. In the chat Escape opens
        // the pause menu; its fourth button is the settings, whose first row (music) changes on Enter. Escape closes
        // the settings, Up wraps to the last button (the title menu), and there Up reaches Quit.
        File.WriteAllText(first, $$"""
            [
              {{Keys(3, 0, "Enter")}},
              {{Keys(6, 0.3, "Down", "Enter")}},
              {{Keys(12, 0.3, "Escape", "Down", "Down", "Down", "Down", "Enter")}},
              {{Keys(16, 0.3, "Down", "Enter")}},
              { "at": 17.5, "screenshot": "{{settingsShot}}" },
              {{Keys(18, 0.4, "Escape", "Up", "Enter")}},
              {{Keys(22, 0.3, "Up", "Enter")}}
            ]
            """);
        // Quit ends the run long before its frame limit.
        var run = GameProcess.Run(["--frames", "3600", "--script", first, "--data-dir", data], env, timeoutSeconds: 60);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");

        var menuShot = Path.Combine(folder, "menu.png");
        var chatShot = Path.Combine(folder, "chat.png");
        var second = Path.Combine(folder, "second.json");
        File.WriteAllText(second, $$"""
            [
              {{Keys(3, 0, "Enter")}},
              {{Keys(6, 0, "Tab")}},
              { "at": 6.5, "screenshot": "{{menuShot}}" },
              {{Keys(7, 0, "Enter")}},
              { "at": 12, "screenshot": "{{chatShot}}" }
            ]
            """);
        var again = GameProcess.Run(["--frames", "780", "--script", second, "--data-dir", data], env);
        Assert.True(again.ExitCode == 0, $"exit {again.ExitCode}: {again.Errors}");

        // The settings change was kept.
        Assert.Contains("\"Velmora.Settings.MusicVolume\": 0.8", File.ReadAllText(Path.Combine(data, "prefs.json")));

        // Tab put the focus on the top button (Continue now that a save exists): a ring just outside its left edge.
        var menu = PngImage.Load(menuShot);
        Assert.True(Count(menu, new Rect(114, 510, 6, 60), p => Near(p, EventSystemRing, 10)) > 100, "a focus ring beside the top button");
        Assert.Equal(0, Count(menu, new Rect(114, 590, 6, 60), p => Near(p, EventSystemRing, 10)));

        // Enter on it went on with the story (New game would have asked first): the chat shows its lines.
        var chat = PngImage.Load(chatShot);
        var background = chat[270, 900];
        Assert.NotEqual(background, chat[100, 300]);
        Assert.True(Count(chat, new Rect(45, 270, 450, 130), p => p.R > 120 && p.G > 120 && p.B > 120) > 500, "lines in the chat");
    }

    private static readonly Color EventSystemRing = Velmora.Engine.UI.EventSystem.FocusRingColor;
}
