/*
 * Checks which draw commands VisibleDraws keeps and when it replaces a background with a clear
 * colour. Tests build commands with Box and Words and pass them through the Filter helper, which
 * returns the kept commands and the clear colour. Order matters: a later command paints over an
 * earlier one. Results are looked up by equality, so commands within one test need distinct
 * values.
 */
using System.Numerics;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Tests.UI;

public sealed class VisibleDrawsTests
{
    private static readonly Vector2 Window = new(540, 960);
    private static readonly Color Opaque = new(0.1f, 0.2f, 0.3f);

    /// <summary>
    /// The defaults make a plain opaque cover. A fill of 0 counts as a whole rect, as the table's
    /// hiding covers show, while 0.5 leaves part of it open.
    /// </summary>
    private static DrawCommand Box(float x, float y, float w, float h, Color? color = null, float radius = 0, float fill = 0) =>
        new() { Kind = DrawKind.Rect, Bounds = new Rect(x, y, w, h), Color = color ?? Opaque, CornerRadius = radius, FillAmount = fill };

    private static DrawCommand Words(float x, float y) =>
        new() { Kind = DrawKind.TextRun, Bounds = new Rect(x, y, 100, 20), Color = Color.White, Text = "Words", FontSize = 16 };

    /// <summary>
    /// Uses a new filter and new lists for each call, so no clear colour or kept command carries
    /// over from an earlier one.
    /// </summary>
    private static (List<DrawCommand> Kept, Color? Clear) Filter(params DrawCommand[] commands)
    {
        var list = new DrawList();
        foreach (var c in commands) list.Add(c);
        var kept = new DrawList();
        var filter = new VisibleDraws();
        filter.Filter(list, Window, kept);
        return (kept.Commands.ToArray().ToList(), filter.ClearColor);
    }

    /// <summary>
    /// The last column is true when the lower draw must survive. Text needs spare room: a margin of
    /// 10 pixels on each side keeps it, one of at least 40 lets it go. In the half-pixel rows the
    /// box spans 100 to 150; a cover from 98.5 to 151.5 leaves 1.5 pixels and keeps it, one from
    /// 97.5 to 152.5 leaves 2.5 and drops it.
    /// </summary>
    public static TheoryData<string, DrawCommand, DrawCommand, bool> UnderACover => new()
    {
        { "inside an opaque rect", Box(100, 100, 50, 50), Box(50, 50, 200, 200), false },
        { "text inside, overhang included", Words(100, 100), Box(60, 60, 200, 100), false },
        { "text too near the cover's edge for its overhang", Words(100, 100), Box(90, 90, 120, 40), true },
        { "sticking out of the cover", Box(100, 100, 50, 50), Box(110, 50, 200, 200), true },
        { "cover with rounded corners", Box(100, 100, 50, 50), Box(50, 50, 200, 200, radius: 10), true },
        { "translucent cover", Box(100, 100, 50, 50), Box(50, 50, 200, 200, Opaque.WithAlpha(0.99f)), true },
        { "cover filled only in part", Box(100, 100, 50, 50), Box(50, 50, 200, 200, fill: 0.5f), true },
        // The cover's half pixels are only partly filled: a draw reaching into them shows.
        { "edge on the cover's half pixel", Box(100, 100, 50, 50), Box(98.5f, 98.5f, 53, 53), true },
        { "cover's half pixels clear of it", Box(100, 100, 50, 50), Box(97.5f, 97.5f, 55, 55), false },
    };

    [Theory]
    [MemberData(nameof(UnderACover))]
    public void A_draw_under_a_later_cover_goes_only_when_it_cannot_show(string why, DrawCommand under, DrawCommand cover, bool shows)
    {
        var (kept, _) = Filter(Box(0, 0, 540, 960, Color.Black.WithAlpha(0.5f)), under, cover);
        Assert.True(kept.Contains(under) == shows, why);
        // Nothing is drawn after the cover, so it has to be kept whatever happens to the draw
        // below it.
        Assert.Contains(cover, kept);
    }

    [Fact]
    public void Off_screen_and_clipped_away_draws_go_and_a_clip_limits_its_cover()
    {
        var offScreen = Box(-80, 100, 50, 50);
        var below = Box(0, 1000, 540, 50);
        var clippedAway = Words(10, 500);
        // The clip spans y 100 to 400. This box, at y 120 to 160, is hidden by the opaque rect
        // drawn inside the clip; the next one, at 20 to 60, lies above the clip and stays visible.
        var inClip = Box(300, 120, 40, 40);
        var aboveClip = Box(300, 20, 40, 40);
        var (kept, _) = Filter(
            Box(0, 0, 540, 960, Color.Black.WithAlpha(0.5f)), offScreen, below, inClip, aboveClip,
            new DrawCommand { Kind = DrawKind.PushClip, Bounds = new Rect(0, 100, 540, 300) },
            clippedAway,
            // Covers the whole window, but draws only inside the clip: what is above the clip still shows.
            Box(0, 0, 540, 960),
            new DrawCommand { Kind = DrawKind.PopClip },
            Box(0, 90, 540, 400, Color.White.WithAlpha(0.5f)));
        Assert.DoesNotContain(offScreen, kept);
        Assert.DoesNotContain(below, kept);
        Assert.DoesNotContain(clippedAway, kept);
        Assert.DoesNotContain(inClip, kept);
        Assert.Contains(aboveClip, kept);
        // Four of the ten commands go. The six left are the backdrop, the box above the clip, the
        // clip push, the cover, the clip pop and the last translucent rect, which hides nothing.
        Assert.Equal(6, kept.Count);
    }

    [Fact]
    public void A_first_opaque_rect_over_the_whole_window_becomes_the_clear_colour()
    {
        var background = Box(0, 0, 540, 960);
        var (kept, clear) = Filter(background, Words(10, 10));
        Assert.Equal(Opaque, clear);
        // Clearing to its colour paints the same pixels, so keeping the rect too would fill the
        // window twice.
        Assert.DoesNotContain(background, kept);

        // Short of a pixel of the window, or rounded, it stays a rect.
        foreach (var almost in new[] { Box(0, 0, 540, 959), Box(0, 0, 540, 960, radius: 4), Box(0, 0, 540, 960, Opaque.WithAlpha(0.9f)) })
        {
            (kept, clear) = Filter(almost, Words(10, 10));
            Assert.Null(clear);
            Assert.Contains(almost, kept);
        }
    }
}
