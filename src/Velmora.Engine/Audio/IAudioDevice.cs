namespace Velmora.Engine.Audio;

/// <summary>A loaded sound: its length is known even when nothing can be heard.</summary>
public interface IAudioClipData : IDisposable
{
    string Name { get; }
    float LengthSeconds { get; }
}

/// <summary>One playing voice of the device, controlled by an audio source component.</summary>
public interface IAudioVoice : IDisposable
{
    void Play(float fromSeconds);
    void Stop();
    void Pause();
    void Resume();
    float Volume { set; }
    float Pitch { set; }
    bool Loop { set; }
    /// <summary>Position as the device reports it; the source keeps its own timeline where the device is silent.</summary>
    float PositionSeconds { get; }
    bool IsPlaying { get; }
}

/// <summary>The sound device. Silent devices (headless, or no sound card) still load clip lengths.</summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>False where nothing is heard; sources then advance their own timelines.</summary>
    bool IsAudible { get; }
    /// <summary>Loads a clip from a file (.ogg or .wav); null when it cannot be read.</summary>
    IAudioClipData? LoadClip(string path);
    IAudioVoice CreateVoice(IAudioClipData clip);
    /// <summary>Called once per frame so streamed music keeps its buffers full.</summary>
    void Update();
}
