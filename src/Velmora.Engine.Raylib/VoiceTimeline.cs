using System.Diagnostics;

namespace Velmora.Engine.Raylib;

/// <summary>
/// Play position of a voice kept from a monotonic clock: for voices nothing reports a position for (silent ones,
/// and raylib sounds, which cannot tell how far they are). Pitch speeds the timeline up; a looping timeline wraps.
/// </summary>
internal sealed class VoiceTimeline(float lengthSeconds, Func<double>? clock = null)
{
    private readonly Func<double> now = clock ?? (() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);
    private double startedAt;
    private double startOffset;
    private double pausedPosition;
    private float pitch = 1f;

    public float LengthSeconds { get; } = lengthSeconds;
    public bool Loop { get; set; }
    public bool Started { get; private set; }
    public bool Paused { get; private set; }

    public float Pitch
    {
        get => pitch;
        set
        {
            // Re-anchor so the position so far stays where it is.
            double position = RawPosition();
            pitch = Math.Max(0f, value);
            Anchor(position);
        }
    }

    public void Play(float fromSeconds)
    {
        Started = true;
        Paused = false;
        Anchor(Math.Clamp(fromSeconds, 0, LengthSeconds));
    }

    public void Stop() { Started = false; Paused = false; pausedPosition = 0; }

    public void Pause()
    {
        if (!Started || Paused) return;
        pausedPosition = RawPosition();
        Paused = true;
    }

    public void Resume()
    {
        if (!Started || !Paused) return;
        Paused = false;
        Anchor(pausedPosition);
    }

    /// <summary>True while started, not paused and not past the end (a looping timeline never ends).</summary>
    public bool IsPlaying => Started && !Paused && (Loop || RawPosition() < LengthSeconds);

    public float PositionSeconds
    {
        get
        {
            if (!Started) return 0f;
            double p = RawPosition();
            if (LengthSeconds <= 0) return 0f;
            if (Loop) return (float)(p % LengthSeconds);
            return (float)Math.Min(p, LengthSeconds);
        }
    }

    private double RawPosition() => !Started ? 0 : Paused ? pausedPosition : startOffset + (now() - startedAt) * pitch;

    private void Anchor(double position)
    {
        startOffset = position;
        startedAt = now();
    }
}
