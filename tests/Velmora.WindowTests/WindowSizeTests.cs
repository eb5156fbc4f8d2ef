using System.Text.Json;

namespace Velmora.WindowTests;

/// <summary>A test that starts its own X server with xvfb-run; skipped where there is none.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux() || !GameProcess.OnPath("xvfb-run"))
            Skip = "xvfb-run is not installed (scripts/test.sh installs it)";
    }
}

/// <summary>The window on a laptop-sized screen (1366x768): fitted at 9:16, remembered, fullscreen remembered.</summary>
public sealed class WindowSizeTests : IDisposable
{
    private const int ScreenWidth = 1366, ScreenHeight = 768;
    private readonly string folder = Directory.CreateTempSubdirectory("velmora-window-size-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    public static TheoryData<string, int, int, bool, int, int> Cases => new()
    {
        // remembered width, height, fullscreen (0 = nothing remembered) -> expected size; -1 = the fitted 9:16 size
        { "first start: largest 9:16 that fits", 0, 0, false, -1, -1 },
        { "a remembered size that fits", 360, 640, false, 360, 640 },
        { "a remembered size too tall for this screen shrinks in proportion", 600, 1200, false, 384, 768 },
        { "remembered fullscreen covers the screen", 360, 640, true, ScreenWidth, ScreenHeight },
    };

    [XvfbTheory]
    [MemberData(nameof(Cases))]
    public void The_window_fits_the_screen_and_remembers_its_size(string what, int rememberedWidth, int rememberedHeight, bool fullscreen, int expectedWidth, int expectedHeight)
    {
        var data = Directory.CreateDirectory(Path.Combine(folder, "data")).FullName;
        var prefsPath = Path.Combine(data, "prefs.json");
        if (rememberedWidth > 0)
            File.WriteAllText(prefsPath, $$"""{ "Velmora.Window.Width": {{rememberedWidth}}, "Velmora.Window.Height": {{rememberedHeight}}, "Velmora.Window.Fullscreen": {{(fullscreen ? 1 : 0)}} }""");
        var shot = Path.Combine(folder, "shot.png");

        var run = GameProcess.RunOnScreen(ScreenWidth, ScreenHeight, ["--frames", "20", "--screenshot", shot, "--data-dir", data],
            new Dictionary<string, string?> { ["VELMORA_CONTENT"] = null });
        Assert.True(run.ExitCode == 0, $"{what}: exit {run.ExitCode}: {run.Errors}");

        var image = PngImage.Load(shot);
        if (expectedWidth < 0)
        {
            // No window manager on this server: the whole screen is the work area.
            Assert.Equal(ScreenHeight, image.Height);
            Assert.Equal(ScreenHeight * 9 / 16, image.Width);
        }
        else
        {
            Assert.Equal((expectedWidth, expectedHeight), (image.Width, image.Height));
        }

        // What the next start opens with: the windowed size (not the fullscreen one) and the fullscreen state.
        using var prefs = JsonDocument.Parse(File.ReadAllText(prefsPath));
        var root = prefs.RootElement;
        int savedWidth = root.GetProperty("Velmora.Window.Width").GetInt32(), savedHeight = root.GetProperty("Velmora.Window.Height").GetInt32();
        Assert.Equal(fullscreen ? 1 : 0, root.GetProperty("Velmora.Window.Fullscreen").GetInt32());
        if (fullscreen) Assert.Equal((rememberedWidth, rememberedHeight), (savedWidth, savedHeight));
        else Assert.Equal((image.Width, image.Height), (savedWidth, savedHeight));
    }
}
