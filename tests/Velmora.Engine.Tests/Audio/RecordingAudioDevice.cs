/*
 * Stands in for a sound device in tests: it plays nothing and lets the test see each voice it
 * created and the last values that voice was given. Voices never advance by themselves. A test
 * moves DevicePosition or clears IsPlaying to act out what hardware would report.
 */
using Velmora.Engine.Audio;

namespace Velmora.Engine.Tests.Audio;

/// <summary>A device that remembers what sources told their voices; clips are one second long unless told otherwise.</summary>
public sealed class RecordingAudioDevice(bool audible = false, float clipLength = 1f) : IAudioDevice
{
    public List<RecordingVoice> Voices { get; } = new();
    public bool IsAudible => audible;

    /// <summary>
    /// Any path loads, whether or not a file exists, and the clip is named after the last part of
    /// the path.
    /// </summary>
    public IAudioClipData? LoadClip(string path) => new Clip(Path.GetFileNameWithoutExtension(path), clipLength);

    public IAudioVoice CreateVoice(IAudioClipData clip)
    {
        var voice = new RecordingVoice();
        Voices.Add(voice);
        return voice;
    }

    public void Update() { }
    public void Dispose() { }

    private sealed record Clip(string Name, float LengthSeconds) : IAudioClipData
    {
        public void Dispose() { }
    }
}

public sealed class RecordingVoice : IAudioVoice
{
    public float LastVolume { get; private set; } = 1f;
    public float LastPitch { get; private set; } = 1f;
    public bool LastLoop { get; private set; }
    public int Plays { get; private set; }
    public bool Paused { get; private set; }
    public bool Disposed { get; private set; }
    /// <summary>What an audible device would report; tests move it.</summary>
    public float DevicePosition { get; set; }

    /// <summary>
    /// The voice interface only sets volume, pitch and loop, so the Last properties are what makes
    /// them readable for assertions.
    /// </summary>
    public float Volume { set => LastVolume = value; }
    public float Pitch { set => LastPitch = value; }
    public bool Loop { set => LastLoop = value; }
    public float PositionSeconds => DevicePosition;
    public bool IsPlaying { get; set; }

    public void Play(float fromSeconds) { Plays++; IsPlaying = true; Paused = false; DevicePosition = fromSeconds; }
    public void Stop() { IsPlaying = false; Paused = false; }
    /// <summary>
    /// Only a playing voice can be paused, and only a paused one resumes, so Resume after Stop does
    /// nothing.
    /// </summary>
    public void Pause() { if (IsPlaying) { IsPlaying = false; Paused = true; } }
    public void Resume() { if (Paused) { Paused = false; IsPlaying = true; } }
    public void Dispose() { Disposed = true; IsPlaying = false; }
}
