using Raylib_cs;
using Velmora.Engine.Audio;
using Velmora.Engine.Headless;
using RL = Raylib_cs.Raylib;

namespace Velmora.Engine.Raylib;

/// <summary>
/// The sound card through raylib. Short clips are decoded once into sounds (each voice plays an alias of it); long
/// clips and voices that start part-way stream from the file as music, pumped by <see cref="Update"/>.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    /// <summary>Clips up to this long are kept decoded in memory; longer ones stream.</summary>
    public const float StreamAboveSeconds = 8f;

    private readonly List<RaylibVoice> voices = new();
    // Reused each frame: a voice that ends may be disposed by its owner while we pump, which edits the list.
    private readonly List<RaylibVoice> pumping = new();
    private readonly Logger log = Logger.For<RaylibAudioDevice>();

    private RaylibAudioDevice() { }

    /// <summary>
    /// Opens the sound card, or returns a silent device (with one warning) when there is none; the silent device
    /// still loads clip lengths and keeps voice timelines, so the game runs the same.
    /// </summary>
    public static IAudioDevice Open()
    {
        // Raylib reports the failure itself at warning level; the game says it once, in its own log.
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        RL.InitAudioDevice();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        if (RL.IsAudioDeviceReady()) return new RaylibAudioDevice();
        Log.Warning("No audio device could be opened; the game runs without sound");
        return new SilentAudioDevice();
    }

    public bool IsAudible => true;

    public IAudioClipData? LoadClip(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!File.Exists(path)) { log.Warn("Audio clip not found: {0}", path); return null; }
        var wave = RL.LoadWave(path);
        if (!RL.IsWaveValid(wave)) { log.Warn("Audio clip could not be read: {0}", path); return null; }
        float length = wave.SampleRate == 0 ? 0 : wave.SampleCount / (float)wave.SampleRate;
        if (length > StreamAboveSeconds)
        {
            RL.UnloadWave(wave);
            return new RaylibClip(path, length, null);
        }
        var sound = RL.LoadSoundFromWave(wave);
        RL.UnloadWave(wave);
        return new RaylibClip(path, length, RL.IsSoundValid(sound) ? sound : null);
    }

    public IAudioVoice CreateVoice(IAudioClipData clip)
    {
        if (clip is not RaylibClip raylibClip) throw new ArgumentException("Clip was not loaded by this device", nameof(clip));
        var voice = new RaylibVoice(raylibClip, voices.Remove);
        voices.Add(voice);
        return voice;
    }

    public void Update()
    {
        pumping.Clear();
        pumping.AddRange(voices);
        foreach (var voice in pumping) voice.Pump();
        pumping.Clear();
    }

    public void Dispose()
    {
        foreach (var voice in voices.ToArray()) voice.Dispose();
        voices.Clear();
        RL.CloseAudioDevice();
    }

    private sealed class RaylibClip(string path, float length, Sound? sound) : IAudioClipData
    {
        public string Name { get; } = System.IO.Path.GetFileNameWithoutExtension(path);
        public string Path { get; } = path;
        public float LengthSeconds { get; } = length;
        public Sound? Sound { get; private set; } = sound;

        public void Dispose()
        {
            if (Sound is { } s) RL.UnloadSound(s);
            Sound = null;
        }
    }

    private sealed class RaylibVoice(RaylibClip clip, Func<RaylibVoice, bool> onDispose) : IAudioVoice
    {
        private readonly VoiceTimeline timeline = new(clip.LengthSeconds);
        private Sound? alias;
        private Music? music;
        private float volume = 1f, pitch = 1f;
        private bool loop, disposed;

        public float Volume
        {
            set
            {
                volume = Math.Clamp(value, 0f, 1f);
                if (alias is { } a) RL.SetSoundVolume(a, volume);
                if (music is { } m) RL.SetMusicVolume(m, volume);
            }
        }

        public float Pitch
        {
            set
            {
                pitch = Math.Max(0.01f, value);
                timeline.Pitch = pitch;
                if (alias is { } a) RL.SetSoundPitch(a, pitch);
                if (music is { } m) RL.SetMusicPitch(m, pitch);
            }
        }

        public bool Loop
        {
            set
            {
                loop = value;
                timeline.Loop = value;
                if (music is { } m) { m.Looping = value; music = m; }
            }
        }

        public float PositionSeconds => music is { } m ? RL.GetMusicTimePlayed(m) : timeline.PositionSeconds;

        public bool IsPlaying => music is { } m ? RL.IsMusicStreamPlaying(m) : alias is { } a && RL.IsSoundPlaying(a);

        public void Play(float fromSeconds)
        {
            if (disposed) return;
            Stop();
            // A decoded sound can only start at its beginning; anything else streams.
            if (clip.Sound is { } sound && fromSeconds <= 0.01f)
            {
                alias ??= RL.LoadSoundAlias(sound);
                var a = alias.Value;
                RL.SetSoundVolume(a, volume);
                RL.SetSoundPitch(a, pitch);
                RL.PlaySound(a);
                timeline.Play(0);
                return;
            }
            if (music == null)
            {
                var m = RL.LoadMusicStream(clip.Path);
                if (!RL.IsMusicValid(m)) return;
                music = m;
            }
            var stream = music.Value;
            stream.Looping = loop;
            music = stream;
            RL.SetMusicVolume(stream, volume);
            RL.SetMusicPitch(stream, pitch);
            RL.PlayMusicStream(stream);
            if (fromSeconds > 0) RL.SeekMusicStream(stream, Math.Min(fromSeconds, clip.LengthSeconds));
            timeline.Play(fromSeconds);
        }

        public void Stop()
        {
            if (alias is { } a) RL.StopSound(a);
            if (music is { } m) RL.StopMusicStream(m);
            timeline.Stop();
        }

        public void Pause()
        {
            if (alias is { } a) RL.PauseSound(a);
            if (music is { } m) RL.PauseMusicStream(m);
            timeline.Pause();
        }

        public void Resume()
        {
            if (alias is { } a) RL.ResumeSound(a);
            if (music is { } m) RL.ResumeMusicStream(m);
            timeline.Resume();
        }

        internal void Pump()
        {
            if (music is { } m) { RL.UpdateMusicStream(m); return; }
            // Sounds have no loop flag: start again when a looping one runs out.
            if (loop && alias is { } a && timeline.Started && !timeline.Paused && !RL.IsSoundPlaying(a))
            {
                RL.PlaySound(a);
                timeline.Play(0);
            }
        }

        public void Dispose()
        {
            if (disposed) return;
            disposed = true;
            Stop();
            if (alias is { } a) RL.UnloadSoundAlias(a);
            if (music is { } m) RL.UnloadMusicStream(m);
            alias = null;
            music = null;
            onDispose(this);
        }
    }
}
