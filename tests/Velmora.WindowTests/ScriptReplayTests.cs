using System.Numerics;
using Tessary;
using Velmora.Engine;
using Velmora.Engine.Input;

namespace Velmora.WindowTests;

public sealed class ScriptReplayTests
{
    private sealed class RecordingInput : IScriptInput
    {
        public List<string> Calls { get; } = new();
        public void MovePointer(Vector2 p) => Calls.Add($"move {p.X},{p.Y}");
        public void SetButton(bool down) => Calls.Add(down ? "down" : "up");
        public void TurnWheel(float notches) => Calls.Add($"wheel {notches}");
        public bool SetKey(Key key, bool down) { Calls.Add($"{key} {(down ? "down" : "up")}"); return true; }
        public void TypeText(string text) => Calls.Add($"type {text}");
    }

    [Theory]
    [InlineData("{}", "expected a JSON list of actions")]
    [InlineData("[ 3 ]", "entry 0: expected an object")]
    [InlineData("[ {\"at\": 1} ]", "entry 0: no action")]
    [InlineData("[ {\"at\": -1, \"key\": \"Enter\"} ]", "entry 0: \"at\" must be a number of seconds")]
    [InlineData("[ {\"frame\": 1.5, \"key\": \"Enter\"} ]", "entry 0: \"frame\" must be a whole number")]
    [InlineData("[ {\"at\": 1, \"key\": \"Enter\"}, {\"at\": 2, \"key\": \"Banana\"} ]", "entry 1: unknown key \"Banana\"")]
    [InlineData("[ {\"at\": 1, \"click\": \"A\", \"type\": \"x\"} ]", "entry 0: more than one action")]
    [InlineData("[ {\"at\": 1, \"wheel\": [\"A\"]} ]", "entry 0: \"wheel\" must be [\"object/path\", notches]")]
    [InlineData("[ {\"at\": 1, \"frame\": 2, \"key\": \"Enter\"} ]", "entry 0: give \"at\" or \"frame\", not both")]
    [InlineData("[ {\"at\": 1, \"tap\": \"A\"} ]", "entry 0: unknown field \"tap\"")]
    [InlineData("[ {\"at\": 1, ", "not valid JSON")]
    public void Bad_scripts_are_refused_naming_the_entry_and_the_fault(string json, string message)
    {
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
        var replay = new ScriptReplay(entries, input,
            path => path == "Canvas/List" || (path == "Canvas/Later" && laterShown) ? new Rect(10, 20, 100, 40) : null,
            p => { shots.Add(p); return true; }) { TargetWaitSeconds = 1 };

        var log = new List<string>();
        for (int frame = 0; frame < 12; frame++)
        {
            if (frame == 5) laterShown = true;
            replay.Step(frame, frame * 0.1);
            log.Add($"{frame}: {string.Join("; ", input.Calls)}");
            input.Calls.Clear();
        }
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
    public void A_click_whose_object_never_shows_fails_after_the_wait_or_when_the_run_ends()
    {
        var entries = ScriptReplay.Parse("""[ { "frame": 0, "click": "Nope" }, { "frame": 0, "type": "x" } ]""");
        var input = new RecordingInput();
        var replay = new ScriptReplay(entries, input, _ => null, _ => true) { TargetWaitSeconds = 0.25 };
        for (int frame = 0; frame < 5; frame++) replay.Step(frame, frame * 0.1);
        Assert.Equal(new[] { "Script entry 0: no active object at \"Nope\"" }, replay.Failures);
        Assert.Equal(new[] { "type x" }, input.Calls);

        var ending = new ScriptReplay(entries, input, _ => null, _ => true);
        ending.Step(0, 0);
        ending.End();
        Assert.Single(ending.Failures);
    }
}
