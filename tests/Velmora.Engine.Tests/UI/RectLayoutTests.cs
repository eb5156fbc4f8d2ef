/*
 * Checks the arithmetic that places a RectTransform on the canvas and the canvas in the window.
 * Anchors, pivot, position and size give a rectangle in canvas units, with y growing upwards from
 * the bottom. The canvas then maps it to window pixels by its scale and letterbox offset, with y
 * growing downwards from the top. The tests also cover nested and scaled parents, and a canvas
 * whose height follows the window.
 */
using System.Numerics;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

[Collection("UiFrame")]
public class RectLayoutTests
{
    // Canvas 1080x1920 in a 540x960 window: scale 0.5, no letterbox.
    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> canvas rect (x, y, w, h)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 440f, 910f, 200f, 100f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 10f, 20f, 100f, 50f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f, 970f, 1850f, 100f, 50f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -80f, 20f, 40f, 1040f, 1840f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, -30f, 0f, 120f, 0f, 1770f, 1080f, 120f)]
    [InlineData(0.5f, 0f, 0.5f, 1f, 0f, 0.5f, 5f, 0f, 60f, 0f, 545f, 0f, 60f, 1920f)]
    public void AnchorsPivotAndStretchUnderScaledCanvas(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pivX, float pivY,
        float posX, float posY, float sizeX, float sizeY,
        float x, float y, float w, float h)
    {
        using var ui = new UiTestScope(540, 960);
        var go = ui.Add("Item", default, default);
        var rt = go.RectTransform;
        rt.AnchorMin = new(aMinX, aMinY);
        rt.AnchorMax = new(aMaxX, aMaxY);
        rt.Pivot = new(pivX, pivY);
        rt.AnchoredPosition = new(posX, posY);
        rt.SizeDelta = new(sizeX, sizeY);

        // In the fourth row the anchors span the canvas, so SizeDelta is added to its size: 1080 -
        // 40 = 1040 and 1920 - 80 = 1840, centred at (20, 40). In the fifth the pivot is the top
        // edge, 30 below 1920, so the bottom lies at 1890 - 120 = 1770.
        Assert.Equal(new Rect(x, y, w, h), rt.WorldRect);
        var window = ui.Canvas.CanvasToWindow(rt.WorldRect);
        // The window's top edge comes from the canvas top edge y + h, because the axis flips. For
        // the first row that is (1920 - 910 - 100) * 0.5 = 455.
        Assert.Equal(new Rect(x * 0.5f, (1920 - y - h) * 0.5f, w * 0.5f, h * 0.5f), window);
    }

    [Fact]
    public void NestedScaleOffsetsAndCacheFollowParentChanges()
    {
        using var ui = new UiTestScope(540, 960);
        var parent = ui.Add("Parent", new(0, 0), new(400, 200));
        var child = ui.Add("Child", default, default, parent);
        child.RectTransform.StretchToParent();
        child.RectTransform.OffsetMin = new(10, 10);
        child.RectTransform.OffsetMax = new(-10, -10);
        // The parent covers (340, 860) to (740, 1060), and the offsets move each edge in by 10.
        // Reading the rectangle here also means that the later changes have to replace a value
        // already computed.
        Assert.Equal(new Rect(350, 870, 380, 180), child.RectTransform.WorldRect);

        int version = child.RectTransform.Version;
        parent.RectTransform.AnchoredPosition = new(100, 0);
        // The scale applies to the child's offsets too: the parent now starts at (240, 760), and
        // the 10-unit insets become 20, which gives (260, 780) and a width of 800 - 40 = 760.
        parent.RectTransform.LocalScale = new(2, 2);
        Assert.NotEqual(version, child.RectTransform.Version);
        // Scaled about the parent's pivot (640, 960): 400x200 becomes 800x400.
        Assert.Equal(new Rect(260, 780, 760, 360), child.RectTransform.WorldRect);
        Assert.Equal(new Vector2(0, 0), child.RectTransform.WorldToLocal(child.RectTransform.WorldPosition));
    }

    [Theory]
    [InlineData(1000f, 1000f, 1000f / 1920f, 218f, 0f)]   // too wide: bars left and right
    [InlineData(1080f, 3840f, 1f, 0f, 960f)]                  // too tall: bars top and bottom
    public void LetterboxCentresTheCanvas(float ww, float wh, float scale, float offX, float offY)
    {
        using var ui = new UiTestScope(ww, wh);
        Assert.Equal(scale, ui.Canvas.Scale, 4);
        // The offset is in whole pixels, rounded down. At 1000x1000 the canvas is 562.5 pixels
        // wide, leaving 437.5, and half of that is 218.75, which becomes 218.
        Assert.Equal(new Vector2(offX, offY), ui.Canvas.WindowOffset);
        var topLeft = ui.Canvas.CanvasToWindow(new Vector2(0, 1920));
        Assert.Equal(offX, topLeft.X, 3);
        Assert.Equal(offY, topLeft.Y, 3);
        var back = ui.Canvas.WindowToCanvas(ui.Canvas.CanvasToWindow(new Vector2(540, 960)));
        Assert.Equal(540, back.X, 2);
        Assert.Equal(960, back.Y, 2);
    }

    [Fact]
    public void MatchWidthGrowsTheCanvasHeight()
    {
        using var ui = new UiTestScope(540, 1200);
        var scaler = ui.Canvas.GameObject.GetComponent<CanvasScaler>()!;
        scaler.ScaleMode = CanvasScaleMode.MatchWidthOrHeight;
        scaler.MatchWidthOrHeight = 0;
        // With a match value of 0 only the width sets the scale: 540 / 1080 = 0.5. The height then
        // follows from the window, 1200 / 0.5 = 2400, instead of leaving bars. The layout is run
        // again so that the new scaler settings take effect before they are read.
        UiFrame.Layout(ui.Window);
        Assert.Equal(0.5f, ui.Canvas.Scale, 4);
        Assert.Equal(new Vector2(1080, 2400), ui.Canvas.Size);
        Assert.Equal(new Rect(0, 0, 1080, 2400), ui.Canvas.RectTransform.WorldRect);
    }
}
