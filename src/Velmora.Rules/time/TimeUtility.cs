using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>Local date-time of the records (wait starts, slot times); reads the injectable game clock.</summary>
public static class TimeUtility
{
    public static DateTime Now() => WallClock.Now;
}
