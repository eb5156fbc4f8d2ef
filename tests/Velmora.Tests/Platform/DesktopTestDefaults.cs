using System.Runtime.CompilerServices;
using Tessary.Platform;

namespace Velmora.Tests.Platform;

/// <summary>Holds what the game would hand to the desktop, in memory.</summary>
public sealed class MemoryScheduler : IWakeUpScheduler
{
    public readonly List<WakeUpRequest> Scheduled = new();
    public WakeUpRequest? Pending;

    public void Schedule(WakeUpRequest request)
    {
        Scheduled.Add(request);
        Pending = request;
    }

    public WakeUpRequest? Cancel()
    {
        var was = Pending;
        Pending = null;
        return was;
    }
}

/// <summary>Records what the game shows itself.</summary>
public sealed class MemoryNotifier : IDesktopNotifier
{
    public readonly List<DesktopNotification> Shown = new();
    public void Notify(DesktopNotification notification) => Shown.Add(notification);
}

internal static class DesktopTestDefaults
{
    /// <summary>
    /// No test starts waiter processes or talks to the user's bus unless it says so: the desktop utility of every
    /// scene gets in-memory stand-ins.
    /// </summary>
#pragma warning disable CA2255 // the test assembly's own defaults, set before any test runs
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void UseMemoryStandIns() => Reset();

    public static void Reset()
    {
        DesktopUtility.SchedulerFactory = () => new MemoryScheduler();
        DesktopUtility.NotifierFactory = () => new MemoryNotifier();
    }
}
