using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>A frame-driven stopwatch measured against a duration, for UI countdowns and step timing.</summary>
public struct Timer
{
    private float elapsed;
    private float duration;
    private readonly bool ignoreTimeScale;

    public Timer(float duration, bool ignoreTimeScale)
    {
        elapsed = 0f;
        this.duration = duration;
        this.ignoreTimeScale = ignoreTimeScale;
    }

    public readonly float Elapsed => elapsed;

    public float Duration
    {
        readonly get => duration;
        set => duration = value;
    }

    public readonly bool IgnoreTimeScale => ignoreTimeScale;

    public readonly float RemainTime => duration - elapsed;

    /// <summary>Elapsed share of the duration, clamped to 0..1 (a zero duration counts as finished).</summary>
    public readonly float NormalizedTime => duration > 0f ? Math.Clamp(elapsed / duration, 0f, 1f) : 1f;

    public readonly bool IsEnd => elapsed >= duration;

    /// <summary>Adds this frame's duration: unscaled when the timer ignores the time scale.</summary>
    public void Update() => elapsed += ignoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;

    public void Update(float deltaTime) => elapsed += deltaTime;

    public void IncreaseTimer(float time) => elapsed += time;

    public void Reset() => elapsed = 0f;

    public readonly bool Exceed(float time) => elapsed >= time;

    public readonly bool NormalizedExceed(float time) => NormalizedTime > time;
}
