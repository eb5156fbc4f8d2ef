using System.Collections;
using Tessary.DataBinding;
using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>
/// Plays the game's music and effects by name. Its direct children are the named sources (one per sound name);
/// one of them is the current looping music track, which changes by cross-fade. The music and effects switches
/// survive restarts in the stored preferences. Bound by settings panels as source "GameAudioManager".
/// </summary>
public sealed class GameAudioManager : BindableComponent
{
    [Resolved] private Dependency<GameSettings> settings = null!;
    [Resolved] private Dependency<BindingManager> bindings = null!;

    public const string SoundSwitchKey = "SoundSwitch";
    public const string EffectSwitchKey = "EffectSwitch";
    public const string BindingSourceName = "GameAudioManager";

    // Kept in the current service scope, so one scope reset forgets it with every other service.
    private static GameAudioManager? instance { get => ServiceScope.Current.Find<GameAudioManager>(); set => ServiceScope.Current.Set(value); }
    private static bool init;
    private static float bgmFadeInTime = 2.0f;

    [SerializeField] private int maxAudioCount = 10;
    [SerializeField] private GameObject? baseAudioTemplate = null;
    [SerializeField] private float maxSfxVolume = 1f;
    [SerializeField] private AudioSource? loopBgm;

    private AudioSource? pendingBgm;
    private Routine? bgmFadeTask;
    private bool isSoundMute;
    private bool soundSwitch = true;
    private bool effectSwitch = true;
    private Dictionary<string, List<MultipleAudioUnit>> mutipleAudioDictionary = new(StringComparer.Ordinal);
    private Routine? loopPlayTask;

    /// <summary>The manager of the loaded scenes; searched for once until the manager is disabled.</summary>
    public static GameAudioManager? Instance
    {
        get
        {
            if (instance == null && !init)
            {
                instance = SceneManager.FindObjectOfType<GameAudioManager>();
                init = true;
            }
            return instance;
        }
    }

    /// <summary>Fade-out time of <see cref="FadeOutBgm"/>, in seconds.</summary>
    public static float BgmFadeInTime { get => bgmFadeInTime; set => bgmFadeInTime = value; }

    public bool SoundSwitch
    {
        get => soundSwitch;
        set
        {
            if (!SetProperty(ref soundSwitch, value, nameof(SoundSwitch))) return;
            SetSoundSwitch(value);
            PreferenceSetBool(SoundSwitchKey, value);
        }
    }

    public bool EffectSwitch
    {
        get => effectSwitch;
        set
        {
            if (!SetProperty(ref effectSwitch, value, nameof(EffectSwitch))) return;
            SetEffectSwitch(value);
            PreferenceSetBool(EffectSwitchKey, value);
        }
    }

    public ICommand? SoundSwitchCommand { get; private set; }
    public ICommand? EffectSwitchCommand { get; private set; }

    /// <summary>The current music track.</summary>
    public AudioSource? LoopBgm => loopBgm;

    /// <summary>The track a running cross-fade brings in; null when none runs.</summary>
    public AudioSource? PendingBgm => pendingBgm;

    /// <summary>True while effects are switched off.</summary>
    public bool IsSoundMute => isSoundMute;

    /// <summary>Most sources one name may have, the first included.</summary>
    public int MaxAudioCount { get => maxAudioCount; set => maxAudioCount = value; }

    /// <summary>Target volume of every fade-in.</summary>
    public float MaxSfxVolume { get => maxSfxVolume; set => maxSfxVolume = value; }

    /// <summary>True when the key is absent, otherwise whether its stored integer is non-zero.</summary>
    public static bool PreferenceGetBool(string name) => !Prefs.HasKey(name) || Prefs.GetInt(name) != 0;

    public static void PreferenceSetBool(string name, bool value)
    {
        Prefs.SetInt(name, value ? 1 : 0);
        Prefs.Save();
    }

    /// <summary>Creation, before any child source is enabled: files every direct child's source under the child's name.</summary>
    protected override void Awake()
    {
        mutipleAudioDictionary = new Dictionary<string, List<MultipleAudioUnit>>(StringComparer.Ordinal);
        foreach (var child in Transform.Children)
        {
            var source = child.GameObject.GetComponent<AudioSource>();
            if (source == null) continue;
            var unit = new MultipleAudioUnit(child.GameObject.Name, source);
            source.PlayOnAwake = false;
            if (!mutipleAudioDictionary.ContainsKey(unit.audioName))
                mutipleAudioDictionary[unit.audioName] = new List<MultipleAudioUnit> { unit };
        }
        instance = this;
    }

    /// <summary>Each time the manager becomes active: the current track goes on where music is allowed.</summary>
    protected override void OnEnable()
    {
        if (loopBgm != null && !loopBgm.IsPlaying) loopBgm.Play();
        UpdateSoundSetting();
    }

    /// <summary>First frame: applies the stored switches and registers for binding.</summary>
    protected override void Start()
    {
        UpdateSoundSetting();
        soundSwitch = PreferenceGetBool(SoundSwitchKey);
        effectSwitch = PreferenceGetBool(EffectSwitchKey);
        SetSoundSwitch(soundSwitch);
        SetEffectSwitch(effectSwitch);
        NotifyPropertyChanged(null);
        SoundSwitchCommand = new RelayCommand(() => SoundSwitch = !SoundSwitch);
        EffectSwitchCommand = new RelayCommand(() => EffectSwitch = !EffectSwitch);
        BindUtility.AddSource(bindings.Required, this, BindingSourceName);
        settingsHandler = ApplySettings;
        settings.Required.Changed += settingsHandler;
        ApplySettings();
    }

    private Action? settingsHandler;

    private void ApplySettings() => SetVolumes(settings.Required.MusicVolume, settings.Required.EffectsVolume);

    /// <summary>Runs when disabled; the engine stops the fades, which are this component's routines.</summary>
    protected override void OnDisable()
    {
        instance = null;
        init = false;
    }

    protected override void OnDestroy()
    {
        if (settingsHandler != null) settings.Required.Changed -= settingsHandler;
        settingsHandler = null;
        BindUtility.RemoveSource(bindings.Required, this);
    }

    // ---- volumes ----

    private float musicVolume = 1f, effectsVolume = 1f;

    public float MusicVolume => musicVolume;
    public float EffectsVolume => effectsVolume;

    /// <summary>Music tracks are the sources named "bgm_..."; every other source is an effect.</summary>
    public static bool IsMusic(AudioSource? source) => source != null && source.Name.StartsWith("bgm_", StringComparison.Ordinal);

    /// <summary>The volume a source rests at: the fade ceiling scaled by its channel's setting.</summary>
    public float TargetVolume(AudioSource? source) => maxSfxVolume * (IsMusic(source) ? musicVolume : effectsVolume);

    /// <summary>Sets the two channel volumes (0..1); sources at rest take them at once, fades end at them.</summary>
    public void SetVolumes(float music, float effects)
    {
        musicVolume = Clamp(music, 0, 1);
        effectsVolume = Clamp(effects, 0, 1);
        foreach (var list in mutipleAudioDictionary.Values)
        {
            foreach (var unit in list)
            {
                bool fading = unit.audio == pendingBgm || (bgmFadeTask is { IsRunning: true } && unit.audio == loopBgm);
                if (!fading) unit.audio.Volume = TargetVolume(unit.audio);
            }
        }
    }

    // ---- music ----

    /// <summary>Cross-fades from the current track to <paramref name="dest"/>; dropped while music is off.</summary>
    public void FadeBgm(float duration, string dest) => StartBgmFade(duration, dest);

    /// <summary>Cross-fades to <paramref name="dest"/>, then dips its volume after every play-through.</summary>
    public void LoopFadeBgm(float duration, string dest)
    {
        if (loopPlayTask != null)
        {
            StopRoutine(loopPlayTask);
            loopPlayTask = null;
        }
        var next = StartBgmFade(duration, dest);
        if (next == null) return;
        loopPlayTask = StartRoutine(LoopXFadeOutIn(5.0f, 5.0f, 5.0f, 0.0f, next));
    }

    /// <summary>Fades the current track out over <see cref="BgmFadeInTime"/> and stops it.</summary>
    public void FadeOutBgm() => StartRoutine(XOut(bgmFadeInTime, loopBgm, null));

    /// <summary>Un-pauses the current track unless music is off.</summary>
    public void ResumeAudioPlay()
    {
        if (loopBgm != null && !UpdateSoundSetting()) loopBgm.UnPause();
    }

    /// <summary>Mutes music and effects without touching the stored switches.</summary>
    public void MuteAllAudio()
    {
        SetSoundSwitch(false);
        SetEffectSwitch(false);
    }

    /// <summary>Mutes the current track when music is stored as off; returns its mute flag.</summary>
    public bool UpdateSoundSetting()
    {
        if (loopBgm == null) return false;
        loopBgm.Mute = !PreferenceGetBool(SoundSwitchKey);
        return loopBgm.Mute;
    }

    private AudioSource? StartBgmFade(float duration, string dest)
    {
        if (!soundSwitch || (loopBgm != null && loopBgm.Name == dest)) return null;
        if (!TryFirst(dest, out var next)) return null;
        // A cross-fade still running would leave its incoming track sounding unowned: fade that one out too.
        if (bgmFadeTask is { IsRunning: true })
        {
            StopRoutine(bgmFadeTask);
            if (pendingBgm != null && pendingBgm != next && pendingBgm != loopBgm)
                StartRoutine(XFade(duration, pendingBgm, null, null));
        }
        pendingBgm = next;
        // The incoming track may have been muted with the effects; it plays under the music switch now.
        SetSoundSwitch(soundSwitch);
        bgmFadeTask = StartRoutine(XFade(duration, loopBgm, next, () =>
        {
            loopBgm = next;
            pendingBgm = null;
        }));
        return next;
    }

    private void SetSoundSwitch(bool on)
    {
        if (loopBgm != null) loopBgm.Mute = !on;
        if (pendingBgm != null) pendingBgm.Mute = !on;
    }

    private void SetEffectSwitch(bool on)
    {
        foreach (var list in mutipleAudioDictionary.Values)
        {
            foreach (var unit in list)
            {
                if (loopBgm != null && unit.audioName == loopBgm.Name) continue;
                if (pendingBgm != null && unit.audioName == pendingBgm.Name) continue;
                unit.audio.Mute = !on;
            }
        }
        isSoundMute = !on;
    }

    // ---- effects and other named sounds ----

    /// <summary>Plays a name's first source from the beginning, unless effects are off.</summary>
    public void PlaySingleAudio(string audioName)
    {
        if (isSoundMute || !TryFirst(audioName, out var source)) return;
        source.Play();
    }

    /// <summary>Stops the name's first source if it plays, then plays it.</summary>
    public void InterruptPlaySingleAudio(string audioName)
    {
        if (!TryFirst(audioName, out var source)) return;
        if (source.IsPlaying) source.Stop();
        source.Play();
    }

    /// <summary>Plays the name's first source at a random pitch in [0.5, 1.0], unless it already plays.</summary>
    public void PlayRandomPitchAudio(string audioName)
    {
        if (!TryFirst(audioName, out var source) || source.IsPlaying) return;
        source.Pitch = 0.5f + Random.Shared.NextSingle() * 0.5f;
        source.Play();
    }

    /// <summary>Plays the name's first source so that it sounds through the global audio pause.</summary>
    public void PlayAudioIgnorePause(string audioName)
    {
        if (isSoundMute || !TryFirst(audioName, out var source) || source.IsPlaying) return;
        source.IgnoreListenerPause = true;
        source.Play();
    }

    public void StopSingleAudio(string audioName)
    {
        if (TryFirst(audioName, out var source)) source.Stop();
    }

    /// <summary>Like <see cref="PlayMultipleAudio(string, object)"/>, first marking every source of the name to ignore the global pause or not.</summary>
    public void PlayMultipleAudio(string audioName, object? owner, bool play)
    {
        if (!TryList(audioName, out var list)) return;
        foreach (var unit in list) unit.audio.IgnoreListenerPause = play;
        PlayMultipleAudio(audioName, owner);
    }

    /// <summary>Plays an idle copy of the sound (making one, up to <see cref="MaxAudioCount"/>), remembering who started it.</summary>
    public void PlayMultipleAudio(string audioName, object? owner)
    {
        if (string.IsNullOrEmpty(audioName) || isSoundMute || !TryList(audioName, out var list)) return;
        MultipleAudioUnit? idle = null;
        foreach (var unit in list)
            if (!unit.audio.IsPlaying) idle = unit;
        if (idle == null)
        {
            if (list.Count >= maxAudioCount) return;
            idle = MakeCopy(list[0]);
            list.Add(idle);
        }
        idle.owner = owner;
        idle.audio.Pitch = 1f;
        idle.audio.Play();
    }

    /// <summary>Stops every source of the name last started by <paramref name="owner"/> (by identity).</summary>
    public void StopMultipleAudio(string audioName, object? owner)
    {
        if (!TryList(audioName, out var list)) return;
        foreach (var unit in list)
            if (ReferenceEquals(unit.owner, owner)) unit.audio.Stop();
    }

    /// <summary>Cross-fades between two named sources, unless effects are off.</summary>
    public void FadeAudio(float duration, string source, string dest)
    {
        if (isSoundMute || !TryFirst(source, out var from) || !TryFirst(dest, out var to)) return;
        StartRoutine(XFade(duration, from, to, null));
    }

    /// <summary>Dips a named source's volume to <paramref name="minVolume"/> and brings it back.</summary>
    public void FadeOutInAudio(float inDuration, float outDuration, float waitTime, float minVolume, string audioName)
    {
        if (TryFirst(audioName, out var source))
            StartRoutine(XFadeOutIn(inDuration, outDuration, waitTime, minVolume, source));
    }

    private MultipleAudioUnit MakeCopy(MultipleAudioUnit first)
    {
        var parent = first.audio.Transform;
        GameObject copy;
        AudioSource? source;
        if (baseAudioTemplate != null)
        {
            copy = GameObject.Instantiate(baseAudioTemplate, parent);
            source = copy.GetComponent<AudioSource>();
        }
        else
        {
            // Without a template a bare source does; the copy only needs the clip.
            copy = new GameObject(first.audioName);
            copy.Transform.SetParent(parent);
            source = null;
        }
        source ??= copy.AddComponent<AudioSource>();
        copy.Name = first.audioName;
        source.PlayOnAwake = false;
        source.Clip = first.audio.Clip;
        return new MultipleAudioUnit(first.audioName, source);
    }

    private bool TryList(string? audioName, out List<MultipleAudioUnit> list)
    {
        if (string.IsNullOrEmpty(audioName) || !mutipleAudioDictionary.TryGetValue(audioName, out var found))
        {
            list = null!;
            return false;
        }
        list = found;
        return true;
    }

    private bool TryFirst(string? audioName, out AudioSource source)
    {
        if (!TryList(audioName, out var list) || list.Count == 0)
        {
            source = null!;
            return false;
        }
        source = list[0].audio;
        return true;
    }

    // ---- timed fades: routines resumed once per frame, timed on the real-time clock ----

    private static double Now => Velmora.Engine.Time.RealtimeSinceStartupAsDouble;

    private static float Clamp(float value, float min, float max) => MathF.Min(MathF.Max(value, min), max);

    /// <summary>Cross-fade: <paramref name="a1"/> out and stopped, <paramref name="a2"/> started and brought to <see cref="MaxSfxVolume"/>.</summary>
    public IEnumerator XFade(float duration, AudioSource? a1, AudioSource? a2, Action? runOnEndFunction)
    {
        if (a2 != null && !a2.IsPlaying) a2.Play();
        float a1Start = a1?.Volume ?? 0f;
        float a2Start = a2?.Volume ?? 0f;
        float target = TargetVolume(a2);
        var window = new FadeWindow(duration, Now);
        while (window.TryProgress(Now, out float p))
        {
            if (a1 != null) a1.Volume = a1Start * (1 - p);
            if (a2 != null) a2.Volume = a2Start + p * (target - a2Start);
            yield return null;
        }
        if (a1 != null)
        {
            a1.Volume = 0;
            a1.Stop();
            a1.Time = 0;
        }
        runOnEndFunction?.Invoke();
    }

    /// <summary>Fades out and stops; the source is left at <see cref="MaxSfxVolume"/>, ready for its next use.</summary>
    public IEnumerator XOut(float duration, AudioSource? a1, Action? runOnEndFunction)
    {
        if (a1 == null) yield break;
        float maxVolume = a1.Volume;
        var window = new FadeWindow(duration, Now);
        while (window.TryProgress(Now, out float p))
        {
            a1.Volume = Clamp(maxVolume * (1 - p), 0, 1);
            yield return null;
        }
        a1.Volume = TargetVolume(a1);
        a1.Stop();
        a1.Time = 0;
        runOnEndFunction?.Invoke();
    }

    /// <summary>Starts the source if needed and fades it in from silence to <see cref="MaxSfxVolume"/>.</summary>
    public IEnumerator XIn(float duration, AudioSource? a1, Action? runOnEndFunction)
    {
        if (a1 == null) yield break;
        float target = TargetVolume(a1);
        a1.Volume = 0;
        if (!a1.IsPlaying) a1.Play();
        var window = new FadeWindow(duration, Now);
        while (window.TryProgress(Now, out float p))
        {
            a1.Volume = Clamp(p * target, 0, 1);
            yield return null;
        }
        a1.Volume = target;
        runOnEndFunction?.Invoke();
    }

    /// <summary>Fades in, holds <paramref name="waitTime"/> seconds of game time, fades out and stops at volume 0.</summary>
    public IEnumerator XInOut(float inDuration, float outDuration, float waitTime, AudioSource? a1)
    {
        if (a1 == null) yield break;
        yield return XIn(inDuration, a1, null);
        yield return new WaitForSeconds(waitTime);
        float maxVolume = a1.Volume;
        var window = new FadeWindow(outDuration, Now);
        while (window.TryProgress(Now, out float p))
        {
            a1.Volume = Clamp(maxVolume * (1 - p), 0, 1);
            yield return null;
        }
        a1.Volume = 0;
        a1.Stop();
        a1.Time = 0;
    }

    /// <summary>Dips the volume to <paramref name="minVolume"/>, holds it, and brings it back to <see cref="MaxSfxVolume"/>; the source keeps playing.</summary>
    public IEnumerator XFadeOutIn(float inDuration, float outDuration, float waitTime, float minVolume, AudioSource? a1)
    {
        if (a1 == null) yield break;
        float maxVolume = a1.Volume;
        var down = new FadeWindow(outDuration, Now);
        while (down.TryProgress(Now, out float p))
        {
            a1.Volume = Clamp(maxVolume * (1 - p), minVolume, 1);
            yield return null;
        }
        a1.Volume = minVolume;
        yield return new WaitForSeconds(waitTime);

        float target = TargetVolume(a1);
        a1.Volume = minVolume;
        if (!a1.IsPlaying) a1.Play();
        var up = new FadeWindow(inDuration, Now);
        while (up.TryProgress(Now, out float p))
        {
            if (EngineObject.IsAlive(a1)) a1.Volume = Clamp(minVolume + p * (target - minVolume), 0, 1);
            yield return null;
        }
        if (EngineObject.IsAlive(a1)) a1.Volume = target;
    }

    /// <summary>After every play-through of the clip, the dip of <see cref="XFadeOutIn"/>; runs until stopped.</summary>
    public IEnumerator LoopXFadeOutIn(float inDuration, float outDuration, float waitTime, float minVolume, AudioSource? a1)
    {
        if (a1 == null) yield break;
        while (true)
        {
            yield return new WaitForSeconds(a1.Clip?.Length ?? 0f);
            yield return XFadeOutIn(inDuration, outDuration, waitTime, minVolume, a1);
        }
    }

    /// <summary>One source of a name: the scene's own (first in its list) or a copy made for overlapping plays.</summary>
    public sealed class MultipleAudioUnit(string audioName, AudioSource audio)
    {
        public string audioName = audioName;
        public AudioSource audio = audio;
        public object? owner;
    }
}
