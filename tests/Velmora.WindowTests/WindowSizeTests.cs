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

/// <summary>A test that starts its own X server; skipped where Xvfb is not installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || !GameProcess.OnPath("Xvfb"))
            Skip = "Xvfb is not installed (scripts/test.sh installs it)";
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

/// <summary>
/// The window on a doubled desktop (Xft.dpi 192 on a 2732x1536 screen): sized in desktop pixels, remembered in
/// window pixels, and the whole picture is on the screen. Read back from the X server itself, not from the game's
/// own screenshot, which draws off-screen.
/// </summary>
public sealed class ScaledDesktopTests : IDisposable
{
    private const int ScreenWidth = 2732, ScreenHeight = 1536;
    private readonly string folder = Directory.CreateTempSubdirectory("velmora-scaled-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    [XvfbFact]
    public async Task On_a_doubled_desktop_the_window_fits_and_shows_the_whole_start_screen()
    {
        using var server = PrivateXServer.Start(ScreenWidth, ScreenHeight);
        server.SetResources("Xft.dpi:\t192\n");
        var data = Path.Combine(folder, "data");
        using var game = GameProcess.Start(["--frames", "600", "--startup-times", "--data-dir", data],
            new Dictionary<string, string?> { ["DISPLAY"] = server.Name, ["VELMORA_CONTENT"] = null }, fixedWindow: false);
        try
        {
            var ready = Task.Run(() =>
            {
                for (string? line; (line = game.StandardOutput.ReadLine()) != null;)
                    if (line.StartsWith("startup interactive", StringComparison.Ordinal)) return true;
                return false;
            });
            Assert.True(await ready.WaitAsync(TimeSpan.FromSeconds(60)), "the start screen became interactive");
            await Task.Delay(500); // a few frames with the start button shown

            // 9:16 over the whole height, centred (no window manager: the screen is the work area).
            int width = ScreenHeight * 9 / 16, left = (ScreenWidth - width) / 2;
            var pixels = server.Capture(left, 0, width, ScreenHeight);
            int Count(int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> test)
            {
                int n = 0;
                for (int y = y0; y < y1; y++) for (int x = x0; x < x1; x++) if (test(pixels[y * width + x])) n++;
                return n;
            }
            bool Gold((byte R, byte G, byte B) p) => p.R > 180 && p.G is > 130 and < 175 && p.B < 90;
            // The start button sits in the lower part of the window, centred; cut-off drawing leaves it off-screen.
            int button = Count(width / 4, ScreenHeight * 7 / 10, width * 3 / 4, ScreenHeight * 4 / 5, Gold);
            Assert.True(button > width * ScreenHeight / 100, $"start button on the screen ({button} gold pixels)");
            // The window's own edges are inside that area: beside it the screen stays black.
            Assert.True(Count(0, 0, 8, ScreenHeight, p => p.R + p.G + p.B > 0) > 7 * ScreenHeight, "window's left edge");
            Assert.DoesNotContain(server.Capture(left - 8, 0, 8, ScreenHeight), p => p.R + p.G + p.B > 0);

            // A termination request quits in order, which stores the window's size.
            using (var term = System.Diagnostics.Process.Start("kill", ["-TERM", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
                await term.WaitForExitAsync();
            await game.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            await game.WaitForExitAsync();
        }
        // Remembered in window pixels: the same window on a desktop of scale 1 would be half as big.
        var prefs = File.ReadAllText(Path.Combine(data, "prefs.json"));
        Assert.Contains($"\"Velmora.Window.Height\": {ScreenHeight / 2}", prefs, StringComparison.Ordinal);
    }
}

/// <summary>An Xvfb of its own (kept from resetting, so root-window properties stay), read back through libX11.</summary>
internal sealed unsafe class PrivateXServer : IDisposable
{
    private const string LibX11 = "libX11.so.6";
    private readonly System.Diagnostics.Process xvfb;
    private readonly nint display;

    private PrivateXServer(System.Diagnostics.Process xvfb, string name, nint display)
    {
        this.xvfb = xvfb;
        Name = name;
        this.display = display;
    }

    public string Name { get; }

    public static PrivateXServer Start(int width, int height)
    {
        for (int n = 150; n < 250; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var start = new System.Diagnostics.ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", $"{width}x{height}x24", "-noreset", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
            var process = System.Diagnostics.Process.Start(start)!;
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            for (int wait = 0; wait < 100 && !process.HasExited; wait++)
            {
                nint d = XOpenDisplay($":{n}");
                if (d != 0) return new PrivateXServer(process, $":{n}", d);
                Thread.Sleep(50);
            }
            if (!process.HasExited) process.Kill();
            process.Dispose();
        }
        throw new InvalidOperationException("No private X server could be started");
    }

    /// <summary>Sets the X resources (what xrdb would load), e.g. the desktop's DPI.</summary>
    public void SetResources(string resources)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(resources);
        fixed (byte* data = bytes)
            XChangeProperty(display, XDefaultRootWindow(display), XInternAtom(display, "RESOURCE_MANAGER", 0), 31 /* STRING */, 8, 0 /* replace */, data, bytes.Length);
        XSync(display, 0);
    }

    /// <summary>The screen's pixels in a rectangle, row by row.</summary>
    public (byte R, byte G, byte B)[] Capture(int x, int y, int width, int height)
    {
        var image = XGetImage(display, XDefaultRootWindow(display), x, y, (uint)width, (uint)height, ~0UL, 2 /* ZPixmap */);
        if (image == 0) throw new InvalidOperationException("XGetImage failed");
        try
        {
            // XImage: data at 16, bytes_per_line at 44, bits_per_pixel at 48 (LP64); 24-bit depth is 32 bits a pixel, BGRX.
            var data = *(byte**)(image + 16);
            int stride = *(int*)(image + 44), bpp = *(int*)(image + 48);
            if (bpp != 32) throw new InvalidOperationException($"unexpected {bpp} bits per pixel");
            var pixels = new (byte, byte, byte)[width * height];
            for (int row = 0; row < height; row++)
                for (int col = 0; col < width; col++)
                {
                    byte* p = data + row * stride + col * 4;
                    pixels[row * width + col] = (p[2], p[1], p[0]);
                }
            return pixels;
        }
        finally
        {
            XFree(*(nint*)(image + 16));
            XFree(image);
        }
    }

    public void Dispose()
    {
        XCloseDisplay(display);
        if (!xvfb.HasExited) xvfb.Kill();
        xvfb.WaitForExit();
        xvfb.Dispose();
    }

    [System.Runtime.InteropServices.DllImport(LibX11, CharSet = System.Runtime.InteropServices.CharSet.Ansi, BestFitMapping = false)] private static extern nint XOpenDisplay(string name);
    [System.Runtime.InteropServices.DllImport(LibX11)] private static extern int XCloseDisplay(nint display);
    [System.Runtime.InteropServices.DllImport(LibX11)] private static extern nint XDefaultRootWindow(nint display);
    [System.Runtime.InteropServices.DllImport(LibX11, CharSet = System.Runtime.InteropServices.CharSet.Ansi, BestFitMapping = false)] private static extern nint XInternAtom(nint display, string name, int onlyIfExists);
    [System.Runtime.InteropServices.DllImport(LibX11)] private static extern int XChangeProperty(nint display, nint window, nint property, nint type, int format, int mode, byte* data, int elements);
    [System.Runtime.InteropServices.DllImport(LibX11)] private static extern int XSync(nint display, int discard);
    [System.Runtime.InteropServices.DllImport(LibX11)] private static extern nint XGetImage(nint display, nint drawable, int x, int y, uint width, uint height, ulong planeMask, int format);
    [System.Runtime.InteropServices.DllImport(LibX11)] private static extern int XFree(nint data);
}
