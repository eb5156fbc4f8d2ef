using RL = Raylib_cs.Raylib;

namespace Velmora.Engine.Raylib;

/// <summary>Frame time as raylib measured it (the last frame, including its wait for the target rate).</summary>
internal sealed class RaylibFrameClock(int targetFps) : IFrameClock
{
    private readonly double nominal = 1.0 / (targetFps > 0 ? targetFps : 60);
    private bool first = true;

    public double NextFrame()
    {
        // Raylib has measured nothing before the first frame ends; call that one a nominal frame.
        if (first) { first = false; return nominal; }
        double dt = RL.GetFrameTime();
        return dt > 0 ? dt : nominal;
    }

    public double RealtimeSinceStartup => RL.GetTime();
}
