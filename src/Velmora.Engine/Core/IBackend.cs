using System.Numerics;
using Velmora.Engine.Audio;
using Velmora.Engine.Input;
using Velmora.Engine.Rendering;

namespace Velmora.Engine;

/// <summary>Time as the frame loop sees it: the backend decides how long a frame was.</summary>
public interface IFrameClock
{
    /// <summary>Waits for (or simulates) the next frame and returns its unscaled duration in seconds.</summary>
    double NextFrame();
    /// <summary>Seconds since start-up, not affected by time scale.</summary>
    double RealtimeSinceStartup { get; }
}

/// <summary>A window (or its headless stand-in) with its clock, input, renderer and sound device.</summary>
public interface IBackend : IDisposable
{
    IFrameClock Clock { get; }
    IInputSource Input { get; }
    IRenderer Renderer { get; }
    IAudioDevice Audio { get; }
    /// <summary>Drawable size in pixels.</summary>
    Vector2 WindowSize { get; }
    /// <summary>True when the user closed the window.</summary>
    bool CloseRequested { get; }
    /// <summary>Starts a frame (event pumping); called before input is polled.</summary>
    void BeginFrame();
    /// <summary>Presents the frame; called after drawing.</summary>
    void EndFrame();
}
