/*
 * Checks the renderer by drawing hand-built draw lists in a real window and reading pixels back
 * from the screenshot. Each test lays its commands on a white rect of 540 by 960, so paper shows
 * wherever nothing was drawn, and a list position can be used directly as an image position. The
 * tests share one window and its renderer, so glyph pages, loaded sprites and the static content
 * root outlast a single test. That is why the glyph test compares with counts it took itself and
 * the sprite test puts the content root back when it ends.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Raylib;
using Velmora.Engine.Rendering;

namespace Velmora.WindowTests;

/// <summary>
/// xUnit runs the tests of one collection one after another. These need that, since they draw in
/// the same window and one of them changes the static content root.
/// </summary>
[Collection("Window")]
public sealed class RendererTests(WindowFixture window)
{
    private static readonly Color Paper = Color.White;

    /// <summary>
    /// The paper takes index 0 and the commands follow in order, so the second argument ends up at
    /// list[2]; the glyph test edits its text run through that index.
    /// </summary>
    private static DrawList OnPaper(params DrawCommand[] commands)
    {
        var list = new DrawList();
        list.Add(new DrawCommand { Kind = DrawKind.Rect, Bounds = new Rect(0, 0, 540, 960), Color = Paper });
        foreach (var c in commands) list.Add(c);
        return list;
    }

    private static DrawCommand Box(float x, float y, float w, float h, Color color, float radius = 0) =>
        new() { Kind = DrawKind.Rect, Bounds = new Rect(x, y, w, h), Color = color, CornerRadius = radius };

    /// <summary>
    /// Holds for the commands up to its own Unclip, so two nested clips need two Unclips before the
    /// next command is free of both.
    /// </summary>
    private static DrawCommand Clip(float x, float y, float w, float h) => new() { Kind = DrawKind.PushClip, Bounds = new Rect(x, y, w, h) };
    private static readonly DrawCommand Unclip = new() { Kind = DrawKind.PopClip };

    private static bool IsWhite((byte R, byte G, byte B, byte A) p) => p.R > 245 && p.G > 245 && p.B > 245;

    [WindowFact]
    public void Rects_rounded_corners_nested_clips_and_alpha_land_where_the_list_says()
    {
        var image = window.RenderToImage(OnPaper(
            Box(20, 20, 100, 60, Color.Red),
            Box(200, 20, 120, 120, Color.Blue, radius: 40),
            Clip(0, 200, 540, 100), Box(0, 150, 540, 200, Color.Green), Unclip,
            Clip(50, 400, 200, 100), Clip(150, 400, 200, 100), Box(0, 380, 540, 140, Color.Black), Unclip, Unclip,
            Box(20, 600, 100, 100, Color.Black.WithAlpha(0.5f))), "shapes");

        Assert.Equal((540, 960), (image.Width, image.Height));
        Assert.Equal((byte)255, image[70, 50].R);
        Assert.True(image[70, 50].G < 10 && image[70, 50].B < 10, "red rect filled");
        Assert.True(IsWhite(image[125, 50]), "nothing right of the red rect");

        Assert.True(image[260, 80].B > 245 && image[260, 80].R < 10, "rounded rect filled in the middle");
        // The corner's arc has its centre at (240,60) and a radius of 40. Pixel (203,23) is about
        // 37 px away on both axes, roughly 52 px in all, and so lies outside the arc.
        Assert.True(IsWhite(image[203, 23]), "rounded corner left open");

        // The green box covers y 150 to 350 and the clip y 200 to 300, so the samples at 180 and
        // 320 are inside the box and only the clip keeps them white.
        Assert.True(IsWhite(image[270, 180]), "green clipped above the clip rect");
        Assert.True(image[270, 250].G > 120 && image[270, 250].R < 10, "green inside the clip");
        Assert.True(IsWhite(image[270, 320]), "green clipped below the clip rect");

        // Nested clips intersect: only x 150..250 of the black box survives.
        Assert.True(IsWhite(image[100, 450]), "outside the inner clip");
        Assert.True(image.Luma(200, 450) < 10, "inside both clips");
        // x 300 is inside the second clip but not the first, so it would be black if a push
        // replaced the current clip instead of narrowing it.
        Assert.True(IsWhite(image[300, 450]), "outside the outer clip");
        Assert.True(IsWhite(image[200, 390]), "above both clips");

        // Half-transparent black over white gives 255 x 0.5, about 128; the range leaves 10 either
        // way for rounding.
        Assert.InRange(image.Luma(70, 650), 118, 138);
        // The frame has to stay opaque under a translucent box. Blending alpha with the same
        // factors as the colour would give 0.5 x 0.5 + 1 x 0.5 = 0.75, about 191.
        Assert.Equal((byte)255, image[70, 650].A);
    }

    [WindowFact]
    public void Latin_and_CJK_text_draws_ink_inside_the_box_its_metrics_measure()
    {
        var fonts = window.Backend.Renderer.Fonts;
        const float size = 40;
        var runs = new[] { ("Velmora Hello", new Vector2(30, 100)), ("你好，世界。侦探", new Vector2(30, 300)), ("ひらがなカタカナ", new Vector2(30, 500)) };
        var list = OnPaper();
        foreach (var (text, at) in runs)
        {
            float width = ((RaylibFontMetrics)fonts).Measure(text, size);
            // The bounds are exactly as wide as the metrics say, so ink beyond them means that
            // drawing and measuring disagree.
            list.Add(new DrawCommand
            {
                Kind = DrawKind.TextRun, Bounds = new Rect(at.X, at.Y, width, fonts.LineHeight(size)),
                Color = Color.Black, Text = text, FontSize = size,
            });
        }
        var image = window.RenderToImage(list, "text");

        foreach (var (text, at) in runs)
        {
            float width = ((RaylibFontMetrics)fonts).Measure(text, size);
            var box = new Rect(at.X, at.Y, width, fonts.LineHeight(size));
            int inkInside = 0, inkOutside = 0, rightmost = 0;
            // The runs start 200 px apart, far more than a line at size 40 takes, so the 20 px
            // searched above and below a box do not reach another run. Columns span the whole
            // canvas to catch text that runs on too far.
            for (int y = (int)box.Y - 20; y < box.YMax + 20; y++)
                for (int x = 0; x < 540; x++)
                {
                    if (image.Luma(x, y) > 100) continue;
                    // Two pixels of slack on each side allow for soft glyph edges and for the
                    // fractional width of the box.
                    bool inside = x >= box.X - 2 && x <= box.XMax + 2 && y >= box.Y - 2 && y <= box.YMax + 2;
                    if (inside) { inkInside++; rightmost = Math.Max(rightmost, x); }
                    else inkOutside++;
                }
            Assert.True(inkInside > 400, $"\"{text}\" has glyph pixels ({inkInside})");
            Assert.Equal(0, inkOutside);
            // The last glyph ends close to where the measured advance ends: drawing follows the metrics.
            Assert.InRange(rightmost, box.XMax - size * 0.6f, box.XMax + 2);
        }
    }

    [WindowFact]
    public void New_characters_are_rasterised_in_the_frame_they_appear_in_and_typing_does_not_pile_up_pages()
    {
        var renderer = window.Backend.RaylibRenderer;
        // The page count below has to grow, so these characters should not be drawn at this size
        // by another test that shares the window.
        const string rare = "麒麟龘";
        var fonts = renderer.Fonts;
        var list = OnPaper(new DrawCommand
        {
            Kind = DrawKind.TextRun, Bounds = new Rect(40, 40, 200, fonts.LineHeight(48)), Color = Color.Black, Text = rare, FontSize = 48,
        }, new DrawCommand
        {
            Kind = DrawKind.TextRun, Bounds = new Rect(40, 140, 200, fonts.LineHeight(48)), Color = Color.Black, Text = "鑫淼", FontSize = 48,
        });
        int pagesBefore = renderer.GlyphPageCount;
        var image = window.RenderToImage(list, "new-glyphs");
        int pagesAfter = renderer.GlyphPageCount;
        Assert.True(pagesAfter > pagesBefore, "new glyphs were rasterised");

        // Counts dark pixels in rows y0 up to but not including y1. Columns 40 to 239 match the
        // 200 px width of both text runs.
        int Ink(PngImage shot, int y0, int y1)
        {
            int n = 0;
            for (int y = y0; y < y1; y++) for (int x = 40; x < 240; x++) if (shot.Luma(x, y) < 100) n++;
            return n;
        }
        int ink = Ink(image, 40, 200);
        Assert.True(ink > 1000, $"rare glyphs drawn ({ink} dark pixels)");
        // Rows 40 to 109 hold only the rare characters, as the second run starts at 140. The count
        // is kept to compare with the same line after the glyphs have been packed again.
        int firstLine = Ink(image, 40, 110);
        // Every one of them, not just most: each glyph's advance cell has ink.
        float advance = fonts.Advance(rare[0], 48);
        // Cells are cut with the first character's advance, which takes the three ideographs to be
        // equally wide. With an advance of 48 they would be x 40 to 88, 88 to 136 and 136 to 184.
        for (int g = 0; g < rare.Length; g++)
        {
            int cell = 0;
            for (int y = 40; y < 110; y++)
                for (int x = (int)(40 + g * advance); x < (int)(40 + (g + 1) * advance); x++)
                    if (image.Luma(x, y) < 100) cell++;
            Assert.True(cell > 150, $"glyph {rare[g]} drawn ({cell} dark pixels)");
        }

        // The same list again needs no new glyphs, so the page count must stand still.
        window.RenderToImage(list, "new-glyphs-again");
        Assert.Equal(pagesAfter, renderer.GlyphPageCount);

        // Characters arriving one frame at a time (typing) do not pile up pages: they are packed again.
        int glyphsBefore = renderer.GlyphCount;
        const string typed = "甲乙丙丁戊己庚辛壬癸子丑寅卯辰巳午未申酉";
        foreach (var c in typed)
        {
            // Only the second run changes. The rare characters stay in each frame, so they must
            // survive the packing.
            list[2].Text = c.ToString();
            window.Backend.BeginFrame();
            renderer.Render(list, window.Backend.WindowSize);
            window.Backend.EndFrame();
        }
        // A new page for each of the 20 typed characters would go well past 12.
        Assert.InRange(renderer.GlyphPageCount, 1, 12);
        // The sum is exact only if each typed character is new to the renderer and packing drops
        // no glyph, so these characters must not be drawn earlier in the shared window either.
        Assert.Equal(glyphsBefore + typed.Length, renderer.GlyphCount);
        var packed = window.RenderToImage(list, "packed-glyphs");
        // The first line is now drawn from packed pages. Ink within 3 % of the earlier count shows
        // that its glyphs were neither lost nor mixed up.
        Assert.InRange(Ink(packed, 40, 110), firstLine * 0.97, firstLine * 1.03);
    }

    [WindowFact]
    public void Fills_show_only_their_share_of_the_rect()
    {
        // Origin 0 is used throughout, but its meaning depends on the method: the left edge for
        // horizontal, the bottom for vertical and radial 360, the bottom-left corner for radial
        // 90.
        DrawCommand Filled(float x, float y, FillMethod method, int origin, float amount, bool clockwise = true) => new()
        {
            Kind = DrawKind.Rect, Bounds = new Rect(x, y, 100, 100), Color = Color.Black, Fill = method, FillOrigin = origin, FillAmount = amount,
            FillClockwise = clockwise,
        };
        var image = window.RenderToImage(OnPaper(
            Filled(20, 20, FillMethod.Horizontal, 0, 0.5f),
            Filled(140, 20, FillMethod.Vertical, 0, 0.25f),
            Filled(260, 20, FillMethod.Radial360, 0, 0.25f),
            Filled(380, 20, FillMethod.Radial90, 0, 0.5f),
            Filled(20, 140, FillMethod.Radial360, 0, 0.25f, clockwise: false)), "fills");

        bool Dark(int x, int y) => image.Luma(x, y) < 60;
        Assert.True(Dark(45, 70) && !Dark(95, 70), "horizontal: left half");
        // The box covers y 20 to 120, so a quarter from the bottom is y 95 to 120: 110 is dark and
        // 60 is not.
        Assert.True(Dark(190, 110) && !Dark(190, 60), "vertical from the bottom: lowest quarter");
        // Radial 360 from the bottom, clockwise on screen: the first quarter is the lower-left quadrant.
        Assert.True(Dark(285, 95) && !Dark(335, 95) && !Dark(285, 45) && !Dark(335, 45), "radial 360: lower-left quarter");
        // Radial 90 from the bottom-left corner, half swept: the triangle above the corner's diagonal.
        Assert.True(Dark(395, 40) && !Dark(460, 105), "radial 90: upper-left half");
        // This box has its centre at (70,190). The sweep starts at the bottom as before but turns
        // the other way, so the filled quarter is the mirror image, to the right of the centre.
        Assert.True(Dark(95, 215) && !Dark(45, 215) && !Dark(95, 165), "radial 360 counter-clockwise: lower-right quarter");
    }

    [WindowFact]
    public void Sprites_stretch_and_nine_slice_from_png_files()
    {
        var content = Path.Combine(window.Folder, "sprite-content");
        var resources = Directory.CreateDirectory(Path.Combine(content, "Assets", "Resources", "ui")).FullName;
        PngWriter.Save(Path.Combine(resources, "halves.png"), 8, 8, (x, _) => x < 4 ? ((byte)255, (byte)0, (byte)0, (byte)255) : ((byte)0, (byte)0, (byte)255, (byte)255));
        PngWriter.Save(Path.Combine(resources, "frame.png"), 30, 30, (x, y) =>
            x < 10 || y < 10 || x >= 20 || y >= 20 ? ((byte)0, (byte)0, (byte)0, (byte)255) : ((byte)255, (byte)255, (byte)255, (byte)255));
        // The root is static and sprites are cached by name, so the root is switched and the cache
        // emptied before anything is drawn.
        ContentPaths.Root = content;
        Resources.ClearCache();
        try
        {
            var image = window.RenderToImage(OnPaper(
                new DrawCommand { Kind = DrawKind.Sprite, Sprite = "ui/halves", Bounds = new Rect(20, 20, 200, 100), Color = Color.White, FillAmount = 1 },
                new DrawCommand { Kind = DrawKind.Sprite, Sprite = "ui/frame", Bounds = new Rect(20, 200, 300, 120), Color = Color.White, FillAmount = 1, Border = new Vector4(10, 10, 10, 10) },
                new DrawCommand { Kind = DrawKind.Sprite, Sprite = "ui/missing", Bounds = new Rect(20, 400, 100, 100), Color = Color.Black, FillAmount = 1 }), "sprites");

            // The colours meet at x 120, the middle of the 200 px sprite. Both samples keep 60 px
            // away from it, where filtering may mix red and blue.
            Assert.True(image[60, 70].R > 240 && image[60, 70].B < 15, "left of the stretched sprite is red");
            Assert.True(image[180, 70].B > 240 && image[180, 70].R < 15, "right of the stretched sprite is blue");
            // Nine-slice: the 10 px border stays 10 px wide however far the middle stretches.
            Assert.True(image.Luma(24, 260) < 30 && image.Luma(170, 204) < 30 && image.Luma(315, 260) < 30, "border kept");
            // Plain stretching would make the left border 10 x 300 / 30 = 100 px wide and turn
            // (60,260) black, so white there proves that the sprite was sliced.
            Assert.True(IsWhite(image[170, 260]) && IsWhite(image[60, 260]) && IsWhite(image[170, 240]), "middle stretched");
            // The missing sprite is tinted black, so a plain rect drawn in its place would show on
            // the paper.
            Assert.True(IsWhite(image[70, 450]), "a missing sprite draws nothing");

            var sizes = window.Backend.RaylibRenderer;
            // The size is that of the PNG, not the 300 x 120 it was drawn at. It is asked for
            // inside the try, while the root still points to the test's folder.
            Assert.True(sizes.TryGetSize("ui/frame", out var native));
            Assert.Equal(new Vector2(30, 30), native);
            Assert.False(sizes.TryGetSize("ui/missing", out _));
        }
        finally
        {
            // Runs after a failed assert too, so later tests in the collection find the
            // repository's content and not sprites cached from this folder.
            ContentPaths.Root = RepoPaths.Content;
            Resources.ClearCache();
        }
    }
}
