using System.Collections;

namespace Velmora.Engine;

/// <summary>A running routine; once stopped it never resumes.</summary>
public sealed class Routine
{
    internal Routine(Behaviour? owner, IEnumerator body) { Owner = owner; Body = body; }
    internal Behaviour? Owner { get; }
    internal IEnumerator Body { get; }
    public bool IsRunning { get; internal set; } = true;
    public void Stop() => IsRunning = false;
}

internal static class RoutineRunner
{
    // TODO(engine core): scheduling of every wait kind inside the frame loop.
    internal static Routine Start(Behaviour? owner, IEnumerator body) => new(owner, body);
    internal static void StopAll(Behaviour owner) { }
}
