/*
 * Tests GameAudioManager on real AudioSource objects in a headless game. Each test starts its own
 * game from the shared AudioScene, calls the manager, advances the clock with Step and reads
 * volume, mute, time and play state from the sources. They cover the two stored switches,
 * cross-fades with their current and pending track, the dip cycle, overlapping effect copies and
 * the global pause. Timing matters throughout: LoopBgm changes only when a cross-fade ends, so
 * what a call does depends on how far the clock has run.
 */
using Tessary.DataBinding;
using Tessary.Narrel;
using Velmora.Engine;
using Velmora.Engine.Headless;

namespace Velmora.Tests.Audio;

[Collection(AudioEngineCollection.Name)]
public sealed class GameAudioManagerTests : IClassFixture<AudioScene>
{
    private const float Tolerance = 1e-3f;
    private readonly AudioScene scene;

    public GameAudioManagerTests(AudioScene scene) => this.scene = scene;

    private static AudioSource Source(TestGame game, string name) => game.Find<AudioSource>("GameAudioManager/" + name);

    /// <summary>
    /// Null leaves the key unwritten, and both switches are then on; a stored 0 means off and 1
    /// means on.
    /// </summary>
    [Theory]
    [InlineData(null, null, true, true)]
    [InlineData(0, 1, false, true)]
    [InlineData(1, 0, true, false)]
    public void StoredSwitchesApplyOnTheFirstFrame(int? sound, int? effect, bool soundOn, bool effectOn)
    {
        using var game = scene.Start(out var manager, () =>
        {
            if (sound is { } s) Prefs.SetInt(GameAudioManager.SoundSwitchKey, s);
            if (effect is { } e) Prefs.SetInt(GameAudioManager.EffectSwitchKey, e);
        });
        var music = Source(game, AudioName.Bgm_all_common);
        Assert.Equal((soundOn, effectOn), (manager.SoundSwitch, manager.EffectSwitch));
        Assert.Same(music, manager.LoopBgm);
        // Music switched off goes on playing and is only muted. An effect that is switched off
        // does not start at all, as the last check shows.
        Assert.True(music.IsPlaying);
        Assert.Equal(!soundOn, music.Mute);
        Assert.Equal(!effectOn, Source(game, AudioName.Sfx_button).Mute);
        Assert.Same(manager, BindingManager.Instance.GetSource(GameAudioManager.BindingSourceName));
        Assert.Same(manager, GameAudioManager.Instance);

        manager.PlaySingleAudio(AudioName.Sfx_button);
        Assert.Equal(effectOn, Source(game, AudioName.Sfx_button).IsPlaying);
    }

    [Fact]
    public void CommandsToggleTheSwitchesAndStoreThem()
    {
        using var game = scene.Start(out var manager);
        var changed = new List<string?>();
        manager.PropertyChanged += (_, name) => changed.Add(name);

        manager.SoundSwitchCommand!.Execute();
        manager.EffectSwitchCommand!.Execute();
        Assert.Equal((false, false), (manager.SoundSwitch, manager.EffectSwitch));
        Assert.Equal(["SoundSwitch", "EffectSwitch"], changed);
        // The default of -1 would give away a missing key, so 0 means the value was really stored.
        Assert.Equal((0, 0), (Prefs.GetInt("SoundSwitch", -1), Prefs.GetInt("EffectSwitch", -1)));
        // Read while the game is still running, so the switch must reach the file at once and not
        // only on exit.
        Assert.Contains("\"SoundSwitch\"", File.ReadAllText(Prefs.FilePath), StringComparison.Ordinal);
        Assert.True(manager.LoopBgm!.Mute);
        Assert.True(manager.IsSoundMute);

        manager.SoundSwitch = false; // unchanged: nothing raised
        Assert.Equal(2, changed.Count);
        manager.SoundSwitchCommand.Execute();
        Assert.False(manager.LoopBgm.Mute);
    }

    [Fact]
    public void CrossFadeBringsTheNewTrackInAndLeavesTheOldStoppedAtZero()
    {
        using var game = scene.Start(out var manager);
        var common = Source(game, AudioName.Bgm_all_common);
        var boss = Source(game, AudioName.Bgm_c1_boss);
        // The scene gives each source the full 0.8, so the new track is set to silence for its
        // rise to be seen.
        boss.Volume = 0;

        manager.LoopFadeBgm(1.0f, AudioName.Bgm_c1_boss);
        Assert.Same(boss, manager.PendingBgm);
        Assert.True(boss.IsPlaying);
        game.Step(0.5);
        // Half of the one-second fade has passed, so both tracks should be near 0.4. One frame
        // moves the volume by 0.04, so the tolerance is less than a frame's change.
        Assert.Equal(AudioScene.MaxVolume * 0.5f, common.Volume, 0.03f);
        Assert.Equal(AudioScene.MaxVolume * 0.5f, boss.Volume, 0.03f);

        // A request during the cross-fade is compared with the track still current.
        manager.FadeBgm(1.0f, AudioName.Bgm_all_common);
        // The common track is still LoopBgm until the fade ends, so asking for it counts as no
        // change and boss stays pending.
        Assert.Same(boss, manager.PendingBgm);

        game.Step(0.6);
        Assert.Same(boss, manager.LoopBgm);
        Assert.Null(manager.PendingBgm);
        Assert.False(common.IsPlaying);
        Assert.Equal((0f, 0f), (common.Volume, common.Time));
        Assert.Equal(AudioScene.MaxVolume, boss.Volume, 0.05f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheDipCycleSinksTheTrackAfterEachPlayThroughUntilTheNextLoopFade(bool stopItAgain)
    {
        using var game = scene.Start(out var manager);
        var boss = Source(game, AudioName.Bgm_c1_boss);
        manager.LoopFadeBgm(1.0f, AudioName.Bgm_c1_boss);
        game.Step(1.5);
        float full = boss.Volume;
        // The same track again changes nothing but still ends the dip cycle.
        if (stopItAgain) manager.LoopFadeBgm(1.0f, AudioName.Bgm_c1_boss);
        Assert.Same(boss, manager.LoopBgm);

        // Brings the clock to 2.5 s after one full play-through, counted from the LoopFadeBgm
        // call. The track sinks over 5 s, so it is at half volume here. At 10 s it is silent, and
        // at 15.1 s it is back at full volume and still playing.
        game.Step(boss.Clip!.Length - 1.5 + 2.5);
        if (stopItAgain)
        {
            // Exact equality at the moment when the cycle would have reached half volume shows
            // that the second call ended it.
            Assert.Equal(full, boss.Volume);
            return;
        }
        Assert.Equal(full * 0.5f, boss.Volume, 0.05f);
        game.Step(2.5 + 5);
        Assert.Equal(0f, boss.Volume);
        game.Step(5 + 0.1);
        Assert.Equal(AudioScene.MaxVolume, boss.Volume);
        Assert.True(boss.IsPlaying);
    }

    [Fact]
    public void WithMusicOffATrackChangeIsDroppedAndTheOldTrackComesBack()
    {
        using var game = scene.Start(out var manager);
        var common = Source(game, AudioName.Bgm_all_common);
        manager.SoundSwitch = false;
        manager.LoopFadeBgm(1.0f, AudioName.Bgm_c1_start);
        game.Step(1.5);
        // The change is dropped, not postponed: after the fade time the old track is still current
        // and plays on muted, so turning the switch on only has to unmute it.
        Assert.Same(common, manager.LoopBgm);
        Assert.False(Source(game, AudioName.Bgm_c1_start).IsPlaying);
        Assert.True(common is { IsPlaying: true, Mute: true });

        manager.SoundSwitch = true;
        Assert.True(common is { IsPlaying: true, Mute: false });
    }

    [Fact]
    public void WithEffectsOffEffectOperationsDoNothingAndMusicKeepsItsMute()
    {
        using var game = scene.Start(out var manager);
        var boss = Source(game, AudioName.Bgm_c1_boss);
        // Makes boss the pending track before effects are turned off. The effect switch passes
        // over the current and the pending track, but it mutes c1_start, which is neither at this
        // point.
        manager.FadeBgm(1.0f, AudioName.Bgm_c1_boss);
        manager.EffectSwitch = false;
        Assert.False(manager.LoopBgm!.Mute);
        Assert.False(boss.Mute);
        Assert.True(Source(game, AudioName.Bgm_c1_start).Mute);

        manager.PlaySingleAudio(AudioName.Sfx_button);
        manager.PlayAudioIgnorePause(AudioName.Sfx_bibix5_c1p1);
        manager.PlayMultipleAudio(AudioName.Sfx_steps_c1p1, this);
        manager.FadeAudio(1.0f, AudioName.Sfx_44_c1p6, AudioName.Sfx_9mmglock_c1p6);
        foreach (var name in new[] { AudioName.Sfx_button, AudioName.Sfx_bibix5_c1p1, AudioName.Sfx_steps_c1p1, AudioName.Sfx_44_c1p6, AudioName.Sfx_9mmglock_c1p6 })
            Assert.False(Source(game, name).IsPlaying, name);
        // The refused call must not leave its mark behind, or the effect would later sound through
        // a pause.
        Assert.False(Source(game, AudioName.Sfx_bibix5_c1p1).IgnoreListenerPause);
        Assert.Empty(Source(game, AudioName.Sfx_steps_c1p1).Transform.Children);

        // The interrupting and random-pitch plays do not ask the switch.
        manager.InterruptPlaySingleAudio(AudioName.Sfx_button);
        manager.PlayRandomPitchAudio(AudioName.Sfx_highheelshoes);
        Assert.True(Source(game, AudioName.Sfx_button).IsPlaying);
        Assert.InRange(Source(game, AudioName.Sfx_highheelshoes).Pitch, 0.5f, 1.0f);

        // A track muted along with the effects plays under the music switch once it becomes the music.
        game.Step(1.5);
        manager.FadeBgm(1.0f, AudioName.Bgm_c1_start);
        Assert.False(Source(game, AudioName.Bgm_c1_start).Mute);
    }

    [Fact]
    public void OverlappingCopiesGrowToTheLimitAndStopByOwner()
    {
        using var game = scene.Start(out var manager);
        var first = Source(game, AudioName.Sfx_steps_c1p1);
        object left = new(), right = new();
        // The first play uses the original source and the other nine create child copies, ten
        // sounds in all. Even turns belong to left and odd ones to right, five each.
        for (int i = 0; i < 10; i++) manager.PlayMultipleAudio(AudioName.Sfx_steps_c1p1, i % 2 == 0 ? left : right);
        var copies = first.Transform.Children.Select(c => c.GameObject.GetComponent<AudioSource>()!).ToList();
        Assert.Equal(9, copies.Count);
        Assert.All(copies, c => Assert.True(c.IsPlaying && c.Name == AudioName.Sfx_steps_c1p1 && c.Clip == first.Clip));
        Assert.True(first.IsPlaying);

        manager.PlayMultipleAudio(AudioName.Sfx_steps_c1p1, left); // the eleventh is dropped
        Assert.Equal(9, first.Transform.Children.Count);

        manager.StopMultipleAudio(AudioName.Sfx_steps_c1p1, left);
        // Only left's five stop; right's five go on playing.
        Assert.Equal(5, copies.Count(c => c.IsPlaying) + (first.IsPlaying ? 1 : 0));
        manager.StopMultipleAudio(AudioName.Sfx_steps_c1p1, null); // no source was started without an owner
        Assert.Equal(5, copies.Count(c => c.IsPlaying) + (first.IsPlaying ? 1 : 0));

        // An idle source is reused before anything new is made; the ignore-pause mark reaches every source.
        manager.PlayMultipleAudio(AudioName.Sfx_steps_c1p1, right, true);
        Assert.Equal(9, first.Transform.Children.Count);
        Assert.True(first.IgnoreListenerPause && copies.All(c => c.IgnoreListenerPause));
        // One of the five idle sources was started again, which makes six playing and still nine
        // children.
        Assert.Equal(6, copies.Count(c => c.IsPlaying) + (first.IsPlaying ? 1 : 0));
    }

    [Fact]
    public void FadeOutLeavesTheFullVolumeAndInOutLeavesSilence()
    {
        using var game = scene.Start(out var manager);
        var music = manager.LoopBgm!;
        music.Volume = 0.5f;
        manager.FadeOutBgm();
        game.Step(1.0);
        // Halfway through the two-second fade the volume is half of the 0.5 it started from, not
        // half of the maximum.
        Assert.Equal(0.25f, music.Volume, 0.03f);
        game.Step(1.1);
        Assert.False(music.IsPlaying);
        // Once stopped, the source gets the full 0.8 rather than its earlier 0.5, so the next play
        // is not silent.
        Assert.Equal(AudioScene.MaxVolume, music.Volume);

        var bibix = Source(game, AudioName.Sfx_bibix5_c1p1);
        // The routine runs up to its first wait inside this call, so the source already plays at
        // zero volume. It rises for 0.5 s, holds for 1 s and falls for 0.5 s: full at 0.6 s and at
        // 1.4 s, stopped and rewound by 2.2 s.
        manager.StartRoutine(manager.XInOut(0.5f, 0.5f, 1.0f, bibix));
        Assert.True(bibix.IsPlaying);
        Assert.Equal(0f, bibix.Volume);
        game.Step(0.6);
        Assert.Equal(AudioScene.MaxVolume, bibix.Volume);
        game.Step(0.8);
        Assert.Equal(AudioScene.MaxVolume, bibix.Volume);
        game.Step(0.8);
        Assert.False(bibix.IsPlaying);
        Assert.Equal((0f, 0f), (bibix.Volume, bibix.Time));
    }

    [Fact]
    public void ANewCrossFadeDuringOneFadesTheAbandonedTrackOutToo()
    {
        using var game = scene.Start(out var manager);
        var (common, boss, start) = (Source(game, AudioName.Bgm_all_common), Source(game, AudioName.Bgm_c1_boss), Source(game, AudioName.Bgm_c1_start));
        manager.LoopFadeBgm(1.0f, AudioName.Bgm_c1_boss);
        // Boss is only partly faded in and still pending when the next request replaces it. It is
        // neither the old nor the new track of that fade, so it has to be taken down separately or
        // it would go on sounding.
        game.Step(0.3);
        manager.LoopFadeBgm(1.0f, AudioName.Bgm_c1_start);
        game.Step(1.2);
        Assert.Same(start, manager.LoopBgm);
        Assert.Null(manager.PendingBgm);
        Assert.True(start.IsPlaying);
        Assert.False(common.IsPlaying);
        Assert.False(boss.IsPlaying);
        Assert.Equal(0f, boss.Volume);
    }

    [Fact]
    public void UnknownAndEmptyNamesAreIgnoredSilently()
    {
        using var game = scene.Start(out var manager);
        // The last name differs from a real one only in case, so the lookup must be
        // case-sensitive.
        foreach (var name in new[] { "", null!, "sfx_missing", "SFX_BUTTON" })
        {
            manager.PlaySingleAudio(name);
            manager.InterruptPlaySingleAudio(name);
            manager.PlayRandomPitchAudio(name);
            manager.PlayAudioIgnorePause(name);
            manager.StopSingleAudio(name);
            manager.PlayMultipleAudio(name, this, true);
            manager.StopMultipleAudio(name, this);
            manager.FadeAudio(1, name, AudioName.Sfx_button);
            manager.FadeOutInAudio(1, 1, 1, 0, name);
            manager.LoopFadeBgm(1, name);
        }
        game.Step(2);
        Assert.Same(Source(game, AudioName.Bgm_all_common), manager.LoopBgm);
        // FadeAudio was given a valid second name, yet an unknown first one keeps the whole fade
        // from starting.
        Assert.False(Source(game, AudioName.Sfx_button).IsPlaying);
        Assert.Empty(game.Log.Entries);
    }

    [Fact]
    public void AnIgnoringEffectSoundsThroughTheGlobalPauseAndResumeUnpausesTheMusic()
    {
        using var game = scene.Start(out var manager);
        var bibix = Source(game, AudioName.Sfx_bibix5_c1p1);
        var music = manager.LoopBgm!;
        AudioListener.Pause = true;
        manager.PlayAudioIgnorePause(AudioName.Sfx_bibix5_c1p1);
        float musicAt = music.Time;
        game.Step(0.5);
        Assert.Equal(0.5f, bibix.Time, 0.06f);
        // Exactly equal, because paused music does not advance at all while the marked effect
        // plays on for half a second.
        Assert.Equal(musicAt, music.Time);
        AudioListener.Pause = false;

        // This pauses the source itself, apart from the listener's pause. ResumeAudioPlay starts
        // it again only while the music switch is on, as the second round shows.
        music.Pause();
        manager.ResumeAudioPlay();
        Assert.True(music.IsPlaying);
        manager.SoundSwitch = false;
        music.Pause();
        manager.ResumeAudioPlay();
        Assert.False(music.IsPlaying);
    }

    [Fact]
    public void MuteAllKeepsTheStoredSwitches()
    {
        using var game = scene.Start(out var manager);
        manager.MuteAllAudio();
        // The sources are muted directly. Both switches stay on and no key is written, so the mute
        // is not carried into the stored settings.
        Assert.True(manager.LoopBgm!.Mute && Source(game, AudioName.Sfx_button).Mute && manager.IsSoundMute);
        Assert.True(manager.SoundSwitch && manager.EffectSwitch);
        Assert.False(Prefs.HasKey(GameAudioManager.SoundSwitchKey));
    }
}
