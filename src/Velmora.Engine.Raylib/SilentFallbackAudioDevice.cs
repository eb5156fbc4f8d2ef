using Velmora.Engine.Audio;
using RL = Raylib_cs.Raylib;

namespace Velmora.Engine.Raylib;

/// <summary>
/// Stands in for the sound card when none opens: clips are still decoded once for their length, and voices keep a
/// true timeline on the monotonic clock, so music ends and positions advance as they would be heard.
/// </summary>
internal sealed class SilentFallbackAudioDevice : IAudioDevice
{
    private readonly Logger log = Logger.For<SilentFallbackAudioDevice>();

    public bool IsAudible => false;

    public IAudioClipData? LoadClip(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!File.Exists(path)) { log.Warn("Audio clip not found: {0}", path); return null; }
        var wave = RL.LoadWave(path);
        if (!RL.IsWaveValid(wave)) { log.Warn("Audio clip could not be read: {0}", path); return null; }
        float length = wave.SampleRate == 0 ? 0 : wave.SampleCount / (float)wave.SampleRate;
        RL.UnloadWave(wave);
        return new SilentClip(Path.GetFileNameWithoutExtension(path), length);
    }

    public IAudioVoice CreateVoice(IAudioClipData clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return new SilentVoice(new VoiceTimeline(clip.LengthSeconds));
    }

    public void Update() { }

    public void Dispose() { }

    private sealed record SilentClip(string Name, float LengthSeconds) : IAudioClipData
    {
        public void Dispose() { }
    }

    private sealed class SilentVoice(VoiceTimeline timeline) : IAudioVoice
    {
        public void Play(float fromSeconds) => timeline.Play(fromSeconds);
        public void Stop() => timeline.Stop();
        public void Pause() => timeline.Pause();
        public void Resume() => timeline.Resume();
        public float Volume { set { } }
        public float Pitch { set => timeline.Pitch = value; }
        public bool Loop { set => timeline.Loop = value; }
        public float PositionSeconds => timeline.PositionSeconds;
        public bool IsPlaying => timeline.IsPlaying;
        public void Dispose() => timeline.Stop();
    }
}
