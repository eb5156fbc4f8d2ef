namespace Velmora.Engine.Headless;

/// <summary>A frame clock that never waits: every frame lasts <see cref="Step"/> seconds; real time moves only with frames or <see cref="AdvanceRealtime"/>.</summary>
public sealed class ManualFrameClock(double step = 1.0 / 60.0) : IFrameClock
{
    public double Step { get; set; } = step > 0 ? step : throw new ArgumentOutOfRangeException(nameof(step));
    public double RealtimeSinceStartup { get; private set; }

    /// <summary>Raised after each frame step with its length, so a manual wall clock can follow.</summary>
    public event Action<double>? Stepped;

    public double NextFrame()
    {
        RealtimeSinceStartup += Step;
        Stepped?.Invoke(Step);
        return Step;
    }

    /// <summary>Moves real time without a frame (time passing while the app sleeps).</summary>
    public void AdvanceRealtime(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        RealtimeSinceStartup += seconds;
    }
}
