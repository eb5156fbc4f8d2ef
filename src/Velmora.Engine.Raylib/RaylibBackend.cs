using System.Numerics;
using Raylib_cs;
using Velmora.Engine.Audio;
using Velmora.Engine.Headless;
using Velmora.Engine.Input;
using Velmora.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Velmora.Engine.Raylib;

/// <summary>
/// The desktop window: portrait, resizable, sized with the desktop's scale, vsynced at the target rate once the game takes input
/// (start-up frames run unpaced). It opens at the largest 9:16 size that fits the work area, or at a given size
/// shrunk to fit, and shows a progress bar at once. F11 switches between the
/// window and borderless fullscreen (which keeps the monitor's mode); closing the window raises
/// <see cref="CloseRequested"/> so the host can quit in order. Only one can be open per process (raylib has one
/// window).
/// </summary>
public sealed class RaylibBackend : IBackend
{
    private static bool open;

    private readonly RaylibFrameClock clock;
    private readonly RaylibRenderer renderer;
    private readonly RaylibInput input = new();
    private readonly IAudioDevice audio;
    private readonly RaylibBackendOptions options;
    private bool disposed;
    private bool drawing;
    private (int Width, int Height) windowedSize;
    private bool burst;
    // Desktop pixels per window pixel (2 on a doubled desktop); remembered sizes are in window pixels.
    private float desktopScale = 1f;
    // A scene that never reports it takes input still gets paced frames after this long.
    private const double MaxUnpacedSeconds = 3;

    public RaylibBackend(RaylibBackendOptions? options = null)
    {
        options ??= new RaylibBackendOptions();
        if (open) throw new InvalidOperationException("A window is already open");
        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("No display to open a window on (DISPLAY is not set); use --headless");

        // A missing font should fail before a window flashes up.
        var fontPath = options.FontPath ?? RaylibFontMetrics.DefaultPath;
        if (!File.Exists(fontPath)) throw new FileNotFoundException($"Font not found: {fontPath}", fontPath);

        // Read and parsed while the window opens (the display connection and GL context take the longest), with the
        // windowing library's symbol lookup for the click queue.
        RaylibFontMetrics? loadedMetrics = null;
        Exception? fontError = null;
        var fontReader = new Thread(() =>
        {
            try { loadedMetrics = new RaylibFontMetrics(File.ReadAllBytes(fontPath)); }
            catch (Exception e) when (e is not OutOfMemoryException) { fontError = e; }
            ButtonEventQueue.ResolveAhead();
        }) { IsBackground = true, Name = "FontRead" };
        fontReader.Start();

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow;
        // Where window coordinates are points (macOS), raylib's high-DPI mode gives the framebuffer the real pixels.
        // Elsewhere they are pixels already: the window is sized in them with the desktop's scale applied here, and
        // everything is drawn at full resolution (raylib's own scaling there is lost on the first resize).
        if (OperatingSystem.IsMacOS()) flags |= ConfigFlags.HighDpiWindow;
        this.options = options;
        // Start-up frames run unpaced: the start-up steps advance one a frame, and waiting for the display between
        // them would only keep the player waiting. Pacing starts once the game takes input (or after a few seconds).
        burst = options.UnpacedStartup && (options.VSync || options.TargetFps > 0);
        if (options.VSync && !burst) flags |= ConfigFlags.VSyncHint;
        RL.SetConfigFlags(flags);
        var requested = options.FitToScreen ? (Width: 540, Height: 960) : (options.Width, options.Height);
        RL.InitWindow(requested.Width, requested.Height, options.Title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("The window could not be opened");
        open = true;
        // Escape belongs to the game (back buttons), not to raylib's quit shortcut.
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetTargetFPS(burst ? 0 : options.TargetFps);
        Place(options);
        RL.ClearWindowState(ConfigFlags.HiddenWindow);
        if (options.Fullscreen) RL.ToggleBorderlessWindowed();
        // The window shows at once with a progress bar; the font, the renderer and the sound card come after, then
        // the start scene draws its own.
        PresentProgress(0.1f);

        fontReader.Join();
        if (fontError != null) throw new InvalidDataException($"The font {fontPath} could not be read: {fontError.Message}", fontError);
        var metrics = loadedMetrics!;
        clock = new RaylibFrameClock(options.TargetFps);
        renderer = new RaylibRenderer(metrics);
        audio = options.Audio ? new OpeningAudioDevice() : new SilentAudioDevice();
    }

    /// <summary>
    /// Shows a frame of the start-up progress bar (before any scene draws). The first one counts as the first frame
    /// the player sees.
    /// </summary>
    public void PresentProgress(float progress)
    {
        if (drawing) return;
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
        float barWidth = w * 0.6f, barHeight = Math.Max(4f, h * 0.006f);
        float x = (w - barWidth) / 2, y = h * 0.75f;
        RL.DrawRectangleRec(new Rectangle(x, y, barWidth, barHeight), new Raylib_cs.Color(60, 60, 70, 255));
        RL.DrawRectangleRec(new Rectangle(x, y, barWidth * Math.Clamp(progress, 0f, 1f), barHeight), new Raylib_cs.Color(227, 176, 75, 255));
        RL.EndDrawing();
        StartupTimes.FramePresented();
    }

    /// <summary>The size of the window in window pixels while not fullscreen (what is remembered for the next start).</summary>
    public (int Width, int Height) WindowedSize
    {
        get
        {
            if (!IsFullscreen) windowedSize = ((int)MathF.Round(RL.GetScreenWidth() / desktopScale), (int)MathF.Round(RL.GetScreenHeight() / desktopScale));
            return windowedSize;
        }
    }

    /// <summary>True while the window covers the monitor (F11).</summary>
    public bool IsFullscreen => RL.IsWindowState(ConfigFlags.BorderlessWindowMode) || RL.IsWindowFullscreen();

    // Raylib's window calls take desktop pixels. Sizes asked for and remembered are those divided by the desktop's
    // scale, so a window keeps its apparent size on desktops of another scale.
    private void Place(RaylibBackendOptions options)
    {
        int monitor = RL.GetCurrentMonitor();
        var monitorPos = RL.GetMonitorPosition(monitor);
        var area = (X: (int)monitorPos.X, Y: (int)monitorPos.Y, Width: RL.GetMonitorWidth(monitor), Height: RL.GetMonitorHeight(monitor));
        bool managed = false;
        if (X11WorkArea.Read() is { } work)
        {
            // The work area spans every monitor; keep the part on this one.
            int x0 = Math.Max(area.X, work.X), y0 = Math.Max(area.Y, work.Y);
            int x1 = Math.Min(area.X + area.Width, work.X + work.Width), y1 = Math.Min(area.Y + area.Height, work.Y + work.Height);
            if (x1 - x0 >= 180 && y1 - y0 >= 320) { area = (x0, y0, x1 - x0, y1 - y0); managed = true; }
        }
        if (area.Width <= 0 || area.Height <= 0) return;
        float scale = OperatingSystem.IsMacOS() ? 1f : Math.Max(1f, RL.GetWindowScaleDPI().X);
        desktopScale = scale;
        // A window manager adds a title bar above the client area.
        int decorations = managed ? (int)MathF.Ceiling(32 * scale) : 0;
        int availWidth = area.Width, availHeight = area.Height - decorations;

        (int Width, int Height) size = options.FitToScreen
            ? WindowFit.LargestPortrait(availWidth, availHeight)
            : WindowFit.Within((int)MathF.Round(options.Width * scale), (int)MathF.Round(options.Height * scale), availWidth, availHeight);
        RL.SetWindowMinSize(Math.Min(size.Width, (int)(180 * scale)), Math.Min(size.Height, (int)(320 * scale)));
        RL.SetWindowSize(size.Width, size.Height);
        RL.SetWindowPosition(area.X + (area.Width - size.Width) / 2, area.Y + decorations + (availHeight - size.Height) / 2);
        windowedSize = ((int)MathF.Round(size.Width / scale), (int)MathF.Round(size.Height / scale));
    }

    public IFrameClock Clock => clock;
    public IInputSource Input => input;
    /// <summary>The window's input with its injection methods, for scripted runs.</summary>
    public RaylibInput RaylibInput => input;
    public IRenderer Renderer => renderer;
    public RaylibRenderer RaylibRenderer => renderer;
    public IAudioDevice Audio => audio;

    public Vector2 WindowSize => new(RL.GetScreenWidth(), RL.GetScreenHeight());

    public bool CloseRequested { get; private set; }

    private bool? fullscreenWanted;

    /// <summary>Covers the monitor or returns to the window, at the start of the next frame (as F11 does).</summary>
    public void SetFullscreen(bool on) => fullscreenWanted = on;

    public void BeginFrame()
    {
        if (RL.WindowShouldClose()) CloseRequested = true;
        bool toggle = RL.IsKeyPressed(KeyboardKey.F11);
        if (fullscreenWanted is { } wanted)
        {
            toggle = wanted != IsFullscreen;
            fullscreenWanted = null;
        }
        if (toggle)
        {
            _ = WindowedSize; // remembered from before the switch
            RL.ToggleBorderlessWindowed();
        }
        if (drawing) return;
        RL.BeginDrawing();
        // The window is cleared by whoever fills it: the renderer's copy of its kept picture covers every pixel, and a
        // clear before it would cost the software rasteriser a pass of its own (a texture read flushes pending work).
        renderer.BeginWindowFrame();
        drawing = true;
    }

    public void EndFrame()
    {
        if (!drawing) BeginFrame();
        // A frame nothing was drawn into shows black, not whatever the buffer held.
        if (!renderer.WindowFilled) RL.ClearBackground(Raylib_cs.Color.Black);
        // Ends the frame: swaps, waits for the target rate and samples input for the next frame.
        RL.EndDrawing();
        drawing = false;
        if (burst && (StartupTimes.InteractiveMs != null || RL.GetTime() > MaxUnpacedSeconds)) EndBurst();
    }

    private void EndBurst()
    {
        burst = false;
        RL.SetTargetFPS(options.TargetFps);
        if (options.VSync) RL.SetWindowState(ConfigFlags.VSyncHint);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        audio.Dispose();
        renderer.Dispose();
        RL.CloseWindow();
        open = false;
    }
}
