using Velmora.Engine.Audio;

namespace Velmora.Engine;

/// <summary>
/// Plays a clip on the device that loaded it. The source keeps its own play position, advanced by unscaled frame
/// time, so positions move, clips end and loops wrap on a silent device too; on an audible device it follows the
/// device's position. Disabling or destroying the source stops what it plays. Main thread only.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private string? clipName;
    private float volume = 1f;
    private float pitch = 1f;
    private bool mute;
    private bool loop;
    private bool ignoreListenerPause;

    // Run-time state: a copy of the object starts silent and loads its own voices.
    [NonSerialized] private AudioClip? clip;
    [NonSerialized] private bool clipResolved;
    [NonSerialized] private IAudioVoice? voice;
    [NonSerialized] private bool playing;
    [NonSerialized] private bool paused;
    [NonSerialized] private bool voiceRunning;
    [NonSerialized] private float position;
    [NonSerialized] private List<OneShot>? oneShots;
    [NonSerialized] internal bool Registered;

    /// <summary>Resource name of the clip (e.g. "Audio/sfx_button"); what layout files set.</summary>
    public string? ClipName
    {
        get => clipName;
        set
        {
            if (clipName == value) return;
            ReleaseMainVoice();
            clipName = value;
            clip = null;
            clipResolved = false;
        }
    }

    /// <summary>The clip <see cref="Play"/> plays; loaded from <see cref="ClipName"/> when first needed.</summary>
    public AudioClip? Clip
    {
        get
        {
            if (!clipResolved && clipName != null)
            {
                clip = AudioClip.Load(clipName);
                clipResolved = true;
            }
            return clip;
        }
        set
        {
            if (clipResolved && ReferenceEquals(clip, value)) return;
            ReleaseMainVoice();
            clip = value;
            clipName = value?.Name;
            clipResolved = true;
        }
    }

    /// <summary>Starts the clip whenever the source becomes active and enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;

    public bool Loop
    {
        get => loop;
        set { loop = value; if (voice != null) voice.Loop = value; }
    }

    /// <summary>Silences the source without stopping it; its position keeps moving.</summary>
    public bool Mute
    {
        get => mute;
        set { if (mute == value) return; mute = value; ApplyVolume(); }
    }

    /// <summary>Volume in [0, 1], before mute and the listener's volume.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            float clamped = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (clamped == volume) return;
            volume = clamped;
            ApplyVolume();
        }
    }

    /// <summary>Playback speed; the timeline runs this many times as fast (its magnitude, for negative values).</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            if (float.IsNaN(value) || value == pitch) return;
            pitch = value;
            if (voice != null) voice.Pitch = value;
            if (oneShots != null)
                for (int i = 0; i < oneShots.Count; i++) oneShots[i].Voice.Pitch = value;
        }
    }

    /// <summary>Keeps playing while <see cref="AudioListener.Pause"/> is set.</summary>
    public bool IgnoreListenerPause
    {
        get => ignoreListenerPause;
        set { if (ignoreListenerPause == value) return; ignoreListenerPause = value; ApplyRunState(); }
    }

    /// <summary>True from <see cref="Play"/> until stopped, paused or the clip ends (a global listener pause does not change it).</summary>
    public bool IsPlaying => playing && !paused;

    /// <summary>True while paused by <see cref="Pause"/>.</summary>
    public bool IsPaused => paused;

    /// <summary>One-shot sounds still sounding.</summary>
    public int PlayingOneShots
    {
        get
        {
            int n = 0;
            if (oneShots != null)
                for (int i = 0; i < oneShots.Count; i++) if (oneShots[i].Active) n++;
            return n;
        }
    }

    /// <summary>Play position in seconds; set while stopped, it is where the next <see cref="Play"/> starts.</summary>
    public float Time
    {
        get => position;
        set
        {
            float length = Clip?.Length ?? 0f;
            position = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, length);
            if (!playing || voice == null) return;
            voice.Play(position);
            voiceRunning = true;
            ApplyRunState();
        }
    }

    private bool Held => AudioListener.Pause && !ignoreListenerPause;

    private float EffectiveVolume => mute ? 0f : volume * AudioListener.Volume;

    /// <summary>Starts the clip from the beginning (or from a position set while stopped).</summary>
    public void Play()
    {
        if (!CanPlay()) return;
        var c = Clip;
        if (c == null) return;
        voice ??= c.Device.CreateVoice(c.Data);
        float from = playing ? 0f : position;
        playing = true;
        paused = false;
        position = from;
        voice.Loop = loop;
        voice.Pitch = pitch;
        voice.Volume = EffectiveVolume;
        voice.Play(from);
        voiceRunning = true;
        EnsureRegistered();
        ApplyRunState();
    }

    /// <summary>Plays a clip over whatever the source plays, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!CanPlay()) return;
        oneShots ??= new List<OneShot>();
        OneShot? slot = null;
        // Reuse a finished voice of the same clip; otherwise recycle any finished one; grow only when all sound.
        for (int i = 0; i < oneShots.Count && slot == null; i++)
            if (!oneShots[i].Active && ReferenceEquals(oneShots[i].Clip, clip)) slot = oneShots[i];
        for (int i = 0; i < oneShots.Count && slot == null; i++)
        {
            var s = oneShots[i];
            if (s.Active) continue;
            s.Voice.Dispose();
            s.Clip = clip;
            s.Voice = clip.Device.CreateVoice(clip.Data);
            slot = s;
        }
        if (slot == null)
        {
            slot = new OneShot(clip, clip.Device.CreateVoice(clip.Data));
            oneShots.Add(slot);
        }
        slot.Active = true;
        slot.Position = 0;
        slot.Scale = float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale);
        slot.Voice.Loop = false;
        slot.Voice.Pitch = pitch;
        slot.Voice.Volume = Math.Min(1f, EffectiveVolume * slot.Scale);
        slot.Voice.Play(0);
        slot.Running = true;
        EnsureRegistered();
        ApplyRunState();
    }

    /// <summary>Stops the clip and every one-shot; the position goes back to 0.</summary>
    public void Stop()
    {
        if (playing || voiceRunning) voice?.Stop();
        playing = false;
        paused = false;
        voiceRunning = false;
        position = 0;
        if (oneShots == null) return;
        for (int i = 0; i < oneShots.Count; i++) StopOneShot(oneShots[i]);
    }

    public void Pause()
    {
        if (paused) return;
        paused = true;
        ApplyRunState();
    }

    public void UnPause()
    {
        if (!paused) return;
        paused = false;
        ApplyRunState();
    }

    /// <summary>Runs each time the source becomes active and enabled.</summary>
    protected internal override void OnEnable()
    {
        if (PlayOnAwake && Clip != null) Play();
    }

    /// <summary>Advances the play positions by this frame's unscaled time; ends clips that ran out.</summary>
    protected internal override void Update()
    {
        float dt = Engine.Time.UnscaledDeltaTime * Math.Abs(pitch);
        if (playing && voiceRunning && voice != null && clip != null)
        {
            if (clip.Device.IsAudible)
            {
                // A looping raylib sound restarts only in the device's update, so a gap is no end for a loop.
                if (!loop && !voice.IsPlaying) EndMain();
                else position = voice.PositionSeconds;
            }
            else
            {
                position += dt;
                float length = clip.Length;
                if (position >= length)
                {
                    if (loop && length > 0) position %= length;
                    else if (!loop) EndMain();
                    else position = 0;
                }
            }
        }
        if (oneShots == null) return;
        for (int i = 0; i < oneShots.Count; i++)
        {
            var s = oneShots[i];
            if (!s.Active || !s.Running) continue;
            if (s.Clip.Device.IsAudible)
            {
                if (!s.Voice.IsPlaying) StopOneShot(s);
            }
            else if ((s.Position += dt) >= s.Clip.Length)
            {
                StopOneShot(s);
            }
        }
    }

    /// <summary>Runs when the source stops being active and enabled: what it plays stops.</summary>
    protected internal override void OnDisable() => Stop();

    /// <summary>Runs once when destroyed, after OnDisable: the device's voices are released.</summary>
    protected internal override void OnDestroy()
    {
        ReleaseMainVoice();
        if (oneShots != null)
        {
            foreach (var s in oneShots) s.Voice.Dispose();
            oneShots.Clear();
        }
        if (Registered)
        {
            Registered = false;
            AudioListener.Unregister(this);
        }
    }

    /// <summary>Pauses or resumes the device's voices to match this source's and the listener's pause.</summary>
    internal void ApplyRunState()
    {
        bool run = !paused && !Held;
        if (voice != null && playing && voiceRunning != run)
        {
            if (run) voice.Resume();
            else voice.Pause();
            voiceRunning = run;
        }
        if (oneShots == null) return;
        for (int i = 0; i < oneShots.Count; i++)
        {
            var s = oneShots[i];
            if (!s.Active || s.Running == run) continue;
            if (run) s.Voice.Resume();
            else s.Voice.Pause();
            s.Running = run;
        }
    }

    internal void ApplyVolume()
    {
        float v = EffectiveVolume;
        if (voice != null) voice.Volume = v;
        if (oneShots == null) return;
        for (int i = 0; i < oneShots.Count; i++) oneShots[i].Voice.Volume = Math.Min(1f, v * oneShots[i].Scale);
    }

    private bool CanPlay()
    {
        if (IsActiveAndEnabled) return true;
        Log.WarningWith(this, "Can not play a disabled audio source \"{0}\"", IsAttached ? GameObject.Path : "");
        return false;
    }

    private void EnsureRegistered()
    {
        if (Registered) return;
        Registered = true;
        AudioListener.Register(this);
    }

    private void EndMain()
    {
        voice?.Stop();
        playing = false;
        voiceRunning = false;
        position = 0;
    }

    private static void StopOneShot(OneShot s)
    {
        if (!s.Active) return;
        s.Voice.Stop();
        s.Active = false;
        s.Running = false;
        s.Position = 0;
    }

    private void ReleaseMainVoice()
    {
        if (voice == null) return;
        voice.Dispose();
        voice = null;
        playing = false;
        paused = false;
        voiceRunning = false;
        position = 0;
    }

    private sealed class OneShot(AudioClip clip, IAudioVoice voice)
    {
        public AudioClip Clip = clip;
        public IAudioVoice Voice = voice;
        public bool Active;
        public bool Running;
        public float Position;
        public float Scale = 1f;
    }
}
