/*
 * Checks how keys move the focus between buttons, which buttons are passed over, and when the
 * focus ring is drawn. The tests place buttons with MakeButton, send keys or clicks through a
 * UiTestScope and read the outcome from the static EventSystem and from the draw commands. Focus
 * carries over from one key to the next within a test, so the steps must stay in order.
 */
using System.Numerics;
using Velmora.Engine.Input;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

[Collection("UiFrame")]
public class KeyboardFocusTests
{
    private static Button MakeButton(UiTestScope ui, string name, Vector2 pos, List<string> log, GameObject? parent = null)
    {
        var go = ui.Add(name, pos, new(300, 100), parent);
        go.AddComponent<Image>();
        var b = go.AddComponent<Button>();
        b.OnClick.AddListener(() => log.Add(name));
        return b;
    }

    /// <summary>
    /// Null while nothing is selected.
    /// </summary>
    private static string? Focused() => EventSystem.CurrentSelectedGameObject?.Name;

    [Fact]
    public void Tab_and_arrows_walk_the_reachable_buttons_top_to_bottom_wrapping_and_Enter_presses_the_focused_one()
    {
        using var ui = new UiTestScope();
        var log = new List<string>();
        // Made out of reading order; the disabled one and the inactive one are skipped.
        MakeButton(ui, "Bottom", new(0, -300), log);
        // Canvas y grows upwards, so the button at y 300 is the first in reading order. Buttons at
        // equal height go left to right.
        MakeButton(ui, "Top", new(0, 300), log);
        MakeButton(ui, "MiddleRight", new(200, 0), log);
        MakeButton(ui, "MiddleLeft", new(-200, 0), log);
        MakeButton(ui, "Off", new(0, 150), log).Interactable = false;
        MakeButton(ui, "Hidden", new(0, -150), log).GameObject.SetActive(false);

        var order = new List<string?>();
        // Four buttons can be reached, so the fifth Tab shows the wrap back to "Top".
        for (int i = 0; i < 5; i++) { ui.Key(Key.Tab); order.Add(Focused()); }
        Assert.Equal(["Top", "MiddleLeft", "MiddleRight", "Bottom", "Top"], order);

        // Focus is on "Top" here, so Up wraps backwards to "Bottom". Shift+Tab then steps back to
        // "MiddleRight", and Down returns to "Bottom", which Enter presses.
        ui.Key(Key.Up);
        Assert.Equal("Bottom", Focused());
        ui.Send(new InputEvent(InputEventKind.KeyDown, default, Key: Key.Tab, Shift: true));
        Assert.Equal("MiddleRight", Focused());
        ui.Key(Key.Down);
        ui.Key(Key.Enter);
        Assert.Equal(["Bottom"], log);
    }

    [Fact]
    public void Buttons_behind_an_open_panel_are_skipped_and_the_ring_shows_only_for_key_focus()
    {
        using var ui = new UiTestScope();
        var log = new List<string>();
        var behind = MakeButton(ui, "Behind", new(0, 300), log);
        // The panel reaches from 600 below the canvas centre to 200 above it. "Behind" starts at
        // 250 above, so it is still uncovered and reachable.
        var panel = ui.Add("Panel", new(0, -200), new(1080, 800));
        panel.AddComponent<Image>();
        MakeButton(ui, "OnPanel", new(0, 0), log, panel);

        ui.Key(Key.Down);
        Assert.Equal("Behind", Focused());
        ui.Key(Key.Down);
        Assert.Equal("OnPanel", Focused());
        // The ring's rectangles carry the focused object itself as their source, while an Image's
        // rectangle carries the Image. Filtering on the object therefore leaves just the four
        // sides of the ring.
        var ring = ui.Commands(DrawKind.Rect).Where(c => c.Source == (object)EventSystem.CurrentSelectedGameObject!).ToList();
        Assert.Equal(4, ring.Count);
        Assert.All(ring, c => Assert.Equal(EventSystem.FocusRingColor, c.Color));

        // A panel over the whole window: only its own button is reached.
        panel.RectTransform.SizeDelta = new Vector2(1080, 1920);
        panel.RectTransform.AnchoredPosition = Vector2.Zero;
        ui.Key(Key.Down);
        Assert.Equal("OnPanel", Focused());

        // A click selects without a ring.
        ui.Click(behind.GameObject);
        // The click before this one hit the covering panel. With the panel inactive the same click
        // reaches the button, and no ring may follow from it.
        panel.SetActive(false);
        ui.Click(behind.GameObject);
        Assert.Null(EventSystem.FocusRingObject);
        Assert.DoesNotContain(ui.Commands(DrawKind.Rect), c => c.Source == (object)behind.GameObject);
    }
}
