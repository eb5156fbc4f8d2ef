using System.Diagnostics;

namespace Velmora.Fuzz;

public enum OutcomeKind { Accepted, Refused, Exception, Memory }

/// <summary>What one input did. <see cref="Signature"/> groups findings by kind, exception type and throwing frame.</summary>
public sealed record Outcome(OutcomeKind Kind, string Signature, string Detail, long AllocatedBytes, TimeSpan Elapsed)
{
    public bool IsFinding => Kind is OutcomeKind.Exception or OutcomeKind.Memory;
}

/// <summary>Runs one input through a target and classifies the result; shared by the fuzzer and the corpus replay tests.</summary>
public static class FuzzCheck
{
    /// <summary>An input may allocate at most this much: a hostile length must be refused before it is allocated.</summary>
    public const long MaxAllocatedBytes = 256L << 20;

    /// <summary>An input taking longer than this is a hang.</summary>
    public static readonly TimeSpan MaxTime = TimeSpan.FromSeconds(2);

    public static Outcome Execute(FuzzTarget target, byte[] input)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(input);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        bool accepted;
        try
        {
            accepted = target.Run(input);
        }
        catch (Exception e)
        {
            long spent = GC.GetAllocatedBytesForCurrentThread() - before;
            return new Outcome(OutcomeKind.Exception, SignatureOf(e), e.GetType().FullName + ": " + e.Message + Environment.NewLine + e.StackTrace,
                spent, clock.Elapsed);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (allocated > MaxAllocatedBytes)
            return new Outcome(OutcomeKind.Memory, "memory", $"allocated {allocated >> 20} MB for one input", allocated, clock.Elapsed);
        return new Outcome(accepted ? OutcomeKind.Accepted : OutcomeKind.Refused, accepted ? "accepted" : "refused", "", allocated, clock.Elapsed);
    }

    /// <summary>The exception type and the first frame of the game's own code it passed through.</summary>
    public static string SignatureOf(Exception e)
    {
        ArgumentNullException.ThrowIfNull(e);
        var frames = new StackTrace(e, false).GetFrames();
        string where = "?";
        foreach (var frame in frames)
        {
            var method = frame.GetMethod();
            var type = method?.DeclaringType;
            if (type?.Namespace is { } ns && (ns.StartsWith("Tessary", StringComparison.Ordinal) || ns.StartsWith("Velmora", StringComparison.Ordinal)))
            {
                where = type.Name + "." + method!.Name;
                break;
            }
        }
        return e.GetType().Name + "@" + where;
    }
}
