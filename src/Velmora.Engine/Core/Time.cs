namespace Velmora.Engine;

/// <summary>Frame time as game code sees it; written by the frame loop at the start of each frame.</summary>
public static class Time
{
    private static float timeScale = 1f;

    /// <summary>Scaled duration of this frame in seconds (clamped by <see cref="MaximumDeltaTime"/>).</summary>
    public static float DeltaTime { get; private set; }
    /// <summary>Duration of this frame in seconds, ignoring the time scale.</summary>
    public static float UnscaledDeltaTime { get; private set; }
    /// <summary>Scaled seconds since start-up: the sum of every frame's <see cref="DeltaTime"/>.</summary>
    public static float ScaledTime => (float)ScaledTimeAsDouble;
    public static double ScaledTimeAsDouble { get; private set; }
    /// <summary>Unscaled seconds since start-up, advanced once per frame.</summary>
    public static float UnscaledTime => (float)UnscaledTimeAsDouble;
    public static double UnscaledTimeAsDouble { get; private set; }
    /// <summary>Real seconds since start-up, read from the backend's clock (moves between frames too).</summary>
    public static float RealtimeSinceStartup => (float)RealtimeSinceStartupAsDouble;
    public static double RealtimeSinceStartupAsDouble => Clock?.RealtimeSinceStartup ?? 0;
    /// <summary>Frames begun since start-up; 0 before the first frame.</summary>
    public static int FrameCount { get; private set; }
    /// <summary>Upper bound of one frame's scaled delta, so a stall does not jump the game forward.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Multiplier of game time; 0 pauses it (unscaled and real time go on).</summary>
    public static float TimeScale
    {
        get => timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be 0 or more");
            timeScale = value;
        }
    }

    internal static IFrameClock? Clock { get; set; }

    internal static void BeginFrame(double unscaledDelta)
    {
        if (unscaledDelta < 0 || double.IsNaN(unscaledDelta)) unscaledDelta = 0;
        FrameCount++;
        UnscaledDeltaTime = (float)unscaledDelta;
        UnscaledTimeAsDouble += unscaledDelta;
        double scaled = Math.Min(unscaledDelta, MaximumDeltaTime) * timeScale;
        DeltaTime = (float)scaled;
        ScaledTimeAsDouble += scaled;
    }

    internal static void Reset()
    {
        timeScale = 1f;
        DeltaTime = UnscaledDeltaTime = 0;
        ScaledTimeAsDouble = UnscaledTimeAsDouble = 0;
        FrameCount = 0;
        MaximumDeltaTime = 1f / 3f;
        Clock = null;
    }
}
