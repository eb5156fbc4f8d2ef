/*
 * Runs a headless game from a scene file written to a temporary folder and drives it with clicks,
 * typing, drags, scrolling and clock steps. The constructor writes the scene before each test and
 * Dispose removes it afterwards. Each test then starts its own TestGame on that folder and
 * addresses objects by name or path. ClickCounter is created from the scene JSON and shows that
 * input reached a real component. The game, Time and WallClock are process-wide, so the class sits
 * in a shared collection that xUnit does not run in parallel.
 */
using Velmora.Engine.Headless;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests;

/// <summary>Counts clicks of the button next to it and writes the count into a label.</summary>
public sealed class ClickCounter : Behaviour
{
    /// <summary>
    /// Filled from the "label" entry of the scene JSON, so a rename here needs the same change
    /// there.
    /// </summary>
    public Text? label;
    public int Clicks;

    /// <summary>
    /// Needs a Button on the same object and an assigned label; the null-forgiving operators turn a
    /// missing one into an exception.
    /// </summary>
    protected internal override void Start() => GetComponent<Button>()!.OnClick.AddListener(() =>
    {
        Clicks++;
        label!.Value = $"clicked {Clicks}";
    });
}

[Collection(EngineCollection.Name)]
public sealed class TestGameTests : IDisposable
{
    /// <summary>
    /// The random part keeps test instances apart, and the "content" level below it leaves one
    /// parent folder to delete.
    /// </summary>
    private readonly string content = Path.Combine(Path.GetTempPath(), "velmora-host-" + Guid.NewGuid().ToString("N")[..10], "content");

    public TestGameTests()
    {
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        File.WriteAllText(Path.Combine(content, "scenes", "Start.json"), """
            { "roots": [ { "name": "Canvas", "components": [ { "type": "Canvas" }, { "type": "CanvasScaler", "referenceResolution": [1080, 1920] } ],
                "children": [
                  { "name": "StartButton", "rect": { "anchoredPosition": [200, -300], "sizeDelta": [300, 120] },
                    "components": [ { "type": "Image", "color": "#3366FF" }, { "type": "Button" },
                                    { "type": "ClickCounter", "label": { "ref": "./Label" } } ],
                    "children": [ { "name": "Label", "rect": { "stretch": true }, "components": [ { "type": "Text", "value": "start" } ] } ] },
                  { "name": "Name", "rect": { "anchoredPosition": [0, 300], "sizeDelta": [600, 100] },
                    "components": [ { "type": "Image" }, { "type": "InputField", "textComponent": { "ref": "./Value" } } ],
                    "children": [ { "name": "Value", "rect": { "stretch": true }, "components": [ { "type": "Text" } ] } ] },
                  { "name": "Volume", "rect": { "anchoredPosition": [0, 600], "sizeDelta": [800, 60] },
                    "components": [ { "type": "Image" }, { "type": "Slider" } ] },
                  { "name": "List", "rect": { "anchoredPosition": [0, -700], "sizeDelta": [600, 300] },
                    "components": [ { "type": "Image" },
                                    { "type": "ScrollRect", "content": { "ref": "./Content" }, "viewport": { "ref": "." }, "horizontal": false, "movementType": "Clamped" } ],
                    "children": [ { "name": "Content", "rect": { "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "sizeDelta": [0, 3000] } } ] },
                  { "name": "Cover", "active": false, "rect": { "stretch": true }, "components": [ { "type": "Image" } ] }
                ] } ] }
            """);
    }

    public void Dispose()
    {
        // Deletes the parent of content, which takes the scenes with it; an IOException, such as a
        // file still in use, must not fail the test.
        try { Directory.Delete(Path.GetDirectoryName(content)!, true); } catch (IOException) { }
    }

    [Fact]
    public void ClicksGoThroughTheRealEventRoutingAndTextIsReadBack()
    {
        using var game = TestGame.Start(contentRoot: content);
        Assert.Equal("start", game.Text("StartButton"));
        game.Click("StartButton");
        // The label is stretched over the button, so this click lands on the child and must still
        // count for the button.
        game.Click("Canvas/StartButton/Label");
        Assert.Equal("clicked 2", game.Text("StartButton/Label"));

        // A full-screen cover now takes the click.
        game.FindObject("Cover").SetActive(true);
        game.Click("StartButton");
        Assert.Equal(2, game.Find<ClickCounter>("StartButton").Clicks);
        // Looks at the recorded draw commands too, so the new text must have been drawn and not
        // just stored.
        Assert.Contains(game.Backend.Recorder.LastFrame.Commands.ToArray(), c => c.Text == "clicked 2");
    }

    [Fact]
    public void TypingAndDraggingReachTheControls()
    {
        using var game = TestGame.Start(contentRoot: content);
        game.Click("Name");
        game.Type("Ada 李");
        game.Press(Velmora.Engine.Input.Key.Backspace);
        // Backspace removes the last character and leaves the space before it.
        Assert.Equal("Ada ", game.Find<InputField>("Name").Text);

        var slider = game.Find<Slider>("Volume");
        // Half matches the middle of the control, where the drag begins, so the drag adds 0.25 and
        // ends at 0.75.
        slider.Value = 0.5f;
        // The slider is 800 canvas units wide; a quarter of it is 200 units, 100 window pixels at half scale.
        game.Drag("Volume", new System.Numerics.Vector2(100, 0));
        Assert.Equal(0.75f, slider.Value, 2);

        var listContent = game.FindObject("List/Content").RectTransform;
        var before = listContent.AnchoredPosition.Y;
        // The content is 3000 high in a 300 high viewport and starts at its top, so a downward
        // scroll has room to raise Y.
        game.Scroll("List", new System.Numerics.Vector2(0, -3));
        Assert.True(listContent.AnchoredPosition.Y > before, $"scrolling moved the content from {before} to {listContent.AnchoredPosition.Y}");
    }

    [Fact]
    public void ClocksMoveTogetherAndRunUntilFailsClearly()
    {
        using var game = TestGame.Start(contentRoot: content);
        var wallStart = WallClock.Now;
        game.Step(seconds: 2.5);
        // 2.5 s at 60 frames per second is 150 frames.
        Assert.Equal(150, Time.FrameCount);
        Assert.Equal(2.5, Time.RealtimeSinceStartupAsDouble, 6);
        Assert.Equal(TimeSpan.FromSeconds(2.5), WallClock.Now - wallStart);

        // Advancing the clock directly adds 5400 s of real time without running frames, so scaled
        // time stays at 2.5.
        game.Clock.Advance(TimeSpan.FromMinutes(90));
        Assert.Equal(2.5 + 5400, Time.RealtimeSinceStartupAsDouble, 6);
        Assert.Equal(2.5f, Time.ScaledTime, 3);

        var e = Assert.Throws<TimeoutException>(() => game.RunUntil(() => false, maxFrames: 30));
        Assert.Equal("Condition not met within 30 frames (0.50 s of game time)", e.Message);
        // The first game is still running here, and a second one may not start beside it.
        Assert.Throws<InvalidOperationException>(() => TestGame.Start(contentRoot: content));
    }
}
