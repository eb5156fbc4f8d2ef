/*
 * Checks how FrameDamage compares a frame's draw list with the frame before it and answers None,
 * Partial with a list of areas, or Full. The helpers build small lists of boxes and clips whose
 * damage can be worked out by hand. Calls to Next depend on their order, because the list and
 * window size passed in one call are what the next call is compared with.
 */
using System.Numerics;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Tests.UI;

public sealed class FrameDamageTests
{
    private static readonly Vector2 Window = new(540, 960);

    private static DrawList List(params DrawCommand[] commands)
    {
        var list = new DrawList();
        foreach (var c in commands) list.Add(c);
        return list;
    }

    private static DrawCommand Box(float x, float y, float w, float h, float alpha = 1) =>
        new() { Kind = DrawKind.Rect, Bounds = new Rect(x, y, w, h), Color = Color.White.WithAlpha(alpha) };

    private static readonly DrawCommand Clip = new() { Kind = DrawKind.PushClip, Bounds = new Rect(0, 100, 540, 500) };
    private static readonly DrawCommand Unclip = new() { Kind = DrawKind.PopClip };

    [Fact]
    public void Changes_in_place_damage_the_old_and_new_extents_of_what_changed()
    {
        var damage = new FrameDamage();
        Assert.Equal(DamageKind.Full, damage.Next(List(Box(0, 0, 540, 960), Box(10, 10, 8, 8), Box(400, 700, 8, 8)), Window));
        // The list is built anew with equal contents, so None shows that commands are compared by
        // value and not by list identity.
        Assert.Equal(DamageKind.None, damage.Next(List(Box(0, 0, 540, 960), Box(10, 10, 8, 8), Box(400, 700, 8, 8)), Window));

        // One dot fades, the other moves: two areas, each the old and new extents with the edge margin.
        Assert.Equal(DamageKind.Partial, damage.Next(List(Box(0, 0, 540, 960), Box(10, 10, 8, 8, alpha: 0.5f), Box(420, 700, 8, 8)), Window));
        Assert.Equal(2, damage.Areas.Count);
        // The faded dot covers 10 to 18 on both axes. A margin of 2 on every side makes it 8 to
        // 20, which is 12 wide and high.
        Assert.Contains(new Rect(8, 8, 12, 12), damage.Areas);
        // The moved dot covers x 400 to 408 before and 420 to 428 after. Their union, 400 to 428,
        // plus the margin gives 398 to 430, a width of 32.
        Assert.Contains(new Rect(398, 698, 32, 12), damage.Areas);

        // Changes near each other merge into one area.
        damage = new FrameDamage();
        damage.Next(List(Box(10, 10, 8, 8), Box(16, 16, 8, 8)), Window);
        Assert.Equal(DamageKind.Partial, damage.Next(List(Box(10, 10, 8, 8, alpha: 0.5f), Box(18, 16, 8, 8)), Window));
        // Together the old and new boxes span x 10 to 26 and y 10 to 24, and the margin widens
        // that to 8 to 28 and 8 to 26.
        Assert.Equal([new Rect(8, 8, 20, 18)], damage.Areas);
    }

    [Fact]
    public void New_or_gone_commands_moved_clips_big_changes_and_window_sizes_redraw_everything()
    {
        var damage = new FrameDamage();
        var frame = List(Box(0, 0, 540, 960), Clip, Box(10, 200, 8, 8), Unclip);
        damage.Next(frame, Window);
        Assert.Equal(DamageKind.Full, damage.Next(List(Box(0, 0, 540, 960), Clip, Box(10, 200, 8, 8), Box(30, 200, 8, 8), Unclip), Window));
        // Sets the baseline back to the same frame, so that the next case differs from it in one
        // respect only.
        damage.Next(frame, Window);
        Assert.Equal(DamageKind.Full, damage.Next(List(Box(0, 0, 540, 960), Clip with { Bounds = new Rect(0, 101, 540, 500) }, Box(10, 200, 8, 8), Unclip), Window));
        damage.Next(frame, Window);
        // The background box fills the whole 540x960 window, so even a slight change of its alpha
        // damages everything.
        Assert.Equal(DamageKind.Full, damage.Next(List(Box(0, 0, 540, 960, alpha: 0.9f), Clip, Box(10, 200, 8, 8), Unclip), Window));
        damage.Next(frame, Window);
        Assert.Equal(DamageKind.Full, damage.Next(frame, new Vector2(480, 800)));
        // The list and window size are the same as in the call before, which would otherwise give
        // None.
        damage.Invalidate();
        Assert.Equal(DamageKind.Full, damage.Next(frame, new Vector2(480, 800)));
    }
}
