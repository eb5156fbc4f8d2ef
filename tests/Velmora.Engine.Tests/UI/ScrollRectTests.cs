/*
 * Checks scrolling of a masked list by drag, wheel, inertia and a linked scrollbar, and that items
 * outside the mask are neither drawn nor hit. MakeList builds the same list for all tests and
 * returns the scroll view, its content and a log of clicked item numbers. The content is anchored
 * to the viewport's top, so its anchored y tells how far the list is scrolled: 0 at the top and
 * 1000 - 300 = 700 at the bottom. The normalized position runs the other way, from 1 at the top to
 * 0 at the bottom.
 */
using System.Numerics;
using Velmora.Engine.Input;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

[Collection("UiFrame")]
public class ScrollRectTests
{
    /// <summary>A 400x300 masked viewport with a 1000-high top-anchored content of ten 100-high buttons.</summary>
    private static (ScrollRect Scroll, RectTransform Content, List<int> Clicks) MakeList(UiTestScope ui, MovementType movement = MovementType.Elastic)
    {
        var viewport = ui.Add("Scroll View", default, new(400, 300));
        viewport.AddComponent<Image>();
        viewport.AddComponent<RectMask>();
        var scroll = viewport.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.MovementType = movement;
        var content = ui.Add("Content", default, default, viewport).RectTransform;
        content.AnchorMin = new(0, 1);
        content.AnchorMax = new(1, 1);
        content.Pivot = new(0.5f, 1);
        content.SizeDelta = new(0, 1000);
        scroll.Content = content;
        var clicks = new List<int>();
        for (int i = 0; i < 10; i++)
        {
            var item = ui.Add("Item " + i, default, default, content.GameObject);
            item.RectTransform.AnchorMin = new(0, 1);
            item.RectTransform.AnchorMax = new(1, 1);
            item.RectTransform.Pivot = new(0.5f, 1);
            item.RectTransform.SizeDelta = new(0, 100);
            item.RectTransform.AnchoredPosition = new(0, -100 * i);
            item.AddComponent<Image>();
            // Each handler needs its own copy: the loop variable is shared by the lambdas and
            // would be 10 by the time a click comes.
            int n = i;
            item.AddComponent<Button>().OnClick.AddListener(() => clicks.Add(n));
            var label = ui.Add("Text", default, default, item);
            label.RectTransform.StretchToParent();
            label.AddComponent<Text>().Value = "Item " + i;
        }
        // Runs a frame so that the list is laid out before callers take positions from it.
        ui.Frame();
        return (scroll, content, clicks);
    }

    [Fact]
    public void DragOverAChildButtonScrollsInsteadOfClicking()
    {
        using var ui = new UiTestScope(540, 960);              // 0.5 window px per canvas unit
        var (scroll, content, clicks) = MakeList(ui);
        var start = ui.WindowCenter(content.Transform.Find("Item 1")!.GameObject);

        // A plain click shows first that the button responds at this point. Only then does the
        // unchanged log after the drag prove that dragging suppressed the click.
        ui.Click(start);
        Assert.Equal([1], clicks);

        ui.Drag(start, start - new Vector2(0, 50));            // 50 px up = 100 canvas units
        Assert.Equal([1], clicks);
        Assert.Equal(100, content.AnchoredPosition.Y, 3);
        // Scrolled by 100 of 700 units, which is 1 - 0.143 = 0.857.
        Assert.Equal(1 - 100f / 700f, scroll.VerticalNormalizedPosition, 4);
    }

    [Fact]
    public void WheelChangesNormalizedPositionAndReportsIt()
    {
        using var ui = new UiTestScope(540, 960);
        var (scroll, content, _) = MakeList(ui, MovementType.Clamped);
        var seen = new List<Vector2>();
        scroll.OnValueChanged.AddListener(seen.Add);
        Assert.Equal(1, scroll.VerticalNormalizedPosition, 4);
        var at = ui.WindowCenter(scroll.GameObject);

        // Two steps move the content 100 units, so one step is 50. The five steps up that follow
        // would take it to -150, but the clamped movement type stops it at 0.
        ui.Send(new InputEvent(InputEventKind.Scroll, at, new Vector2(0, -2)));   // two steps down
        Assert.Equal(100, content.AnchoredPosition.Y, 3);
        Assert.Equal(1 - 100f / 700f, Assert.Single(seen).Y, 4);

        ui.Send(new InputEvent(InputEventKind.Scroll, at, new Vector2(0, 5)));    // clamped at the top
        Assert.Equal(0, content.AnchoredPosition.Y, 3);
        Assert.Equal(1, scroll.VerticalNormalizedPosition, 4);

        scroll.VerticalNormalizedPosition = 0;
        Assert.Equal(700, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void OnlyVisibleItemsAreDrawnAndHit()
    {
        using var ui = new UiTestScope(540, 960);
        var (scroll, content, clicks) = MakeList(ui);
        // The viewport shows content depths 350 to 650. That cuts item 3 (300 to 400) and item 6
        // (600 to 700) in half. Item 6 keeps its upper half, and with it its top-aligned label.
        scroll.VerticalNormalizedPosition = 0.5f;              // content at 350: items 3..6 visible
        ui.Frame();
        // Item 3 shows only its lower part: its image is drawn, its top-aligned label is not.
        Assert.Equal(["Scroll View", "Item 3", "Item 4", "Item 5", "Item 6"], ui.Commands(DrawKind.Rect).Select(c => ((Image)c.Source!).Name));
        Assert.Equal(["Item 4", "Item 5", "Item 6"], ui.Commands(DrawKind.TextRun).Select(c => c.Text));

        // Item 0 lies above the viewport now: a click there is outside the mask and hits nothing of the list.
        var item0 = content.Transform.Find("Item 0")!.GameObject;
        // The item's centre now lies 300 units above the viewport's top edge.
        ui.Click(ui.WindowCenter(item0));
        Assert.Empty(clicks);
    }

    [Fact]
    public void ElasticEdgeReturnsAndInertiaCarriesOn()
    {
        using var ui = new UiTestScope(540, 960);
        var (scroll, content, _) = MakeList(ui);
        var at = ui.WindowCenter(scroll.GameObject);
        // 100 pixels are 200 canvas units. The elastic type lets the content go past the top,
        // where its y is negative. The check asks only for more than 50 units, since the pull need
        // not be followed in full.
        ui.Drag(at, at + new Vector2(0, 100));                 // pull down past the top
        Assert.True(content.AnchoredPosition.Y < -50);
        for (int i = 0; i < 120; i++)
        {
            // The clock must advance before each frame, since the spring moves by elapsed time.
            // 120 frames make two seconds, enough for the content to settle at the edge.
            Time.BeginFrame(1 / 60.0);
            ui.Frame();
        }
        Assert.Equal(0, content.AnchoredPosition.Y, 1);

        scroll.Velocity = new Vector2(0, 600);
        Time.BeginFrame(1 / 60.0);
        ui.Frame();
        // At 600 units a second, one frame of 1/60 second moves about 10 units. The range leaves
        // room for the slowing, which the next check confirms.
        Assert.InRange(content.AnchoredPosition.Y, 5, 12);
        Assert.True(scroll.Velocity.Y is > 0 and < 600);
    }

    [Fact]
    public void LinkedScrollbarFollowsAndDrivesTheView()
    {
        using var ui = new UiTestScope(540, 960);
        var (scroll, content, _) = MakeList(ui);
        var bar = ui.Add("Scrollbar", new(250, 0), new(20, 300)).AddComponent<Scrollbar>();
        // With this direction the bar's value 1 is at the top, in line with the view's normalized
        // position.
        bar.Direction = ScrollbarDirection.BottomToTop;
        scroll.VerticalScrollbar = bar;
        ui.Frame();
        // The handle's size is the visible share of the content, 300 / 1000.
        Assert.Equal(0.3f, bar.Size, 3);
        Assert.Equal(1, bar.Value, 3);

        bar.Value = 0;
        Assert.Equal(700, content.AnchoredPosition.Y, 2);
    }
}
