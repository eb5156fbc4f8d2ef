/*
 * Tests the window backend inside the test process: injected and real input, fullscreen, clipboard
 * and sound. The tests share the fixture's window and run one after another as part of the
 * "Window" collection, so each has to leave keys released and the window at its old size.
 * NextFrame is the common step: a test injects input, runs one frame, and looks at the events that
 * frame returned. The sound test drives its frames through a GameHost instead, because playback
 * moves on with the host's frames.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Input;
using Velmora.Engine.Rendering;

namespace Velmora.WindowTests;

[Collection("Window")]
public sealed class InputAndAudioTests(WindowFixture window)
{
    /// <summary>
    /// Runs one full frame in the order begin, poll, draw, end, and returns the events polled in
    /// it. The draw list is empty because only the input matters. Input injected before the call
    /// shows up in its result.
    /// </summary>
    private List<InputEvent> NextFrame()
    {
        var backend = window.Backend;
        backend.BeginFrame();
        var events = new List<InputEvent>();
        backend.Input.Poll(events);
        backend.Renderer.Render(new DrawList(), backend.WindowSize);
        backend.EndFrame();
        return events;
    }

    [WindowFact]
    public void Injected_pointer_wheel_keys_and_text_arrive_as_engine_events_in_order()
    {
        var input = window.Backend.RaylibInput;
        // Uses up events left over from start-up or an earlier test, so they are not counted
        // below.
        NextFrame();

        input.MovePointer(new Vector2(120, 340));
        input.SetButton(true);
        var press = NextFrame();
        Assert.Contains(press, e => e.Kind == InputEventKind.PointerMove && e.Position == new Vector2(120, 340));
        var down = Assert.Single(press, e => e.Kind == InputEventKind.PointerDown);
        Assert.Equal(new Vector2(120, 340), down.Position);
        // The order matters to whoever handles the events: a press that came first would act on
        // the pointer's old position.
        Assert.True(press.IndexOf(down) > press.FindIndex(e => e.Kind == InputEventKind.PointerMove), "move before press");

        input.SetButton(false);
        Assert.Single(NextFrame(), e => e.Kind == InputEventKind.PointerUp && e.Position == new Vector2(120, 340));
        // A press or release is reported once, in the frame where it happens, and not again while
        // the state stays the same.
        Assert.DoesNotContain(NextFrame(), e => e.Kind is InputEventKind.PointerDown or InputEventKind.PointerUp);

        input.TurnWheel(new Vector2(0, -2));
        Assert.Single(NextFrame(), e => e.Kind == InputEventKind.Scroll && e.ScrollDelta == new Vector2(0, -2));

        Assert.True(input.SetKey(Key.Enter, true));
        Assert.Single(NextFrame(), e => e.Kind == InputEventKind.KeyDown && e.Key == Key.Enter);
        input.SetKey(Key.Enter, false);
        Assert.Single(NextFrame(), e => e.Kind == InputEventKind.KeyUp && e.Key == Key.Enter);

        input.TypeText("a侦😀");
        var typed = NextFrame().Where(e => e.Kind == InputEventKind.Text).Select(e => e.Char).ToArray();
        // One event per code point, not per UTF-16 unit: the emoji takes two chars in the string
        // but arrives as the single value 0x1F600.
        Assert.Equal(new[] { 'a', 0x4FA6, 0x1F600 }, typed);
    }

    [WindowFact]
    public void Taps_pressed_and_released_within_one_frame_each_arrive_as_a_press_and_a_release()
    {
        using var x = XTestPointer.Open();
        // Fails rather than skips when the library is missing, since injected state cannot stand
        // in for real button events here.
        Assert.True(x != null, "the X test extension (libxtst6) is needed to send real button events");
        window.Backend.RaylibInput.MovePointer(new Vector2(200, 300));
        NextFrame();
        NextFrame();

        const int Taps = 40;
        int downs = 0, ups = 0, bothInOneFrame = 0;
        // Three extra frames after the last of the 40 taps pick up events that arrive late.
        for (int i = 0; i < Taps + 3; i++)
        {
            if (i < Taps) x.Tap();
            Thread.Sleep(5);
            var events = NextFrame();
            int d = events.Count(e => e.Kind == InputEventKind.PointerDown), u = events.Count(e => e.Kind == InputEventKind.PointerUp);
            downs += d;
            ups += u;
            // Counts a frame only if its first press comes before its first release; a release
            // alone may belong to a tap begun a frame earlier.
            if (d > 0 && u > 0 && events.FindIndex(e => e.Kind == InputEventKind.PointerDown) < events.FindIndex(e => e.Kind == InputEventKind.PointerUp))
                bothInOneFrame++;
        }
        // The totals must match exactly, so a lost tap and one reported twice both fail.
        Assert.Equal((Taps, Taps), (downs, ups));
        // Most taps fell inside one frame, where the button's state alone shows nothing.
        Assert.True(bothInOneFrame > Taps / 2, $"{bothInOneFrame} taps pressed and released within a frame");
    }

    [WindowFact]
    public void F11_switches_to_borderless_fullscreen_and_back()
    {
        var backend = window.Backend;
        var input = backend.RaylibInput;
        // Kept for the last check, which also makes sure that the tests sharing this window get it
        // back at the same size.
        var windowed = backend.WindowSize;
        NextFrame();

        input.SetKey(Velmora.Engine.Input.Key.F11, true);
        var events = NextFrame();
        // The key is released so that the second F11 counts as a new press. The size changes
        // through the window system and may take some frames, hence the five before it is read.
        input.SetKey(Velmora.Engine.Input.Key.F11, false);
        for (int i = 0; i < 5; i++) NextFrame();
        Assert.Contains(events, e => e.Kind == InputEventKind.KeyDown && e.Key == Velmora.Engine.Input.Key.F11);
        var fullscreen = backend.WindowSize;
        Assert.True(fullscreen.X > windowed.X && fullscreen.Y > windowed.Y, $"fullscreen {fullscreen} larger than the window {windowed}");

        input.SetKey(Velmora.Engine.Input.Key.F11, true);
        NextFrame();
        input.SetKey(Velmora.Engine.Input.Key.F11, false);
        for (int i = 0; i < 5; i++) NextFrame();
        Assert.Equal(windowed, backend.WindowSize);
    }

    [WindowFact]
    public void Clipboard_round_trips_unicode_text()
    {
        var input = window.Backend.Input;
        input.Clipboard = "線索 clue";
        Assert.Equal("線索 clue", input.Clipboard);
    }

    [WindowFact]
    public void Clips_report_their_length_and_voices_advance_even_without_a_sound_card()
    {
        var path = Path.Combine(window.Folder, "tone.wav");
        // 0.5 s at 22050 Hz gives 11025 samples, and the clip's reported length may differ by 0.01
        // s.
        WriteWav(path, seconds: 0.5, sampleRate: 22050);
        var audio = window.Backend.Audio;
        using var clip = audio.LoadClip(path);
        Assert.NotNull(clip);
        Assert.Equal(0.5f, clip.LengthSeconds, 0.01f);
        // A missing file gives null, not an exception.
        Assert.Null(audio.LoadClip(Path.Combine(window.Folder, "none.wav")));

        // Voices of the silent device advance with the host's frames, so run real frames of the window.
        var host = new GameHost(window.Backend);
        try
        {
            // Declared inside the try so that the voice is disposed before the host shuts down;
            // the clip it plays is disposed last.
            using var voice = audio.CreateVoice(clip);
            voice.Play(0);
            Assert.True(voice.IsPlaying);
            var started = System.Diagnostics.Stopwatch.StartNew();
            while (started.Elapsed < TimeSpan.FromSeconds(0.15)) { host.RunFrame(); Thread.Sleep(5); }
            // The range is wide because the sleep and frame times vary; it asks only that the
            // voice has moved and not passed the end of the clip.
            Assert.InRange(voice.PositionSeconds, 0.05f, 0.5f);
            // The limit of 3 seconds lets a voice that never ends fail the check below and not
            // hang the test run.
            while (voice.IsPlaying && started.Elapsed < TimeSpan.FromSeconds(3)) { host.RunFrame(); Thread.Sleep(5); }
            Assert.False(voice.IsPlaying, "a clip that is not looping ends");
        }
        finally
        {
            host.Shutdown();
        }
    }

    /// <summary>
    /// Writes a mono 16-bit PCM file: a 44-byte header, then a 440 Hz sine. The RIFF size is 36
    /// plus the data bytes, so 11025 samples give 22050 and 22086.
    /// </summary>
    private static void WriteWav(string path, double seconds, int sampleRate)
    {
        int samples = (int)(seconds * sampleRate);
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        // The casts set the field widths: BinaryWriter writes two bytes for a short and four for
        // an int, so a dropped cast would shift the rest of the header.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(sampleRate); w.Write(sampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2);
        for (int i = 0; i < samples; i++) w.Write((short)(Math.Sin(i * 2 * Math.PI * 440 / sampleRate) * 8000));
    }
}
