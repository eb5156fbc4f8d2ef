/*
 * Drives ScriptReplay with an invented clock and an input that only records, so no window is
 * needed and the frame of each action can be stated exactly. Parse turns the JSON into entries; a
 * replay takes them together with the input, a lookup from object path to rect (null while the
 * object is not shown) and a screenshot callback. The replay tests call Step with rising frame
 * numbers and times, then compare the recorded calls and Failures. End comes last, when a run
 * stops before its script does.
 */
using System.Numerics;
using Tessary;
using Velmora.Engine;
using Velmora.Engine.Input;

namespace Velmora.WindowTests;

public sealed class ScriptReplayTests
{
    /// <summary>
    /// Keeps each call as text in the order it came, so a frame's input can be compared as one
    /// string. Numbers are written in the current culture, so expected values are best kept whole:
    /// a fraction would read differently where the decimal sign is a comma.
    /// </summary>
    private sealed class RecordingInput : IScriptInput
    {
        public List<string> Calls { get; } = new();
        public void MovePointer(Vector2 p) => Calls.Add($"move {p.X},{p.Y}");
        public void SetButton(bool down) => Calls.Add(down ? "down" : "up");
        public void TurnWheel(float notches) => Calls.Add($"wheel {notches}");
        public bool SetKey(Key key, bool down) { Calls.Add($"{key} {(down ? "down" : "up")}"); return true; }
        public void TypeText(string text) => Calls.Add($"type {text}");
    }

    /// <summary>
    /// Entries count from 0, so a fault in the second object is reported as entry 1. Digit keys go
    /// by names such as "Digit1", which the repeat test uses; a bare "1" is refused.
    /// </summary>
    [Theory]
    [InlineData("{}", "expected a JSON list of actions")]
    [InlineData("[ 3 ]", "entry 0: expected an object")]
    [InlineData("[ {\"at\": 1} ]", "entry 0: no action")]
    [InlineData("[ {\"at\": -1, \"key\": \"Enter\"} ]", "entry 0: \"at\" must be a number of seconds")]
    [InlineData("[ {\"frame\": 1.5, \"key\": \"Enter\"} ]", "entry 0: \"frame\" must be a whole number")]
    [InlineData("[ {\"at\": 1, \"key\": \"Enter\"}, {\"at\": 2, \"key\": \"Banana\"} ]", "entry 1: unknown key \"Banana\"")]
    [InlineData("[ {\"at\": 1, \"click\": \"A\", \"type\": \"x\"} ]", "entry 0: more than one action")]
    [InlineData("[ {\"at\": 1, \"wheel\": [\"A\"]} ]", "entry 0: \"wheel\" must be [\"object/path\", notches]")]
    [InlineData("[ {\"at\": 1, \"frame\": 2, \"key\": \"Enter\"} ]", "entry 0: give one of \"at\", \"frame\" or \"after\"")]
    [InlineData("[ {\"at\": 1, \"tap\": \"A\"} ]", "entry 0: unknown field \"tap\"")]
    [InlineData("[ {\"at\": 1, ", "not valid JSON")]
    [InlineData("[ {\"key\": \"1\"} ]", "entry 0: unknown key \"1\"")]
    [InlineData("[ {\"at\": 1, \"after\": 2, \"key\": \"Enter\"} ]", "entry 0: give one of \"at\", \"frame\" or \"after\"")]
    [InlineData("[ {\"after\": -1, \"key\": \"Enter\"} ]", "entry 0: \"after\" must be a number of seconds (0 or more)")]
    [InlineData("[ {\"repeat\": [\"Enter\"]} ]", "entry 0: \"repeat\" needs \"for\"")]
    [InlineData("[ {\"repeat\": [\"Enter\"], \"every\": 0, \"for\": 5} ]", "entry 0: \"every\" must be a number of seconds (more than 0)")]
    [InlineData("[ {\"repeat\": [], \"for\": 5} ]", "entry 0: \"repeat\" must be a list of key names")]
    [InlineData("[ {\"repeat\": [\"Enter\", \"Banana\"], \"for\": 5} ]", "entry 0: unknown key \"Banana\"")]
    [InlineData("[ {\"repeat\": [\"Enter\"], \"key\": \"Enter\", \"for\": 5} ]", "entry 0: more than one action")]
    [InlineData("[ {\"key\": \"Enter\", \"for\": 5} ]", "entry 0: \"every\", \"for\" and \"until\" belong to \"repeat\" or a wait")]
    [InlineData("[ {\"until\": \"A\"} ]", "entry 0: \"until\" needs \"for\"")]
    [InlineData("[ {\"until\": \"A\", \"every\": 1, \"for\": 5} ]", "entry 0: \"every\" belongs to \"repeat\"")]
    public void Bad_scripts_are_refused_naming_the_entry_and_the_fault(string json, string message)
    {
        // Assert.Throws accepts FormatException itself and no other type, so broken JSON has to
        // surface as that too, not as a JsonException.
        var e = Assert.Throws<FormatException>(() => ScriptReplay.Parse(json, "s.json"));
        Assert.StartsWith("s.json: ", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Actions_run_in_order_when_due_presses_release_next_frame_and_clicks_wait_for_their_object()
    {
        var entries = ScriptReplay.Parse("""
            [ { "frame": 2, "click": "Canvas/Later" },
              { "frame": 0, "key": "Enter" },
              { "at": 0.5, "wheel": ["Canvas/List", -3] },
              { "at": 0.5, "type": "hi" },
              { "frame": 0, "screenshot": "a.png" } ]
            """);
        var input = new RecordingInput();
        bool laterShown = false;
        var shots = new List<string>();
        // The rect's centre is (10 + 100 / 2, 20 + 40 / 2) = (60,40), the point in the expected
        // moves. The click is due at frame 2 and its object shows at frame 5, 0.3 s later and
        // within the wait of 1 s.
        var replay = new ScriptReplay(entries, input,
            path => path == "Canvas/List" || (path == "Canvas/Later" && laterShown) ? new Rect(10, 20, 100, 40) : null,
            p => { shots.Add(p); return true; }) { TargetWaitSeconds = 1 };

        var log = new List<string>();
        for (int frame = 0; frame < 12; frame++)
        {
            // Set before Step, so the click can find its object in frame 5 itself.
            if (frame == 5) laterShown = true;
            replay.Step(frame, frame * 0.1);
            log.Add($"{frame}: {string.Join("; ", input.Calls)}");
            input.Calls.Clear();
        }
        // List order wins over due time: Enter is due at frame 0 but waits for the click before
        // it. A press takes one frame down and one up, and the next action starts the frame after.
        // Wheel and text need no release, so both fit in frame 9. The screenshot goes to shots and
        // leaves no trace here.
        Assert.Equal(new[]
        {
            "0: ", "1: ", "2: ", "3: ", "4: ",
            "5: move 60,40; down", "6: up", "7: Enter down", "8: Enter up",
            "9: move 60,40; wheel -3; type hi", "10: ", "11: ",
        }, log);
        Assert.Equal(new[] { "a.png" }, shots);
        Assert.True(replay.Finished);
        Assert.Empty(replay.Failures);
    }

    [Fact]
    public void A_repeat_presses_its_keys_in_turn_until_its_object_shows_and_after_counts_from_the_entry_before()
    {
        var entries = ScriptReplay.Parse("""
            [ { "frame": 0, "repeat": ["Enter", "Digit1"], "every": 0.25, "until": "Done", "for": 5 },
              { "after": 0.5, "key": "Escape" },
              { "after": 0, "until": "Never", "for": 0.5 },
              { "after": 0, "type": "x" },
              { "after": 0, "repeat": ["Space"], "every": 0.25, "for": 0.5 } ]
            """);
        var input = new RecordingInput();
        bool done = false;
        var replay = new ScriptReplay(entries, input, path => path == "Done" && done ? new Rect(0, 0, 10, 10) : null, _ => true);

        var log = new List<string>();
        for (int frame = 0; frame < 22; frame++)
        {
            if (frame == 6) done = true;
            // Multiples of 0.125 are exact in binary floating point, so frames meet due times such
            // as 0.25 or 1.25 s exactly and rounding cannot shift an action by a frame.
            replay.Step(frame, frame * 0.125);
            log.Add($"{frame}: {string.Join("; ", input.Calls)}");
            input.Calls.Clear();
        }
        // "Done" shows at frame 6 (0.75 s), just when Digit1 would be pressed again, and the press
        // is left out. Escape follows 0.5 s later, at 1.25 s, which is frame 10. The last repeat
        // starts at 2.0 s and lasts 0.5 s; its end is exclusive, so frame 20 (2.5 s) brings no
        // third press.
        Assert.Equal(new[]
        {
            // Pressed every quarter second, released a frame later, no more once "Done" shows (0.75 s).
            "0: Enter down", "1: Enter up", "2: Digit1 down", "3: Digit1 up", "4: Enter down", "5: Enter up", "6: ",
            // Escape half a second after the repeat ended; then the wait for "Never" holds the rest for its 0.5 s.
            "7: ", "8: ", "9: ", "10: Escape down", "11: Escape up", "12: ", "13: ", "14: ", "15: ",
            // A repeat without an object presses for its length.
            "16: type x; Space down", "17: Space up", "18: Space down", "19: Space up", "20: ", "21: ",
        }, log);
        // A wait that runs out is recorded but does not stop the script: the entries after it
        // still ran, and the replay counts as finished.
        Assert.Equal(new[] { "Script entry 2: \"Never\" not shown within 0.5 s" }, replay.Failures);
        Assert.True(replay.Finished);

        // A repeat still waiting for its object when the run ends has failed.
        var cut = new ScriptReplay(ScriptReplay.Parse("""[ { "repeat": ["Enter"], "until": "Done", "for": 60 } ]"""), input, _ => null, _ => true);
        // A single step at time 0 leaves the repeat far short of its 60 s, so End finds it still
        // waiting and records the failure.
        cut.Step(0, 0);
        Assert.False(cut.Finished);
        cut.End();
        Assert.Equal(new[] { "Script entry 0: \"Done\" not shown before the run ended" }, cut.Failures);
    }

    [Fact]
    public void A_click_whose_object_never_shows_fails_after_the_wait_or_when_the_run_ends()
    {
        var entries = ScriptReplay.Parse("""[ { "frame": 0, "click": "Nope" }, { "frame": 0, "type": "x" } ]""");
        var input = new RecordingInput();
        var replay = new ScriptReplay(entries, input, _ => null, _ => true) { TargetWaitSeconds = 0.25 };
        // Time moves 0.1 s a frame, so the wait of 0.25 s has run out by frame 3 (0.3 s), and the
        // remaining steps let the text entry run.
        for (int frame = 0; frame < 5; frame++) replay.Step(frame, frame * 0.1);
        Assert.Equal(new[] { "Script entry 0: no active object at \"Nope\"" }, replay.Failures);
        // The failed click leaves no pointer move or press behind.
        Assert.Equal(new[] { "type x" }, input.Calls);

        // The same parsed entries serve a second replay, which starts again from the first of
        // them.
        var ending = new ScriptReplay(entries, input, _ => null, _ => true);
        ending.Step(0, 0);
        ending.End();
        // Only the click that was waiting is reported; the text entry behind it, never reached,
        // adds no failure.
        Assert.Single(ending.Failures);
    }
}
