using System.Diagnostics;
using Velmora.Engine;

namespace Tessary.Narrel.Protocol;

/// <summary>
/// One pending time-out of the connection or session controller, checked by their frame poll. Runs on the main
/// thread only; the clock is real (monotonic) seconds unless a test supplies its own.
/// </summary>
public sealed class NetworkTimeout(Logger logger, Func<double>? clock = null)
{
    private static readonly Func<double> RealClock = () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    private readonly Logger logger = logger ?? throw new ArgumentNullException(nameof(logger));
    private readonly Func<double> clock = clock ?? RealClock;
    private Action? action;
    private double deadline;

    public bool IsPending => action != null;

    public void Start(double seconds, Action onTimeout)
    {
        ArgumentNullException.ThrowIfNull(onTimeout);
        if (action != null)
        {
            logger.Error("Task is already started");
            return;
        }
        action = onTimeout;
        deadline = clock() + seconds;
    }

    public void Stop() => action = null;

    /// <summary>Runs the time-out once its moment has passed; the action may start a new one.</summary>
    public void Poll()
    {
        if (action == null || clock() < deadline) return;
        var run = action;
        action = null;
        run();
    }
}
