using System.Collections;

namespace Velmora.Engine;

/// <summary>A running routine; once stopped it never resumes.</summary>
public sealed class Routine
{
    internal Routine(Behaviour? owner, IEnumerator body) { Owner = owner; Body = body; }
    internal Behaviour? Owner { get; }
    internal IEnumerator Body { get; }

    // Nested enumerators yielded by the body, innermost last; allocated on first nesting.
    internal Stack<IEnumerator>? Nested;
    internal WaitKind Wait;
    internal double WaitUntil;
    internal object? WaitTarget;
    internal bool InList;

    /// <summary>True until the routine finished or was stopped.</summary>
    public bool IsRunning { get; internal set; } = true;

    public void Stop() => RoutineRunner.Stop(this);
}

internal enum WaitKind { NextFrame, ScaledSeconds, RealSeconds, Custom, EndOfFrame, Operation, Routine }

/// <summary>Waits the given seconds of scaled game time (a paused game waits forever). Reusable.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits the given seconds of real time, ignoring the time scale. Reusable.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes after this frame was drawn, before the next one starts.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>A wait with its own test, checked once per frame while routines resume.</summary>
public abstract class CustomYieldInstruction : IEnumerator
{
    /// <summary>True while the routine must keep waiting.</summary>
    public abstract bool KeepWaiting { get; }

    public object? Current => null;
    public bool MoveNext() => KeepWaiting;
    public virtual void Reset() { }
}

/// <summary>Runs routines for engine services that have no behaviour to own them.</summary>
public static class Routines
{
    public static Routine Start(IEnumerator body) => RoutineRunner.Start(null, body);
    public static void Stop(Routine? routine) => routine?.Stop();
}

/// <summary>
/// Schedules routines on the main thread. A routine's first step runs inside StartRoutine; after that it resumes
/// in the frame loop's routine pass (or its end-of-frame pass) when its wait is over.
/// </summary>
internal static class RoutineRunner
{
    private static readonly List<Routine> Active = new();
    private const double TimeTolerance = 1e-7;

    internal static Routine Start(Behaviour? owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(owner, body);
        if (owner != null)
        {
            if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
            {
                Log.WarningWith(owner, "Routine not started: \"{0}\" is inactive or destroyed", owner.GameObject.Path);
                routine.IsRunning = false;
                return routine;
            }
            owner.RoutineCount++;
        }
        routine.InList = true;
        Active.Add(routine);
        Step(routine);
        return routine;
    }

    internal static void Stop(Routine routine)
    {
        if (!routine.IsRunning) return;
        routine.IsRunning = false;
        if (routine.Owner != null) routine.Owner.RoutineCount--;
        routine.WaitTarget = null;
        routine.Nested?.Clear();
    }

    internal static void StopAll(Behaviour owner)
    {
        if (owner.RoutineCount == 0) return;
        for (int i = 0; i < Active.Count; i++)
        {
            var r = Active[i];
            if (r.Owner == owner) Stop(r);
        }
    }

    /// <summary>The routine pass between Update and LateUpdate.</summary>
    internal static void ResumeAll()
    {
        int n = Active.Count;
        for (int i = 0; i < n; i++)
        {
            var r = Active[i];
            if (r.IsRunning && r.Wait != WaitKind.EndOfFrame && IsReady(r)) Step(r);
        }
        Compact();
    }

    /// <summary>The end-of-frame pass after drawing.</summary>
    internal static void ResumeEndOfFrame()
    {
        int n = Active.Count;
        for (int i = 0; i < n; i++)
        {
            var r = Active[i];
            if (r.IsRunning && r.Wait == WaitKind.EndOfFrame) Step(r);
        }
    }

    private static void Compact()
    {
        int keep = 0;
        for (int i = 0; i < Active.Count; i++)
        {
            var r = Active[i];
            if (r.IsRunning) Active[keep++] = r;
            else r.InList = false;
        }
        Active.RemoveRange(keep, Active.Count - keep);
    }

    private static bool IsReady(Routine r)
    {
        switch (r.Wait)
        {
            case WaitKind.NextFrame: return true;
            // The tolerance absorbs rounding of summed frame steps: 60 steps of 1/60 s are one second.
            case WaitKind.ScaledSeconds: return Time.ScaledTimeAsDouble + TimeTolerance >= r.WaitUntil;
            case WaitKind.RealSeconds: return Time.RealtimeSinceStartupAsDouble + TimeTolerance >= r.WaitUntil;
            case WaitKind.Custom:
                try { return !((CustomYieldInstruction)r.WaitTarget!).KeepWaiting; }
                catch (Exception e) { Fail(r, e); return false; }
            case WaitKind.Operation: return ((AsyncOperation)r.WaitTarget!).IsDone;
            case WaitKind.Routine: return !((Routine)r.WaitTarget!).IsRunning;
            default: return false;
        }
    }

    /// <summary>Advances the innermost enumerator until it yields a wait; finished nested bodies resume their parent at once.</summary>
    private static void Step(Routine r)
    {
        r.WaitTarget = null;
        while (r.IsRunning)
        {
            var current = r.Nested is { Count: > 0 } ? r.Nested.Peek() : r.Body;
            bool more;
            try { more = current.MoveNext(); }
            catch (Exception e) { Fail(r, e); return; }
            if (!r.IsRunning) return;
            if (!more)
            {
                if (r.Nested is { Count: > 0 }) { r.Nested.Pop(); continue; }
                Stop(r);
                return;
            }
            if (Schedule(r, current.Current)) return;
        }
    }

    /// <summary>Sets the routine's wait from a yielded value; false when the value was a nested body to run now.</summary>
    private static bool Schedule(Routine r, object? yielded)
    {
        switch (yielded)
        {
            case null:
                r.Wait = WaitKind.NextFrame;
                return true;
            case WaitForSeconds w:
                r.Wait = WaitKind.ScaledSeconds;
                r.WaitUntil = Time.ScaledTimeAsDouble + w.Seconds;
                return true;
            case WaitForSecondsRealtime w:
                r.Wait = WaitKind.RealSeconds;
                r.WaitUntil = Time.RealtimeSinceStartupAsDouble + w.Seconds;
                return true;
            case WaitForEndOfFrame:
                r.Wait = WaitKind.EndOfFrame;
                return true;
            case CustomYieldInstruction custom:
                r.Wait = WaitKind.Custom;
                r.WaitTarget = custom;
                return true;
            case AsyncOperation op:
                r.Wait = WaitKind.Operation;
                r.WaitTarget = op;
                return true;
            case Routine other:
                r.Wait = WaitKind.Routine;
                r.WaitTarget = other;
                return true;
            case IEnumerator nested:
                (r.Nested ??= new Stack<IEnumerator>()).Push(nested);
                return false;
            default:
                // Any other value (a number, a string) means "next frame".
                r.Wait = WaitKind.NextFrame;
                return true;
        }
    }

    private static void Fail(Routine r, Exception e)
    {
        if (r.Owner != null) Lifecycle.LogException(r.Owner, "routine", e);
        else Log.Error("Exception in a routine: {0}", e);
        Stop(r);
    }

    internal static int ActiveCount => Active.Count;

    internal static void Reset()
    {
        foreach (var r in Active) { r.IsRunning = false; r.InList = false; }
        Active.Clear();
    }
}
