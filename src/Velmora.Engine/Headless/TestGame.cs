using System.Numerics;
using Velmora.Engine.Input;
using Velmora.Engine.UI;

namespace Velmora.Engine.Headless;

/// <summary>
/// A headless game for tests: a manual clock with fixed frame steps, injected input going through the real event
/// routing, and a manual wall clock. Only one runs at a time (the engine is process-wide); Dispose restores globals.
/// </summary>
public sealed class TestGame : IDisposable
{
    private readonly WallClockRestore wallClock;
    private readonly List<string> tempFolders = new();
    private string? previousContentRoot;
    private bool disposed;

    private TestGame(HeadlessBackend backend, ManualWallClock clock, WallClockRestore restore)
    {
        Backend = backend;
        Clock = clock;
        wallClock = restore;
        Log = Engine.Log.Capture();
        Host = new GameHost(backend);
    }

    public GameHost Host { get; }
    public HeadlessBackend Backend { get; }
    /// <summary>The wall clock of real-time sleeps; advancing it moves the engine's real-time clock too.</summary>
    public ManualWallClock Clock { get; }
    /// <summary>Every log line since start.</summary>
    public LogCapture Log { get; }
    public double FrameStep => Backend.FrameClock.Step;

    /// <summary>Starts the engine headless and loads <paramref name="scene"/> (its Awake/OnEnable run before this returns).</summary>
    public static TestGame Start(string scene = "Start", string? dataDir = null, string? configDir = null, string? contentRoot = null,
        double frameStep = 1.0 / 60.0, Vector2? windowSize = null, DateTime? wallClockStart = null)
    {
        if (GameHost.Current != null) throw new InvalidOperationException("A game is already running; dispose it before starting another");
        // Objects left behind by code that ran without a host (plain unit tests) neither update nor leak into this game.
        Lifecycle.FlushDestroys();
        Lifecycle.Reset();
        RoutineRunner.Reset();
        MainThread.Reset();
        var previousRoot = ContentPaths.RawRoot;
        if (contentRoot != null) ContentPaths.Root = contentRoot;
        Resources.ClearCache();
        Templates.ClearCache();
        var clock = wallClockStart is { } start ? new ManualWallClock(start) : new ManualWallClock();
        var restore = new WallClockRestore(WallClock.Source);
        WallClock.Source = clock;
        var backend = new HeadlessBackend(frameStep, windowSize);
        double stepped = 0;
        long tickedSoFar = 0;
        backend.FrameClock.Stepped += dt =>
        {
            // Whole ticks with the remainder carried, so 60 steps of 1/60 s are exactly one second of wall time.
            stepped += dt;
            long target = (long)Math.Round(stepped * TimeSpan.TicksPerSecond);
            clock.Tick(TimeSpan.FromTicks(target - tickedSoFar));
            tickedSoFar = target;
        };
        clock.Advanced += span => backend.FrameClock.AdvanceRealtime(span.TotalSeconds);
        TestGame? game = null;
        try
        {
            var temps = new List<string>();
            AppInfo.ResetForTests(dataDir ?? NewTemp(temps, "data"));
            Prefs.ResetForTests(configDir ?? NewTemp(temps, "config"));
            game = new TestGame(backend, clock, restore) { previousContentRoot = previousRoot };
            game.tempFolders.AddRange(temps);
            game.Host.Start(scene);
            return game;
        }
        catch
        {
            if (game != null) game.Dispose();
            else { WallClock.Source = restore.Previous; ContentPaths.RawRoot = previousRoot; backend.Dispose(); }
            throw;
        }
    }

    private static string NewTemp(List<string> into, string kind)
    {
        var path = Path.Combine(Path.GetTempPath(), "velmora-test-" + kind + "-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(path);
        into.Add(path);
        return path;
    }

    public void Step(int frames = 1)
    {
        ThrowIfDisposed();
        for (int i = 0; i < frames; i++)
        {
            // Work on its own thread ends "between" frames here, as fast as the frames are a test's to count.
            BackgroundWork.Settle(TimeSpan.FromSeconds(30));
            Host.RunFrame();
        }
    }

    /// <summary>Runs as many fixed frames as cover <paramref name="seconds"/>.</summary>
    public void Step(double seconds) => Step((int)Math.Ceiling(seconds / FrameStep - 1e-6));

    /// <summary>Runs frames until the condition holds (checked before each frame); fails after <paramref name="maxFrames"/>.</summary>
    public void RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            Step(1);
        }
        if (condition()) return;
        throw new TimeoutException($"Condition not met within {maxFrames} frames ({maxFrames * FrameStep:F2} s of game time)");
    }

    /// <summary>Runs frames while work on other threads (sockets, files) finishes; fails after the real-time limit.</summary>
    public void WaitUntil(Func<bool> condition, TimeSpan realTimeLimit)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var deadline = Environment.TickCount64 + (long)realTimeLimit.TotalMilliseconds;
        while (!condition())
        {
            if (Environment.TickCount64 > deadline) throw new TimeoutException($"Condition not met within {realTimeLimit.TotalSeconds:F1} s of real time");
            Step(1);
            Thread.Sleep(2);
        }
    }

    /// <summary>The object at a path ("Canvas/Panel/Button"), or the first whose path ends with it ("Panel/Button").</summary>
    public GameObject FindObject(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        foreach (var scene in SceneManager.LoadedScenes)
            if (scene.Find(path) is { } exact) return exact;
        GameObject? inactive = null;
        foreach (var scene in SceneManager.LoadedScenes)
            foreach (var root in scene.RootObjects)
            {
                var found = FindBySuffix(root, "/" + path, ref inactive);
                if (found != null) return found;
            }
        return inactive ?? throw new InvalidOperationException($"No object \"{path}\" in the loaded scenes");
    }

    private static GameObject? FindBySuffix(GameObject obj, string suffix, ref GameObject? inactive)
    {
        if (obj.IsDestroyed) return null;
        if (("/" + obj.Path).EndsWith(suffix, StringComparison.Ordinal))
        {
            if (obj.ActiveInHierarchy) return obj;
            inactive ??= obj;
        }
        foreach (var child in obj.Transform.Children)
        {
            var found = FindBySuffix(child.GameObject, suffix, ref inactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>A component (or the object itself for <see cref="GameObject"/>) at a path.</summary>
    public T Find<T>(string path) where T : class
    {
        var obj = FindObject(path);
        if (obj is T self) return self;
        return obj.GetComponent<T>() ?? throw new InvalidOperationException($"\"{obj.Path}\" has no {typeof(T).Name} component");
    }

    /// <summary>The text shown by the object at a path (or by the first text control below it).</summary>
    public string Text(string path)
    {
        var obj = FindObject(path);
        var source = obj.GetComponent<ITextSource>() ?? obj.GetComponentInChildren<ITextSource>(includeInactive: true)
            ?? throw new InvalidOperationException($"\"{obj.Path}\" shows no text");
        return source.Text;
    }

    /// <summary>Window pixel position of the centre of an object's rect.</summary>
    public Vector2 ScreenPoint(string path) => ScreenPoint(FindObject(path));

    public Vector2 ScreenPoint(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        // Lay out first: objects made since the last frame (list items, resized windows) get their real rects.
        UiFrame.Layout(Backend.WindowSize);
        var rt = obj.RectTransform;
        var centre = rt.WorldRect.Center;
        if (obj.GetComponentInParent<Canvas>() is { } ui) return ui.CanvasToWindow(centre);
        // Outside any canvas: the root rect stands for one, scaled uniformly into the window.
        var root = (RectTransform)rt.Root;
        var canvas = root.Rect.Size;
        var window = Backend.WindowSize;
        float scale = canvas.X > 0 && canvas.Y > 0 ? Math.Min(window.X / canvas.X, window.Y / canvas.Y) : 1f;
        var origin = root.WorldRect.Min;
        var offset = (window - canvas * scale) / 2;
        var p = (centre - origin) * scale + offset;
        return new Vector2(p.X, window.Y - p.Y);
    }

    private GameObject Target(string path)
    {
        var obj = FindObject(path);
        if (!obj.ActiveInHierarchy) throw new InvalidOperationException($"\"{obj.Path}\" is inactive and cannot be clicked");
        return obj;
    }

    /// <summary>Presses and releases the pointer at the centre of the object, then runs one frame.</summary>
    public void Click(string path)
    {
        var p = ScreenPoint(Target(path));
        Queue(new InputEvent(InputEventKind.PointerMove, p));
        Queue(new InputEvent(InputEventKind.PointerDown, p));
        Queue(new InputEvent(InputEventKind.PointerUp, p));
        Step(1);
    }

    /// <summary>Drags from the centre of the object by a window-pixel delta over a few frames.</summary>
    public void Drag(string path, Vector2 delta, int frames = 5)
    {
        var start = ScreenPoint(Target(path));
        Queue(new InputEvent(InputEventKind.PointerMove, start));
        Queue(new InputEvent(InputEventKind.PointerDown, start));
        Step(1);
        frames = Math.Max(1, frames);
        for (int i = 1; i <= frames; i++)
        {
            Queue(new InputEvent(InputEventKind.PointerMove, start + delta * i / frames));
            Step(1);
        }
        Queue(new InputEvent(InputEventKind.PointerUp, start + delta));
        Step(1);
    }

    /// <summary>Scrolls the wheel over the centre of the object, then runs one frame.</summary>
    public void Scroll(string path, Vector2 delta)
    {
        var p = ScreenPoint(Target(path));
        Queue(new InputEvent(InputEventKind.PointerMove, p));
        Queue(new InputEvent(InputEventKind.Scroll, p, ScrollDelta: delta));
        Step(1);
    }

    /// <summary>Types text into whatever has keyboard focus, then runs one frame.</summary>
    public void Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var pointer = Backend.HeadlessInput.PointerPosition;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = char.IsSurrogatePair(text, i) ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
            Queue(new InputEvent(InputEventKind.Text, pointer, Char: cp));
        }
        Step(1);
    }

    /// <summary>Presses and releases a key, then runs one frame.</summary>
    public void Press(Key key, bool ctrl = false, bool shift = false)
    {
        var pointer = Backend.HeadlessInput.PointerPosition;
        Queue(new InputEvent(InputEventKind.KeyDown, pointer, Key: key, Ctrl: ctrl, Shift: shift));
        Queue(new InputEvent(InputEventKind.KeyUp, pointer, Key: key, Ctrl: ctrl, Shift: shift));
        Step(1);
    }

    /// <summary>Queues a raw event for the next frame.</summary>
    public void Queue(InputEvent e) => Backend.HeadlessInput.Enqueue(e);

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // Nothing started by this game may still read its content or write its caches when the next one starts.
        BackgroundWork.Settle(TimeSpan.FromSeconds(30));
        try { Host.Dispose(); }
        finally
        {
            // The game's services go with the game: the next one starts as a new process would.
            ServiceScope.Reset();
            Log.Dispose();
            WallClock.Source = wallClock.Previous;
            ContentPaths.RawRoot = previousContentRoot;
            Resources.ClearCache();
            Lifecycle.Reset();
            RoutineRunner.Reset();
            SceneManager.Reset();
            Templates.ClearCache();
            Time.Reset();
            MainThread.Reset();
            AppInfo.ResetForTests();
            Prefs.ResetForTests();
            foreach (var folder in tempFolders)
            {
                try { Directory.Delete(folder, recursive: true); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
        }
    }

    private sealed record WallClockRestore(IWallClock Previous);
}
