using System.Globalization;
using System.Text.RegularExpressions;
using Velmora.Engine;

namespace Velmora.WindowTests;

/// <summary>
/// The game played with keys alone through the window: Tab/arrows move a drawn focus, Enter presses, Escape backs out;
/// in the chat Enter shows and moves on the lines and 1-4 answer.
/// </summary>
public sealed partial class KeyboardPlayWindowTests : IDisposable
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

    private static string Keys(double after, params string[] keys) =>
        string.Join(",\n", keys.Select(k => $$"""{ "after": {{after.ToString(CultureInfo.InvariantCulture)}}, "key": "{{k}}" }"""));

    private string Shot(string name) => Path.Combine(folder, name + ".png").Replace("\\", "/", StringComparison.Ordinal);

    // The start screen's button, then the title menu's top button (the story: a new game, or Continue with a save).
    private const string ToTitleMenu = """
        { "until": "StartButton", "for": 30 },
        { "after": 0.5, "key": "Enter" },
        { "until": "MenuPanel/PlayButton", "for": 30 }
        """;

    // From the wait screen: Escape opens the pause menu, Up wraps to its last button (the title menu), and there Up
    // reaches Quit.
    private static readonly string QuitFromWaitScreen = $$"""
        { "after": 0.5, "key": "Escape" },
        {{Keys(0.5, "Up")}},
        {{Keys(0.3, "Enter")}},
        { "until": "MenuPanel/QuitButton", "for": 20 },
        {{Keys(1, "Up")}},
        {{Keys(0.3, "Enter")}}
        """;

    /// <summary>Runs the game on the script to its end (the script quits) and answers the run's log.</summary>
    private string Play(string name, string script, string data)
    {
        var path = Path.Combine(folder, name + ".json");
        File.WriteAllText(path, script);
        var logs = Path.Combine(folder, name + "-logs");
        var env = new Dictionary<string, string?> { ["VELMORA_CONTENT"] = null, ["VELMORA_LOG_DIR"] = logs };
        // Quit ends the run long before its frame limit.
        var run = GameProcess.Run(["--frames", "12000", "--script", path, "--data-dir", data], env, timeoutSeconds: 170);
        Assert.True(run.ExitCode == 0, $"{name}: exit {run.ExitCode}: {run.Errors}");
        Assert.DoesNotContain("the run ended before the script did", run.Errors, StringComparison.Ordinal);
        return File.ReadAllText(Path.Combine(logs, "velmora.log"));
    }

    [GeneratedRegex(@"^(\S+Z) INFO  Wait screen shows (\d\d):(\d\d):(\d\d), the next passage is due at (\S+) UTC$", RegexOptions.Multiline)]
    private static partial Regex WaitScreenLine();

    private sealed record Shown(DateTime LoggedUtc, TimeSpan Clock, DateTime DueUtc);

    private static Shown WaitScreenShown(string log)
    {
        var m = Assert.Single(WaitScreenLine().Matches(log));
        static DateTime Utc(string s) => DateTime.Parse(s.TrimEnd('Z'), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);
        var clock = new TimeSpan(int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture));
        return new Shown(Utc(m.Groups[1].Value), clock, Utc(m.Groups[5].Value));
    }

    // Gold digits of the wait screen's clock, and the clock's area in the 540x960 window.
    private static readonly Color ClockGold = Color.Parse("#C9973A");
    private static readonly Rect ClockArea = new(45, 455, 450, 90);

    [WindowFact]
    public void New_game_settings_a_sleep_quit_and_continue_are_played_with_keys_alone()
    {
        var data = Path.Combine(folder, "data");
        // In the chat Escape opens the pause menu; its fourth button is the settings. There Down walks the rows from
        // the top: the third (text speed) goes Normal -> Fast on Enter, three more reach the notifications, switched
        // off so the sleep leaves no wake-up process behind; "tap to show a line at once" between them stays on.
        // Escape closes the settings, Escape again the menu. Then Enter shows each line at once and moves on, 1 takes
        // the first answer, until a passage ends in a sleep and the wait screen shows. Keyed this fast the passage
        // takes about half a minute, so the chat's picture is taken a few seconds in, well before it ends; the wait
        // for the wait screen allows three times that.
        var firstLog = Play("first", $$"""
            [
              {{ToTitleMenu}},
              {{Keys(1, "Down")}},
              {{Keys(0.3, "Enter")}},
              { "until": "Header/MenuButton", "for": 30 },
              {{Keys(1, "Escape")}},
              {{Keys(0.3, "Down", "Down", "Down", "Down", "Enter")}},
              {{Keys(1, "Down")}},
              {{Keys(0.25, "Down", "Down", "Enter", "Down", "Down", "Down", "Enter")}},
              { "after": 0.5, "screenshot": "{{Shot("settings")}}" },
              {{Keys(0.3, "Escape")}},
              {{Keys(0.5, "Escape")}},
              { "after": 0.5, "repeat": ["Enter", "Enter", "Digit1"], "every": 0.034, "for": 8 },
              { "after": 0, "screenshot": "{{Shot("chat")}}" },
              { "after": 0, "repeat": ["Enter", "Enter", "Digit1"], "every": 0.034, "until": "WaitScreen/Clock", "for": 100 },
              { "after": 1.5, "screenshot": "{{Shot("wait-before-quit")}}" },
              {{QuitFromWaitScreen}}
            ]
            """, data);

        // Tab puts the focus on the top button, Continue now that a save exists; Enter goes back to the sleep.
        var againLog = Play("second", $$"""
            [
              {{ToTitleMenu}},
              {{Keys(1, "Tab")}},
              { "after": 0.5, "screenshot": "{{Shot("menu")}}" },
              {{Keys(0.2, "Enter")}},
              { "until": "WaitScreen/Clock", "for": 30 },
              { "after": 1.5, "screenshot": "{{Shot("wait-after-continue")}}" },
              {{QuitFromWaitScreen}}
            ]
            """, data);

        // The settings were kept: text speed fast, no wake-up notices, tap to show at once left on.
        var prefs = File.ReadAllText(Path.Combine(data, "prefs.json"));
        Assert.Contains("\"Velmora.Settings.TextSpeed\": 2", prefs);
        Assert.Contains("\"Velmora.Settings.Notifications\": 0", prefs);
        Assert.DoesNotContain("\"Velmora.Settings.TapToReveal\": 0", prefs);
        Assert.False(File.Exists(Path.Combine(data, "WakeUp.json")), "no wake-up notice was handed to the desktop");

        // Both runs showed the same sleep: its due time survived quitting, and each clock showed the time left until
        // it (less the wake-up transition) when it appeared.
        var before = WaitScreenShown(firstLog);
        var after = WaitScreenShown(againLog);
        Assert.Equal(before.DueUtc, after.DueUtc);
        foreach (var shown in new[] { before, after })
        {
            var expected = shown.DueUtc - shown.LoggedUtc - TimeSpan.FromSeconds(4.5);
            Assert.InRange((shown.Clock - expected).TotalSeconds, -1.5, 1.5);
        }
        Assert.True(before.Clock >= TimeSpan.FromMinutes(1), $"the first sleep showed {before.Clock}");
        Assert.True(after.Clock < before.Clock, $"the clock went on while the game was closed: {before.Clock} then {after.Clock}");

        // Lines in the chat halfway.
        var chat = PngImage.Load(Shot("chat"));
        Assert.True(Count(chat, new Rect(45, 150, 450, 600), p => p.R > 120 && p.G > 120 && p.B > 120) > 500, "lines in the chat");

        // The wait screen before quitting and after Continue: the clock's digits, different ones as it counts down.
        var waitBefore = PngImage.Load(Shot("wait-before-quit"));
        var waitAfter = PngImage.Load(Shot("wait-after-continue"));
        foreach (var wait in new[] { waitBefore, waitAfter })
            Assert.True(Count(wait, ClockArea, p => Near(p, ClockGold, 30)) > 400, "the clock's digits on the wait screen");
        int differing = 0;
        for (int y = (int)ClockArea.Y; y < (int)ClockArea.YMax; y++)
            for (int x = (int)ClockArea.X; x < (int)ClockArea.XMax; x++)
                if (Near(waitBefore[x, y], ClockGold, 30) != Near(waitAfter[x, y], ClockGold, 30)) differing++;
        Assert.True(differing > 50, "the clock shows another time after Continue");

        // Tab put the focus on the top button: a ring just outside its left edge. With a save six buttons fill the
        // space below the title: Continue spans y 465-540 in the window, New game 550-615.
        var menu = PngImage.Load(Shot("menu"));
        Assert.True(Count(menu, new Rect(114, 472, 6, 60), p => Near(p, EventSystemRing, 10)) > 100, "a focus ring beside the top button");
        Assert.Equal(0, Count(menu, new Rect(114, 553, 6, 60), p => Near(p, EventSystemRing, 10)));
        Assert.DoesNotContain("Z ERROR ", firstLog, StringComparison.Ordinal);
        Assert.DoesNotContain("Z ERROR ", againLog, StringComparison.Ordinal);
    }

    private static readonly Color EventSystemRing = Velmora.Engine.UI.EventSystem.FocusRingColor;
}
