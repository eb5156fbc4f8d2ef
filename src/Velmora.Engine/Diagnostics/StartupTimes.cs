using System.Diagnostics;

namespace Velmora.Engine;

/// <summary>
/// Milestones of start-up measured from the process start: the first frame presented, and the moment the game says
/// it takes input (its start button shows). Each is recorded once per process; <see cref="Reached"/> fires for each.
/// </summary>
public static class StartupTimes
{
    private static readonly DateTime ProcessStart = ReadProcessStart();
    // Stopwatch ticks from here on; the process start is only known to the clock tick, so one offset is taken once.
    private static readonly long Anchor = Stopwatch.GetTimestamp();
    private static readonly double AnchorMs = (DateTime.UtcNow - ProcessStart).TotalMilliseconds;

    public static double? FirstFrameMs { get; private set; }
    public static double? InteractiveMs { get; private set; }

    /// <summary>Raised with the milestone's name ("first-frame", "interactive") and its milliseconds.</summary>
    public static event Action<string, double>? Reached;

    /// <summary>Milliseconds since the process started.</summary>
    public static double SinceProcessStartMs => AnchorMs + Stopwatch.GetElapsedTime(Anchor).TotalMilliseconds;

    private static bool interactivePending;

    /// <summary>The game shows what takes input in this frame; the time is taken when the frame is presented.</summary>
    public static void MarkInteractive() => interactivePending = true;

    /// <summary>Called after each presented frame: the host's, and the window's start-up progress frames.</summary>
    internal static void FramePresented()
    {
        if (FirstFrameMs == null)
        {
            FirstFrameMs = SinceProcessStartMs;
            Reached?.Invoke("first-frame", FirstFrameMs.Value);
        }
        if (interactivePending && InteractiveMs == null)
        {
            InteractiveMs = SinceProcessStartMs;
            Reached?.Invoke("interactive", InteractiveMs.Value);
        }
        interactivePending = false;
    }

    private static DateTime ReadProcessStart()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return self.StartTime.ToUniversalTime();
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return DateTime.UtcNow;
        }
    }
}
