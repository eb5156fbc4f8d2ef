using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>A routine wait on the real-time clock since start-up, unaffected by the game's time scale.</summary>
public sealed class WaitForRealSeconds : CustomYieldInstruction
{
    private readonly float end;

    public WaitForRealSeconds(float seconds) => end = Time.RealtimeSinceStartup + seconds;

    public override bool KeepWaiting => Time.RealtimeSinceStartup < end;
}
