/*
 * Starts the built game through GameProcess and judges it from outside, by its exit code, its
 * output and error text, and the screenshots or transcript it writes. Tests that need a window are
 * marked WindowFact; the others run headless or expect the game to stop before a window opens.
 * Several tests point VELMORA_CONTENT at a fixture folder to get the small WindowCheck scene,
 * while the start screen test removes the variable. The temporary folder belongs to one test at a
 * time, because xUnit creates a new instance of the class for each test.
 */
using Velmora.Engine;

namespace Velmora.WindowTests;

/// <summary>The built game started as a child process: window runs under the test's X server, and start-up errors.</summary>
public sealed class GameProcessTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("velmora-game-").FullName;

    public void Dispose()
    {
        // Any value of the variable keeps the folder, so the pictures of a failing run can be
        // looked at. A failed delete is ignored, as it says nothing about the game.
        if (Environment.GetEnvironmentVariable("VELMORA_KEEP_SHOTS") == null)
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Builds the fixture content in this test's folder and returns a new dictionary on each call,
    /// so a test may add its own entries to it. GameProcess treats a null value as "remove this
    /// variable from the child".
    /// </summary>
    private Dictionary<string, string?> FixtureEnvironment() => new() { ["VELMORA_CONTENT"] = GameProcess.FixtureContent(folder) };

    /// <summary>
    /// Counts matching pixels with the right and bottom edges left out. The tests compare the count
    /// with a share of the rectangle or a small minimum, not an exact number, because glyphs and
    /// smoothed edges vary.
    /// </summary>
    private static int CountPixels(PngImage image, Rect r, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        int n = 0;
        for (int y = (int)r.Y; y < (int)r.YMax; y++)
            for (int x = (int)r.X; x < (int)r.XMax; x++)
                if (test(image[x, y])) n++;
        return n;
    }

    // The fixture lays out a 1080x1920 canvas; the default 540x960 window shows it at half size.
    private static readonly Rect Title = new(45, 200, 450, 60);
    /// <summary>
    /// Ends at y 360, well above the button at 590; the gap between them is what the fixture test
    /// checks for stray dark pixels.
    /// </summary>
    private static readonly Rect Subtitle = new(45, 300, 450, 60);
    private static readonly Rect StartButton = new(120, 590, 300, 80);

    [WindowFact]
    public void Game_starts_on_its_start_scene_and_the_start_button_opens_the_menu_through_a_real_click()
    {
        var before = Path.Combine(folder, "start.png");
        var after = Path.Combine(folder, "menu.png");
        var script = Path.Combine(folder, "start.json");
        // Null removes the variable from the child, so this test does not depend on the caller's
        // environment.
        var env = new Dictionary<string, string?> { ["VELMORA_CONTENT"] = null };
        var data = Path.Combine(folder, "data");

        // The start button shows once the start-up tasks are done (under two seconds of frame time).
        var startRun = GameProcess.Run(["--frames", "240", "--screenshot", before, "--data-dir", data], env);
        Assert.True(startRun.ExitCode == 0, $"exit {startRun.ExitCode}: {startRun.Errors}");

        // The click waits for the button to be shown, then the menu loads.
        File.WriteAllText(script, $$"""
            [
              { "frame": 1, "click": "Canvas/StartPanel/StartButton" },
              { "at": 6, "screenshot": "{{after}}" }
            ]
            """);
        // The run has to outlast the screenshot at 6 seconds: 420 frames are 7 seconds at 60
        // frames per second.
        var clickRun = GameProcess.Run(["--frames", "420", "--script", script, "--data-dir", data], env);
        Assert.True(clickRun.ExitCode == 0, $"exit {clickRun.ExitCode}: {clickRun.Errors}");

        // Canvas 1080x1920 at half size: the button is 600x150 at (0, -560) from the centre, the title 960x200 at (0, 470).
        var button = new Rect(120, 722.5f, 300, 75);
        // Canvas offsets count upwards from the centre, window rows downwards from the top. The
        // title's top edge is (960 - 470 - 100) / 2 = 195 and the button's is (960 + 560 - 75) / 2
        // = 722.5.
        var title = new Rect(30, 195, 480, 100);
        bool Gold((byte R, byte G, byte B, byte A) p) => p.R > 180 && p.G is > 130 and < 175 && p.B < 90;
        bool Light((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G > 200 && p.B > 180;
        bool Dark((byte R, byte G, byte B, byte A) p) => p.R < 60 && p.G < 60 && p.B < 70;

        var start = PngImage.Load(before);
        Assert.True(CountPixels(start, button, Gold) > button.Width * button.Height * 0.7, "start button drawn over its rect");
        // A strip just below the button must hold no gold, because a button drawn too tall would
        // still pass the coverage check above. The 6 pixel gap leaves out the smoothed edge.
        Assert.Equal(0, CountPixels(start, new Rect(button.X, button.YMax + 6, button.Width, 40), Gold));
        Assert.True(CountPixels(start, button, Dark) > 150, "dark label glyphs on the button");
        Assert.True(CountPixels(start, title, Light) > 800, "Latin title glyphs");

        var menu = PngImage.Load(after);
        // The same area was mostly gold before the click, so zero gold shows that the start panel
        // has gone.
        Assert.Equal(0, CountPixels(menu, button, Gold));
        // The menu's title card sits higher than the start screen's: its name at y 145-245, "Main Menu" at 270-310.
        var menuTitle = new Rect(30, 145, 480, 170);
        Assert.True(CountPixels(menu, menuTitle, Light) > 600, "the menu's title is shown");
    }

    [WindowFact]
    public void Fixture_screen_draws_Latin_and_CJK_text_and_its_button_takes_a_real_click()
    {
        var before = Path.Combine(folder, "before.png");
        var after = Path.Combine(folder, "after.png");
        var script = Path.Combine(folder, "script.json");
        File.WriteAllText(script, $$"""
            [
              { "frame": 20, "screenshot": "{{before}}" },
              { "frame": 30, "click": "Canvas/StartButton" },
              { "frame": 40, "screenshot": "{{after}}" }
            ]
            """);
        // The second picture is taken ten frames after the click, which gives the button time to
        // show its new tint, and the run goes on to frame 60.
        var result = GameProcess.Run(["--scene", "WindowCheck", "--frames", "60", "--script", script, "--data-dir", Path.Combine(folder, "data")], FixtureEnvironment());
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Errors}");

        var shot = PngImage.Load(before);
        // The rectangles used below are only right for this size, so it is checked before any
        // pixel is counted.
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        bool Dark((byte R, byte G, byte B, byte A) p) => p.R < 90 && p.G < 90 && p.B < 90;
        Assert.True(CountPixels(shot, Title, Dark) > 300, "Latin title has glyph pixels");
        Assert.True(CountPixels(shot, Subtitle, Dark) > 600, "CJK subtitle has glyph pixels");
        // Nothing is laid out between the subtitle and the button. An empty band here proves that
        // the dark pixels counted above are text and not the background.
        Assert.Equal(0, CountPixels(shot, new Rect(0, 380, 540, 150), Dark));

        bool Blue((byte R, byte G, byte B, byte A) p) => p.B > 140 && p.R < 80;
        bool Green((byte R, byte G, byte B, byte A) p) => p.G > 110 && p.R < 80 && p.B < 110;
        // 300 x 80 is 24000 pixels, so the 0.7 below asks for 16800 and leaves the rest to the
        // label and the corners.
        int area = (int)(StartButton.Width * StartButton.Height);
        Assert.True(CountPixels(shot, StartButton, Blue) > area * 0.7, "button drawn in its normal colour over its rect");
        Assert.Equal(0, CountPixels(shot, new Rect(StartButton.X, StartButton.YMax + 4, StartButton.Width, 40), Blue));

        // The click arrived through the window's input: the button is now selected and tinted for it.
        var clicked = PngImage.Load(after);
        // Blue and Green cannot both match one pixel, since one needs blue above 140 and the other
        // below 110; this therefore shows a real change of colour.
        Assert.True(CountPixels(clicked, StartButton, Green) > area * 0.7, "button tinted by the click");
        Assert.True(CountPixels(clicked, StartButton, p => p.R > 230 && p.G > 230 && p.B > 230) > 200, "label glyphs on the button");
    }

    [WindowFact]
    public void Screenshot_option_writes_the_last_frame_and_a_missing_object_fails_the_script()
    {
        var shot = Path.Combine(folder, "shot.png");
        var script = Path.Combine(folder, "bad.json");
        // No object has this path, so the entry can never be carried out and the run has to report
        // it.
        File.WriteAllText(script, """[ { "frame": 5, "click": "Canvas/NoSuchButton" } ]""");
        var result = GameProcess.Run(["--scene", "WindowCheck", "--frames", "20", "--screenshot", shot, "--script", script], FixtureEnvironment());
        // A failed script entry decides the exit code but does not stop the screenshot from being
        // written, which the checks below rely on.
        Assert.Equal(1, result.ExitCode);
        Assert.Contains("Script entry 0: no active object at \"Canvas/NoSuchButton\"", result.Errors);
        Assert.True(File.Exists(shot), "the screenshot is still written");
        Assert.Equal(540, PngImage.Load(shot).Width);
    }

    /// <summary>
    /// Code 2 goes with a command line that is refused, code 1 with a scene that cannot be found.
    /// No case needs a display, so this is a plain Theory.
    /// </summary>
    [Theory]
    [InlineData(2, "Unknown option --bogus", "--bogus")]
    [InlineData(2, "Option --frames needs a whole number above 0, not \"ten\"", "--frames", "ten")]
    [InlineData(2, "Option --scene needs a value (NAME)", "--scene")]
    [InlineData(2, "Option --screenshot needs the window; it cannot be used with --headless", "--headless", "--screenshot", "x.png")]
    [InlineData(1, "Scene \"Nowhere\" not found", "--headless", "--scene", "Nowhere", "--frames", "1")]
    [InlineData(2, "Option --language needs one of en, fr, de, es, pt, ja, zh-Hans, zh-Hant, not \"xx\"", "--language", "xx")]
    [InlineData(2, "Option --transcript needs --autoplay", "--headless", "--transcript", "run.txt")]
    public void Bad_command_lines_and_missing_scenes_exit_with_a_message(int exitCode, string message, params string[] args)
    {
        var result = GameProcess.Run(args, FixtureEnvironment());
        Assert.Equal(exitCode, result.ExitCode);
        // Matches a part of the error text, so other lines may stand around the message.
        Assert.Contains(message, result.Errors);
    }

    [Fact]
    public void Without_a_display_the_window_refuses_to_open_and_says_how_to_run_headless()
    {
        var env = FixtureEnvironment();
        // Both variables have to go: with either one left, the game could still find a display on
        // a desktop machine.
        env["DISPLAY"] = null;
        env["WAYLAND_DISPLAY"] = null;
        var result = GameProcess.Run(["--scene", "WindowCheck", "--frames", "5"], env);
        Assert.Equal(1, result.ExitCode);
        Assert.Contains("use --headless", result.Errors);

        // The same scene and environment succeed with --headless, so the failure above comes from
        // the missing display and not from the fixture.
        var headless = GameProcess.Run(["--headless", "--scene", "WindowCheck", "--frames", "30"], env);
        Assert.True(headless.ExitCode == 0, headless.Errors);
    }

    [Fact]
    public void A_termination_request_ends_the_run_through_the_normal_quit_path()
    {
        // Returns early elsewhere, so on other systems the test passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        using var game = GameProcess.Start(["--headless", "--scene", "WindowCheck", "--data-dir", Path.Combine(folder, "data")], FixtureEnvironment());
        var errors = new System.Text.StringBuilder();
        // The handler runs on another thread while the test may be reading the text, hence the
        // lock on both sides.
        game.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
        // Start redirects both streams and leaves the reading to its caller; an unread pipe could
        // fill up and block the game.
        game.BeginErrorReadLine();
        game.BeginOutputReadLine();
        Thread.Sleep(1500); // let it get past start-up and into its frame loop
        Assert.False(game.HasExited, "a run without --frames keeps going");
        // Sends SIGTERM, which a program can handle, whereas Process.Kill would end the game at
        // once and never reach its quit path.
        using (var kill = System.Diagnostics.Process.Start("kill", ["-TERM", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
        if (!game.WaitForExit(15000)) { game.Kill(); Assert.Fail("the game did not stop after SIGTERM"); }
        // The call with a time limit can return before the redirected text has all arrived; this
        // one waits for the end of the streams, so the message below is complete.
        game.WaitForExit();
        lock (errors) Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {errors}");
    }

    [Fact]
    public void Autoplay_in_a_language_names_its_ending_and_writes_the_transcript()
    {
        string transcript = Path.Combine(folder, "run.txt");
        // The fixed seed makes the run repeatable, which is what allows one particular ending to
        // be expected.
        var result = GameProcess.Run(["--headless", "--autoplay", "--seed", "3", "--language", "fr", "--data-dir", Path.Combine(folder, "data"), "--transcript", transcript]);
        Assert.True(result.ExitCode == 0, result.Errors);
        // The console names the ending in English even though the run is in French; the transcript
        // below carries the translated name.
        Assert.EndsWith("ending \"Closed File\"", result.Output.Trim(), StringComparison.Ordinal);
        var lines = File.ReadAllLines(transcript);
        Assert.Equal("# seed 3, language fr", lines[0]);
        Assert.Equal("== L'Heure arrêtée / I. Un appel après minuit ==", lines[1]);
        Assert.Equal("ending: Dossier classé", lines[^1]);
    }

    [Fact]
    public void Help_lists_every_option()
    {
        var result = GameProcess.Run(["--help"]);
        Assert.Equal(0, result.ExitCode);
        // The value names are part of the match, so renaming PATH or DIR in the help text fails
        // here too.
        foreach (var option in new[] { "--frames N", "--screenshot PATH", "--data-dir DIR", "--headless", "--scene NAME", "--script FILE", "--help" })
            Assert.Contains(option, result.Output);
    }
}
