namespace Tessary.Narrel;

/// <summary>
/// The time window of one fade on the real-time clock. Progress runs from 0 towards 1; a clock that jumps
/// backwards restarts the window rather than giving a progress outside [0, 1].
/// </summary>
internal struct FadeWindow
{
    private readonly double duration;
    private double start;
    private double end;

    public FadeWindow(float duration, double now)
    {
        this.duration = float.IsNaN(duration) ? 0 : duration;
        start = now;
        end = now + this.duration;
    }

    /// <summary>False once the window is over (the closing step follows); otherwise the progress.</summary>
    public bool TryProgress(double now, out float progress)
    {
        if (now >= end)
        {
            progress = 1f;
            return false;
        }
        if (end - now > duration)
        {
            start = now;
            end = now + duration;
        }
        progress = (float)((now - start) / duration);
        return true;
    }
}
