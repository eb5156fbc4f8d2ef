/*
 * Builds small UI trees, runs a frame and reads the resulting draw list: order, colours, clipping,
 * fill and the sorting between canvases. The draw list is rebuilt by ui.Frame, so each change is
 * followed by a frame before the commands are read again. Where input matters, the tests also send
 * pointer events or raycast, to show that what is drawn on top is also what is hit. Expected rects
 * are in canvas units on a 1080x1920 canvas with its centre at (540, 960).
 */
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

[Collection("UiFrame")]
public class DrawTests
{
    [Fact]
    public void SiblingOrderIsDrawingOrderAndCanvasGroupAlphaMultiplies()
    {
        using var ui = new UiTestScope(1080, 1920);
        var group = ui.Add("Group", default, new(500, 500));
        group.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var back = ui.Add("Back", default, new(400, 400), group);
        back.AddComponent<Image>().Color = new Color(1, 0, 0, 0.8f);
        var front = ui.Add("Front", default, new(100, 100), group);
        var img = front.AddComponent<Image>();
        img.Sprite = "ui/bubble";
        img.Type = ImageType.Sliced;
        img.Border = new(8, 8, 8, 8);
        img.CornerRadius = 12;

        ui.Frame();
        var cmds = ui.List.Commands.ToArray();
        // The group has no graphic of its own, so the two images give the two commands.
        Assert.Equal(2, cmds.Length);
        // The group's alpha of 0.5 times the image's 0.8 gives 0.4.
        Assert.Equal((DrawKind.Rect, 0.4f), (cmds[0].Kind, cmds[0].Color.A));
        Assert.Equal(DrawKind.Sprite, cmds[1].Kind);
        Assert.Equal("ui/bubble", cmds[1].Sprite);
        Assert.Equal(12, cmds[1].CornerRadius);
        Assert.Equal(new Rect(490, 910, 100, 100), cmds[1].Bounds);

        front.Transform.SetAsFirstSibling();
        ui.Frame();
        // As first sibling the sprite is drawn first, which moves the red rectangle to index 1.
        Assert.Equal(DrawKind.Rect, ui.List.Commands[1].Kind);
    }

    [Fact]
    public void MaskClipsAndCullsDescendantsOutsideIt()
    {
        using var ui = new UiTestScope(1080, 1920);
        var viewport = ui.Add("Viewport", default, new(400, 300));
        viewport.AddComponent<RectMask>();
        for (int i = 0; i < 10; i++)
        {
            // Each item sits 100 lower than the one before. Item 0 fills Y 1010 to 1110, item 2
            // fills 810 to 910, and item 3 starts where the mask ends at 810.
            var item = ui.Add("Item " + i, new(0, 100 - i * 100), new(400, 100), viewport);
            item.AddComponent<Text>().Value = "line " + i;
        }

        ui.Frame();
        var cmds = ui.List.Commands.ToArray();
        // The clip must be opened before the first child and closed after the last, or it would
        // affect other content.
        Assert.Equal(DrawKind.PushClip, cmds[0].Kind);
        Assert.Equal(new Rect(340, 810, 400, 300), cmds[0].Bounds);
        Assert.Equal(DrawKind.PopClip, cmds[^1].Kind);
        // Items 0..2 lie inside; item 3 only touches the bottom edge.
        Assert.Equal(["line 0", "line 1", "line 2"], ui.Commands(DrawKind.TextRun).Select(c => c.Text));
    }

    [Fact]
    public void FilledPlainImageDrawsOnlyItsFilledPart()
    {
        using var ui = new UiTestScope(1080, 1920);
        var bar = ui.Add("Bar", default, new(400, 40));
        var img = bar.AddComponent<Image>();
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Horizontal;
        img.FillAmount = 0.25f;
        ui.Frame();
        // Without a sprite the rectangle itself is shortened: a quarter of 400 is 100, measured
        // from the left edge at 340.
        Assert.Equal(new Rect(340, 940, 100, 40), Assert.Single(ui.Commands(DrawKind.Rect)).Bounds);
        img.FillOrigin = 1;
        img.Sprite = "bar";
        ui.Frame();
        var sprite = Assert.Single(ui.Commands(DrawKind.Sprite));
        // With a sprite the bounds stay whole, and the fill amount and origin travel in the
        // command instead.
        Assert.Equal((0.25f, 1, new Rect(340, 940, 400, 40)), (sprite.FillAmount, sprite.FillOrigin, sprite.Bounds));
    }
}

[Collection("UiFrame")]
public class SelectableTintTests
{
    [Fact]
    public void TargetGraphicIsTintedByHoverPressAndDisabledState()
    {
        using var ui = new UiTestScope(1080, 1920);
        var go = ui.Add("Button", default, new(200, 100));
        var image = go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        button.HighlightedColor = new Color(0.5f, 0.5f, 0.5f);
        button.PressedColor = new Color(0.25f, 0.25f, 0.25f);
        // Runs a frame first, because the tint is read from the command and not from the image,
        // and demands exactly one rectangle.
        Color Drawn() { ui.Frame(); return Assert.Single(ui.Commands(DrawKind.Rect)).Color; }

        Assert.Equal(Color.White, Drawn());
        var at = ui.WindowCenter(go);
        ui.Send(new Input.InputEvent(Input.InputEventKind.PointerMove, at));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), Drawn());
        ui.Send(new Input.InputEvent(Input.InputEventKind.PointerDown, at));
        Assert.Equal(new Color(0.25f, 0.25f, 0.25f), Drawn());
        // Releases and moves off the button, so that neither press nor hover is left when the
        // disabled colour is checked.
        ui.Send(new Input.InputEvent(Input.InputEventKind.PointerUp, at), new Input.InputEvent(Input.InputEventKind.PointerMove, new(1, 1)));
        button.Interactable = false;
        Assert.Equal(button.DisabledColor, Drawn());
        // Nothing assigned the target, so the button must have picked the Image on its own object.
        Assert.Same(image, button.TargetGraphic);
    }
}

[Collection("UiFrame")]
public class CanvasOrderTests
{
    [Fact]
    public void HigherSortingOrderDrawsLastAndIsHitFirst()
    {
        using var ui = new UiTestScope(1080, 1920);
        // Set above the overlay's order of 1, so that sorting order and creation order disagree
        // and the test can tell which one counts.
        ui.Canvas.SortingOrder = 5;
        var below = ui.Add("Below", default, new(300, 300));
        below.AddComponent<Image>();
        var overlayRoot = ui.AddRoot(new GameObject("Overlay"));
        overlayRoot.AddComponent<Canvas>().SortingOrder = 1;   // created later but sorted lower
        var above = new GameObject("Above");
        above.Transform.SetParent(overlayRoot.Transform);
        above.RectTransform.SizeDelta = new(300, 300);
        above.AddComponent<Image>();

        ui.Frame();
        Assert.Equal(["Above", "Below"], ui.List.Commands.ToArray().Select(c => ((Image)c.Source!).Name));
        // Both squares cover the same point, so the raycast must choose the canvas drawn last.
        Assert.Same(below, EventSystem.RaycastObject(ui.WindowCenter(below)));

        // Raising the order at run time must turn round both drawing and hit testing.
        overlayRoot.GetComponent<Canvas>()!.SortingOrder = 10;
        ui.Frame();
        Assert.Equal(["Below", "Above"], ui.List.Commands.ToArray().Select(c => ((Image)c.Source!).Name));
        Assert.Same(above, EventSystem.RaycastObject(ui.WindowCenter(below)));
    }
}
