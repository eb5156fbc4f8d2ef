/*
 * Drives an audio source through the headless game and checks its reported position, its playing
 * state and what reaches the device's voices. Time passes only when a test steps the game, so
 * expected positions follow from frames, frame length and pitch. Tests of the timeline use the
 * game's silent device, where the source keeps the position itself. Tests of volumes, voices and
 * disposal load a clip on a recording device, and playing that clip creates voices the test can
 * inspect.
 */
using Velmora.Engine.Headless;

namespace Velmora.Engine.Tests.Audio;

[Collection(EngineCollection.Name)]
public sealed class AudioSourceTests
{
    /// <summary>
    /// Seconds per frame. Tests state expected times as a number of frames times this value.
    /// </summary>
    private const float Step = 0.05f;
    private const float Tolerance = 1e-3f;

    /// <summary>
    /// Starts a scene with one source on an object named "Speaker". PlayOnAwake is off, so nothing
    /// sounds until the test calls Play. The caller owns the returned game and must dispose it.
    /// </summary>
    private static TestGame StartWithSource(out AudioSource source, string clip = "Audio/sfx_door")
    {
        SceneManager.RegisterBuilder("AudioSources", () =>
        {
            var s = new GameObject("Speaker").AddComponent<AudioSource>();
            s.PlayOnAwake = false;
            s.ClipName = clip;
        });
        var game = TestGame.Start("AudioSources", frameStep: Step);
        source = game.Find<AudioSource>("Speaker");
        return game;
    }

    [Fact]
    public void TimelineAdvancesPausesAndEndsOnTheSilentDevice()
    {
        using var game = StartWithSource(out var source);
        float length = source.Clip!.Length;
        Assert.Equal(1.4f, length, Tolerance);

        source.Play();
        // A whole number passed to Step counts frames, so this is 4 times 0.05, or 0.2 seconds.
        // Fractional arguments further down are seconds.
        game.Step(4);
        Assert.True(source.IsPlaying);
        Assert.Equal(4 * Step, source.Time, Tolerance);

        source.Pause();
        game.Step(4);
        // A paused source does not count as playing, but it keeps its position, and UnPause goes
        // on from there.
        Assert.False(source.IsPlaying);
        Assert.Equal(4 * Step, source.Time, Tolerance);

        source.UnPause();
        game.Step(2);
        Assert.True(source.IsPlaying);
        Assert.Equal(6 * Step, source.Time, Tolerance);

        // 0.3 of about 1.4 seconds have been played, so stepping one full length surely passes the
        // end. The source then stops by itself and rewinds to exactly 0.
        game.Step(length);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        Assert.Empty(game.Log.Entries);
    }

    [Fact]
    public void LoopWrapsAndStopRewinds()
    {
        using var game = StartWithSource(out var source);
        float length = source.Clip!.Length;
        source.Loop = true;
        source.Play();
        // Enough frames to play the clip once, and three more. For 1.4 seconds that is 28 + 3 = 31
        // frames or 1.55 seconds, which wraps to about 0.15.
        int frames = (int)Math.Ceiling(length / Step) + 3;
        game.Step(frames);
        Assert.True(source.IsPlaying);
        Assert.Equal(frames * Step % length, source.Time, 0.01f);

        source.Stop();
        game.Step(2);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void PositionSetWhileStoppedIsWhereThePlayStartsAndPitchSpeedsTheTimeline()
    {
        using var game = StartWithSource(out var source);
        source.Time = 0.1f;
        source.Pitch = 2f;
        source.Play();
        game.Step(2);
        // Two frames at double pitch advance 2 × 2 × 0.05 = 0.2 seconds, added to the start at
        // 0.1.
        Assert.Equal(0.1f + 2 * 2 * Step, source.Time, Tolerance);

        // Playing again starts from the beginning.
        source.Play();
        Assert.Equal(0f, source.Time);
        source.Time = 99f;
        // A position beyond the end is limited to the clip's length.
        Assert.Equal(source.Clip!.Length, source.Time);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ListenerPauseHoldsOnlySourcesThatDoNotIgnoreIt(bool ignore)
    {
        using var game = StartWithSource(out var source);
        source.IgnoreListenerPause = ignore;
        source.Play();
        game.Step(2);
        AudioListener.Pause = true;
        game.Step(3);
        // Unlike Pause on the source, a listener pause leaves IsPlaying true, even for a source
        // that is being held.
        Assert.True(source.IsPlaying);
        // The source that ignores the pause has run 2 + 3 frames, the other only the 2 before it.
        // The last frame below adds one to each, so a held source continues without jumping ahead.
        Assert.Equal((ignore ? 5 : 2) * Step, source.Time, Tolerance);

        AudioListener.Pause = false;
        game.Step(1);
        Assert.Equal((ignore ? 6 : 3) * Step, source.Time, Tolerance);
    }

    [Fact]
    public void VolumeMuteAndListenerVolumeReachTheVoice()
    {
        using var game = StartWithSource(out var source);
        var device = new RecordingAudioDevice();
        // The clip is loaded on the recording device, and the voice that plays it is created there
        // rather than on the game's own device.
        source.Clip = AudioClip.Load("Audio/sfx_button", device);
        source.Volume = 0.8f;
        source.Pitch = 1.5f;
        source.Loop = true;
        source.Play();
        var voice = Assert.Single(device.Voices);
        Assert.Equal((0.8f, 1.5f, true), (voice.LastVolume, voice.LastPitch, voice.LastLoop));

        AudioListener.Volume = 0.5f;
        // The voice gets source volume times listener volume, 0.8 × 0.5 = 0.4. No frame is stepped
        // in between, so the change has to be passed on at once.
        Assert.Equal(0.4f, voice.LastVolume, Tolerance);
        source.Mute = true;
        // Muting sends 0 to the voice but leaves the source's own volume alone, which is why
        // unmuting brings back 0.4.
        Assert.Equal(0f, voice.LastVolume);
        source.Mute = false;
        Assert.Equal(0.4f, voice.LastVolume, Tolerance);
        source.Volume = 3f;
        // Volume is limited to 1 when it is set.
        Assert.Equal(1f, source.Volume);

        AudioListener.Pause = true;
        // The voice is really paused on the device while the source still says it is playing.
        Assert.True(voice.Paused);
        Assert.True(source.IsPlaying);
        AudioListener.Pause = false;
        Assert.True(voice.IsPlaying);
    }

    [Fact]
    public void OneShotsOverlapEndByThemselvesAndReuseTheirVoices()
    {
        using var game = StartWithSource(out var source);
        var device = new RecordingAudioDevice(clipLength: 0.5f);
        var clip = AudioClip.Load("Audio/sfx_button", device)!;
        source.Volume = 0.5f;
        source.PlayOneShot(clip, 0.5f);
        game.Step(2);
        source.PlayOneShot(clip);
        Assert.Equal(2, source.PlayingOneShots);
        Assert.Equal(2, device.Voices.Count);
        Assert.All(device.Voices, v => Assert.True(v.IsPlaying));
        // The scale given to PlayOneShot multiplies the source's volume: 0.5 × 0.5 = 0.25 for the
        // first, and 0.5 for the second, which gives no scale.
        Assert.Equal((0.25f, 0.5f), (device.Voices[0].LastVolume, device.Voices[1].LastVolume));

        // The first shot began two frames before the second. This step takes it just past its 0.5
        // seconds while the second still has some time left, and the next two frames end that one
        // too.
        game.Step(0.5 - 2 * Step + 1e-4);
        Assert.Equal(1, source.PlayingOneShots);
        game.Step(2);
        Assert.Equal(0, source.PlayingOneShots);

        // Finished voices are played again rather than replaced.
        source.PlayOneShot(clip);
        source.PlayOneShot(clip);
        Assert.Equal(2, device.Voices.Count);
        Assert.Equal(2, source.PlayingOneShots);
        // Stop ends one-shots as well as the main clip.
        source.Stop();
        Assert.Equal(0, source.PlayingOneShots);
    }

    [Fact]
    public void AnAudibleDeviceLeadsThePositionAndTheEnd()
    {
        using var game = StartWithSource(out var source);
        var device = new RecordingAudioDevice(audible: true);
        source.Clip = AudioClip.Load("Audio/sfx_button", device);
        source.Play();
        var voice = device.Voices[0];
        voice.DevicePosition = 0.7f;
        game.Step(1);
        // On an audible device the position comes from the voice. Counting frames would have given
        // 0.05 here.
        Assert.Equal(0.7f, source.Time);

        // The voice ends at 0.7 of a one-second clip, and the source follows it instead of waiting
        // for its own count to reach the end.
        voice.IsPlaying = false;
        game.Step(1);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void DisablingStopsDestroyingReleasesAndPlayOnAwakePlaysWhenEnabled()
    {
        using var game = StartWithSource(out var source);
        var device = new RecordingAudioDevice();
        source.Clip = AudioClip.Load("Audio/sfx_button", device);
        source.Play();
        var voice = device.Voices[0];

        // Disabling stops the voice at once, without a frame in between.
        source.Enabled = false;
        Assert.False(voice.IsPlaying);
        Assert.False(source.IsPlaying);
        // Play on a disabled source starts nothing and only logs a warning with the object's name.
        source.Play();
        Assert.False(source.IsPlaying);
        Assert.True(game.Log.Contains(LogLevel.Warning, "Can not play a disabled audio source \"Speaker\""));

        source.PlayOnAwake = true;
        // With PlayOnAwake set, enabling the component starts playback, not only waking it for the
        // first time.
        source.Enabled = true;
        Assert.True(source.IsPlaying);

        GameObject.Destroy(source.GameObject);
        // The voice is checked after a frame, which gives the destruction time to be carried out.
        game.Step(1);
        Assert.True(voice.Disposed);
    }

    [Fact]
    public void ClipsAreCachedByNameAndMissingOnesWarn()
    {
        using var game = StartWithSource(out var source);
        Assert.Same(source.Clip, AudioClip.Load("Audio/sfx_door"));
        Assert.Equal("Audio/sfx_door", source.Clip!.Name);
        Assert.Null(AudioClip.Load("Audio/no_such_sound"));
        Assert.Null(AudioClip.Load("Audio/no_such_sound"));
        // Two failed loads give one warning, so a name that failed is remembered as well as the
        // clips that loaded.
        Assert.Single(game.Log.Messages(LogLevel.Warning), m => m == "Audio clip \"Audio/no_such_sound\" could not be loaded");
    }
}
