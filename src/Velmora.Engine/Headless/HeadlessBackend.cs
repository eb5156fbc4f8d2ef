/*
 * Bundles a manually stepped clock, queued input, a draw recorder and a silent audio device behind
 * IBackend, exposing each both as its concrete type, for tests to drive or inspect, and as the
 * interface the engine consumes.
 */
using System.Numerics;
using Velmora.Engine.Audio;
using Velmora.Engine.Input;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Headless;

/// <summary>The backend for tests and tools: manual clock, injected input, recorded drawing, silent audio with a true timeline.</summary>
public sealed class HeadlessBackend : IBackend
{
    /// <summary>
    /// A frameStep of zero or less throws from the clock's constructor.
    /// </summary>
    public HeadlessBackend(double frameStep = 1.0 / 60.0, Vector2? windowSize = null, IFontMetrics? fonts = null)
    {
        FrameClock = new ManualFrameClock(frameStep);
        HeadlessInput = new HeadlessInput();
        Recorder = new RecordingRenderer(fonts ?? FixedFontMetrics.Instance);
        SilentAudio = new SilentAudioDevice();
        WindowSize = windowSize ?? new Vector2(540, 960);
    }

    public ManualFrameClock FrameClock { get; }
    public HeadlessInput HeadlessInput { get; }
    public RecordingRenderer Recorder { get; }
    public SilentAudioDevice SilentAudio { get; }

    public IFrameClock Clock => FrameClock;
    public IInputSource Input => HeadlessInput;
    public IRenderer Renderer => Recorder;
    public IAudioDevice Audio => SilentAudio;
    public Vector2 WindowSize { get; set; }
    public bool CloseRequested { get; set; }
    public int FrameCount { get; private set; }

    /// <summary>
    /// Counts calls to this method only; Time.FrameCount is kept separately and is reset by
    /// Time.Reset, which leaves this one alone.
    /// </summary>
    public void BeginFrame() => FrameCount++;
    public void EndFrame() { }
    public void Dispose() => SilentAudio.Dispose();
}
