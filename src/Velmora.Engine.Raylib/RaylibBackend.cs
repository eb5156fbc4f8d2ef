using System.Numerics;
using Raylib_cs;
using Velmora.Engine.Audio;
using Velmora.Engine.Headless;
using Velmora.Engine.Input;
using Velmora.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Velmora.Engine.Raylib;

/// <summary>
/// The desktop window: portrait, resizable, high-DPI aware, vsynced at the target rate. F11 switches between the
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
    private bool disposed;
    private bool drawing;

    public RaylibBackend(RaylibBackendOptions? options = null)
    {
        options ??= new RaylibBackendOptions();
        if (open) throw new InvalidOperationException("A window is already open");
        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("No display to open a window on (DISPLAY is not set); use --headless");

        // Font first: a missing font should fail before a window flashes up.
        var metrics = options.FontPath == null ? RaylibFontMetrics.LoadDefault() : new RaylibFontMetrics(File.ReadAllBytes(options.FontPath));
        var seed = ContentCodePoints.Seed(options.SeedContentRoot ?? TryContentRoot());

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(options.Width, options.Height, options.Title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("The window could not be opened");
        open = true;
        // Escape belongs to the game (back buttons), not to raylib's quit shortcut.
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetWindowMinSize(180, 320);
        RL.SetTargetFPS(options.TargetFps);

        clock = new RaylibFrameClock(options.TargetFps);
        renderer = new RaylibRenderer(metrics, seed);
        audio = options.Audio ? RaylibAudioDevice.Open() : new SilentAudioDevice();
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

    public void BeginFrame()
    {
        if (RL.WindowShouldClose()) CloseRequested = true;
        if (RL.IsKeyPressed(KeyboardKey.F11)) RL.ToggleBorderlessWindowed();
        if (drawing) return;
        RL.BeginDrawing();
        // Black outside whatever the canvases cover: the letterbox bars.
        RL.ClearBackground(Raylib_cs.Color.Black);
        drawing = true;
    }

    public void EndFrame()
    {
        if (!drawing) BeginFrame();
        // Ends the frame: swaps, waits for the target rate and samples input for the next frame.
        RL.EndDrawing();
        drawing = false;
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

    private static string? TryContentRoot()
    {
        try { return ContentPaths.Root; }
        catch (DirectoryNotFoundException) { return null; }
    }
}
