/*
 * Checks how pointer and key input is routed through the UI: which object under the pointer takes
 * a click, what absorbs it or lets it pass, and what keys do with a selected or default button.
 * Every test opens its own UiTestScope, adds buttons through MakeButton, sends input and then
 * reads the log into which the buttons write their names, so the log gives both who was clicked
 * and in what order. EventSystem is used through static members, so the class shares the "UiFrame"
 * collection, whose tests do not run in parallel with one another.
 */
using System.Numerics;
using Velmora.Engine.Input;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

[Collection("UiFrame")]
public class EventRoutingTests
{
    /// <summary>
    /// Creation order matters to the callers: of two overlapping siblings, the one made later lies
    /// on top and is hit first.
    /// </summary>
    private static Button MakeButton(UiTestScope ui, string name, Vector2 pos, Vector2 size, List<string> log, GameObject? parent = null)
    {
        var go = ui.Add(name, pos, size, parent);
        go.AddComponent<Image>();
        var b = go.AddComponent<Button>();
        b.OnClick.AddListener(() => log.Add(name));
        return b;
    }

    [Fact]
    public void ClickGoesToTopmostTargetAndBubblesFromChildGraphic()
    {
        using var ui = new UiTestScope();
        var log = new List<string>();
        MakeButton(ui, "Below", new(0, 0), new(300, 300), log);
        // Both buttons are centred on canvas point (540, 960). Above spans x 440 to 640 and Below
        // 390 to 690, which leaves a 50-unit rim where only Below can be hit.
        var above = MakeButton(ui, "Above", new(0, 0), new(200, 200), log);
        var label = ui.Add("Label", default, new(100, 40), above.GameObject);
        label.AddComponent<Text>().Value = "OK";

        ui.Click(label);                                   // hit the label, handled by its button
        ui.Click(ui.Canvas.CanvasToWindow(new Vector2(540 + 120, 960))); // only the lower button is there
        Assert.Equal(["Above", "Below"], log);

        above.Interactable = false;                       // a disabled button still absorbs the click
        ui.Click(above.GameObject);
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void CanvasGroupThatDoesNotBlockLetsClicksThroughAndGatesInteraction()
    {
        using var ui = new UiTestScope();
        var log = new List<string>();
        MakeButton(ui, "Below", new(0, 0), new(300, 300), log);
        var panel = ui.Add("Panel", default, new(400, 400));
        var group = panel.AddComponent<CanvasGroup>();
        var above = MakeButton(ui, "Above", new(0, 0), new(300, 300), log, panel);

        group.BlocksRaycasts = false;
        ui.Click(above.GameObject);
        Assert.Equal(["Below"], log);

        group.BlocksRaycasts = true;
        // The group's flag reaches its children, so the button reports not interactable though its
        // own flag is untouched. The group blocks again, so the click does not fall through to
        // Below either.
        group.Interactable = false;
        Assert.False(above.IsInteractable());
        ui.Click(above.GameObject);
        Assert.Equal(["Below"], log);

        group.Interactable = true;
        panel.SetActive(false);                            // inactive objects are not hit
        ui.Click(above.GameObject);
        Assert.Equal(["Below", "Below"], log);
    }

    [Fact]
    public void ReleaseOutsideTheButtonDoesNotClick()
    {
        using var ui = new UiTestScope();
        var log = new List<string>();
        var b = MakeButton(ui, "B", new(0, 0), new(200, 200), log);
        // Down and up are sent separately so that the pressed state can be read between them. The
        // up lands near the window's corner, far from the centred button.
        ui.Send(new InputEvent(InputEventKind.PointerDown, ui.WindowCenter(b.GameObject)));
        Assert.Equal(SelectionState.Pressed, b.CurrentSelectionState);
        ui.Send(new InputEvent(InputEventKind.PointerUp, new Vector2(5, 5)));
        Assert.Empty(log);
    }

    [Fact]
    public void KeysSubmitSelectedOrDefaultButtonElseRaiseSubmitAndRaiseCancelAndDigits()
    {
        using var ui = new UiTestScope();
        var log = new List<string>();
        var a = MakeButton(ui, "A", new(-300, 0), new(200, 200), log);
        var b = MakeButton(ui, "B", new(300, 0), new(200, 200), log);
        var digits = new List<int>();
        int cancels = 0, submits = 0;
        void OnDigit(int n) => digits.Add(n);
        void OnCancel() => cancels++;
        void OnSubmit() => submits++;
        // These events are static, so a handler left behind would also run in later tests. Named
        // local functions let the finally block remove exactly the handlers added here, even when
        // an assertion throws.
        EventSystem.DigitPressed += OnDigit;
        EventSystem.Cancel += OnCancel;
        EventSystem.Submit += OnSubmit;
        try
        {
            ui.Key(Key.Enter);                            // nothing selected, no default: raised for the screen
            ui.Key(Key.Space);
            Assert.Equal(2, submits);
            // Enter with nothing selected now presses the default button and logs "B". Once A is
            // selected, Space presses A, although B is still the default.
            b.IsDefault = true;
            ui.Key(Key.Enter);
            a.Select();
            ui.Key(Key.Space);
            ui.Key(Key.Digit3);
            ui.Key(Key.Escape);
            Assert.Equal(["B", "A"], log);
            Assert.Equal([3], digits);
            Assert.Equal(1, cancels);
            Assert.Equal(2, submits);                     // a pressed button is not also a tap
        }
        finally
        {
            EventSystem.DigitPressed -= OnDigit;
            EventSystem.Cancel -= OnCancel;
            EventSystem.Submit -= OnSubmit;
        }
    }
}
