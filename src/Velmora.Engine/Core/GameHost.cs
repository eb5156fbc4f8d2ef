using Velmora.Engine.Input;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.Engine;

/// <summary>
/// The frame loop. Each frame: clock -> backend.BeginFrame -> Start of behaviours enabled since the last frame ->
/// input polled and dispatched -> main-thread actions -> Update -> routines -> LateUpdate -> Start of behaviours
/// enabled during the frame -> UI layout -> UI draw -> render -> end-of-frame routines ->
/// backend.EndFrame -> deferred destroys -> audio device update. Everything runs on the thread that created the host.
/// </summary>
public sealed class GameHost : IDisposable
{
    private readonly List<InputEvent> events = new();
    private readonly DrawList drawList = new();
    private bool quitRequested;
    private bool shutDown;

    public GameHost(IBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        if (Current != null) throw new InvalidOperationException("A game host is already running");
        Backend = backend;
        Current = this;
        MainThread.BindToCurrentThread();
        Time.Reset();
        Time.Clock = backend.Clock;
        UiFrame.Reset();
        AudioListener.Reset();
        UiFrame.Input = backend.Input;
        UiFrame.Fonts = backend.Renderer.Fonts;
        UiFrame.SpriteSizes = backend.Renderer as ISpriteSizes;
        AppInfo.QuitRequested += OnQuitRequested;
    }

    /// <summary>The running host, if any.</summary>
    public static GameHost? Current { get; private set; }

    public IBackend Backend { get; }

    /// <summary>The list the UI drew last frame (kept for tests and debugging).</summary>
    public DrawList LastDrawList => drawList;

    /// <summary>True once the loop should stop: quit was asked for or the window was closed.</summary>
    public bool IsExiting => quitRequested || Backend.CloseRequested;

    /// <summary>Loads the first scene; its objects are awoken and enabled before the first frame.</summary>
    public void Start(string sceneName) => SceneManager.LoadScene(sceneName);

    /// <summary>Runs frames until quit or the window closes, then shuts down.</summary>
    public void Run(string sceneName)
    {
        Start(sceneName);
        while (!IsExiting) RunFrame();
        Shutdown();
    }

    /// <summary>One frame; returns false when the loop should end after it.</summary>
    public bool RunFrame()
    {
        Time.BeginFrame(Backend.Clock.NextFrame());
        Backend.BeginFrame();

        // Start first, so handlers a component registers in Start already see this frame's input.
        Lifecycle.RunStarts();

        var windowSize = Backend.WindowSize;
        events.Clear();
        Backend.Input.Poll(events);
        try { UiFrame.DispatchInput(events, windowSize); }
        catch (Exception e) { Log.Error("Exception in input dispatch: {0}", e); }

        MainThread.RunPending();
        Lifecycle.RunUpdates();
        RoutineRunner.ResumeAll();
        Lifecycle.RunLateUpdates();
        Lifecycle.RunLateStarts();

        try { UiFrame.Layout(windowSize); }
        catch (Exception e) { Log.Error("Exception in UI layout: {0}", e); }
        try { UiFrame.Draw(drawList, windowSize, Backend.Renderer.Fonts); }
        catch (Exception e) { Log.Error("Exception in UI drawing: {0}", e); }
        Backend.Renderer.Render(drawList, windowSize);

        RoutineRunner.ResumeEndOfFrame();
        Backend.EndFrame();
        StartupTimes.FramePresented();
        Lifecycle.FlushDestroys();
        Backend.Audio.Update();
        return !IsExiting;
    }

    private void OnQuitRequested() => quitRequested = true;

    /// <summary>Raises <see cref="AppInfo.Quitting"/>, then unloads every scene (OnDisable/OnDestroy everywhere).</summary>
    public void Shutdown()
    {
        if (shutDown) return;
        shutDown = true;
        AppInfo.RaiseQuitting();
        Prefs.Save();
        Lifecycle.FlushDestroys();
        SceneManager.UnloadAll();
        Lifecycle.FlushDestroys();
        RoutineRunner.Reset();
        Lifecycle.Reset();
        MainThread.Reset();
        UiFrame.Reset();
        AppInfo.QuitRequested -= OnQuitRequested;
        if (Current == this) Current = null;
    }

    public void Dispose()
    {
        Shutdown();
        Backend.Dispose();
    }
}
