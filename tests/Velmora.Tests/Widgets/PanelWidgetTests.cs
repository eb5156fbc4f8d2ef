/*
 * Tests for the swipe, focus, drag, resize and polygon widgets through simulated pointer input.
 * Each test builds a small canvas with WidgetScene, plays clicks or drags at an object's path and
 * then reads the callbacks or the RectTransform; the polygon test skips the input and asks its hit
 * check directly. Objects that take input carry a NonDrawingGraphic, or the polygon's own graphic.
 */
using System.Numerics;
using Tessary;
using Velmora.Engine;

namespace Velmora.Tests.Widgets;

[Collection(EngineCollection.Name)]
public class PanelWidgetTests
{
    /// <summary>
    /// The rows need a mainly horizontal drag: (200, -150) still counts as right, while the exact
    /// diagonal (200, -200) and purely vertical drags give no direction, yet begin and end are
    /// still reported.
    /// </summary>
    [Theory]
    [InlineData(-200f, 0f, "left")]
    [InlineData(-200f, 150f, "left")]
    [InlineData(200f, 0f, "right")]
    [InlineData(200f, -150f, "right")]
    [InlineData(0f, -200f, "")]
    [InlineData(0f, 200f, "")]
    [InlineData(200f, -200f, "")]
    public void SwipeCallsTheCallbackOfItsDirection(float dx, float dy, string expected)
    {
        var calls = new List<string>();
        using var game = WidgetScene.Start("Swipe", canvas =>
        {
            var area = WidgetScene.Child(canvas, "Area", new Vector2(800, 800));
            area.AddComponent<NonDrawingGraphic>();
            var swipe = area.AddComponent<SwipePanel>();
            swipe.LeftRoteAction = () => calls.Add("left");
            swipe.RightRoteAction = () => calls.Add("right");
            swipe.BeginDragAction = () => calls.Add("begin");
            swipe.EndDragAction = () => calls.Add("end");
        });

        game.Drag("Canvas/Area", new Vector2(dx, dy), frames: 4);

        Assert.Equal("begin", calls[0]);
        Assert.Equal("end", calls[^1]);
        // A drag over four frames may report its direction more than once, so repeats between
        // begin and end are collapsed; a mix of left and right would still leave two entries and
        // fail.
        var moves = calls.Skip(1).SkipLast(1).Distinct().ToList();
        Assert.Equal(expected == "" ? [] : [expected], moves);
    }

    [Fact]
    public void HandlesBringTheirPanelToTheFrontMoveAndResizeIt()
    {
        using var game = WidgetScene.Start("Panels", canvas =>
        {
            var panel = WidgetScene.Child(canvas, "Panel", new Vector2(300, 200));
            panel.AddComponent<NonDrawingGraphic>();
            panel.AddComponent<FocusPanel>();
            var title = WidgetScene.Child(panel, "Title", new Vector2(300, 40), new Vector2(0, 80));
            title.AddComponent<NonDrawingGraphic>();
            title.AddComponent<DragPanel>();
            var corner = WidgetScene.Child(panel, "Corner", new Vector2(40, 40), new Vector2(130, -80));
            corner.AddComponent<NonDrawingGraphic>();
            var resize = corner.AddComponent<ResizePanel>();
            resize.minSize = new Vector2(200, 150);
            resize.maxSize = new Vector2(400, 260);
            // Added after Panel, so Panel starts at sibling index 0 with this object in front. The
            // click must move Panel to index 1. At y 600 it lies clear of the panel and cannot
            // take the clicks meant for it.
            WidgetScene.Child(canvas, "Other", new Vector2(100, 100), new Vector2(0, 600)).AddComponent<NonDrawingGraphic>();
        });
        var panel = game.FindObject("Canvas/Panel").RectTransform;

        game.Click("Canvas/Panel");
        Assert.Equal(1, panel.GetSiblingIndex());

        var before = panel.AnchoredPosition;
        game.Drag("Canvas/Panel/Title", new Vector2(120, -60));
        // Window y runs down, canvas y up.
        Assert.Equal(before + new Vector2(120, 60), panel.AnchoredPosition);

        // The corner follows the pointer right and down: 300x200 plus (50, 40) gives 350x240,
        // within the limits.
        game.Drag("Canvas/Panel/Corner", new Vector2(50, 40));
        Assert.Equal(new Vector2(350, 240), panel.SizeDelta);
        // From 350x240 this would reach 650x540, so both axes stop at maxSize; the next drag does
        // the same at minSize.
        game.Drag("Canvas/Panel/Corner", new Vector2(300, 300));
        Assert.Equal(new Vector2(400, 260), panel.SizeDelta);
        game.Drag("Canvas/Panel/Corner", new Vector2(-900, -900));
        Assert.Equal(new Vector2(200, 150), panel.SizeDelta);
    }

    [Fact]
    public void DraggingAPanelHoldsThePointerInsideTheCanvas()
    {
        using var game = WidgetScene.Start("PanelEdge", canvas =>
        {
            var panel = WidgetScene.Child(canvas, "Panel", new Vector2(300, 200));
            var title = WidgetScene.Child(panel, "Title", new Vector2(300, 200));
            title.AddComponent<NonDrawingGraphic>();
            title.AddComponent<DragPanel>();
        });

        game.Drag("Canvas/Panel/Title", new Vector2(5000, 0));

        // The canvas is 1080 units wide with its middle at 0, so its right edge is 540. The
        // pointer is held there, not the panel's border, which leaves the panel centred on the
        // edge.
        Assert.Equal(540f, game.FindObject("Canvas/Panel").RectTransform.AnchoredPosition.X, 2);
    }

    [Theory]
    [InlineData(0f, 10f, true)]
    [InlineData(-40f, -40f, true)]
    [InlineData(45f, 45f, false)]
    [InlineData(0f, 80f, false)]
    public void PolygonTakesTouchesOnlyInsideItsShape(float x, float y, bool hit)
    {
        using var game = WidgetScene.Start("Polygon", canvas =>
        {
            var area = WidgetScene.Child(canvas, "Area", new Vector2(200, 200));
            // A triangle inside a 200x200 rect. At y 45 it is only about 9 units wide on each side
            // of the middle, so (45, 45) misses although the rect contains it, and (0, 80) lies
            // above the tip at 60.
            area.AddComponent<PolygonCollider2D>().Points = [new(-100, -100), new(100, -100), new(0, 60)];
            area.AddComponent<UIPolygon>();
        });
        var area = game.FindObject("Canvas/Area").RectTransform;

        Assert.Equal(hit, game.Find<UIPolygon>("Canvas/Area").IsRaycastLocationValid(area.LocalToWorld(new Vector2(x, y))));
    }
}
