namespace Velmora.Engine;

/// <summary>Source of local wall-clock time; tests swap in a <see cref="ManualWallClock"/>.</summary>
public interface IWallClock
{
    DateTime Now { get; }
}

/// <summary>The device's local date-time, injectable so tests can move it (real-time sleeps cost no wall time).</summary>
public static class WallClock
{
    private static IWallClock source = SystemWallClock.Instance;

    public static IWallClock Source { get => source; set => source = value ?? SystemWallClock.Instance; }

    /// <summary>Local time (kind local).</summary>
    public static DateTime Now => source.Now;

    private sealed class SystemWallClock : IWallClock
    {
        public static readonly SystemWallClock Instance = new();
#pragma warning disable RS0030 // the one place that reads the system clock
        public DateTime Now => DateTime.Now;
#pragma warning restore RS0030
    }
}

/// <summary>A wall clock that moves only when told to.</summary>
public sealed class ManualWallClock(DateTime start) : IWallClock
{
    private DateTime now = DateTime.SpecifyKind(start, DateTimeKind.Local);

    public ManualWallClock() : this(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local)) { }

    public DateTime Now => now;

    /// <summary>Raised by <see cref="Advance"/>: the test host moves the engine's real-time clock along with it.</summary>
    public event Action<TimeSpan>? Advanced;

    /// <summary>Time passes (as while the app sleeps); real-time waits see it too when a test host runs.</summary>
    public void Advance(TimeSpan span)
    {
        if (span < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(span), "Time only moves forward; use Set to jump back");
        now = now.Add(span);
        Advanced?.Invoke(span);
    }

    /// <summary>Jumps to a date-time (the device clock was changed); real-time clocks do not follow.</summary>
    public void Set(DateTime value) => now = DateTime.SpecifyKind(value, DateTimeKind.Local);

    /// <summary>Follows a frame step without raising <see cref="Advanced"/>.</summary>
    internal void Tick(TimeSpan span) => now = now.Add(span);
}
