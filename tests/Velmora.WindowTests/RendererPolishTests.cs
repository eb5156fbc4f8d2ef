using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;

namespace Velmora.WindowTests;

/// <summary>Nine-slice at the canvas scale and rounded sprites, checked on screenshots.</summary>
[Collection("Window")]
public sealed class RendererPolishTests(WindowFixture window)
{
    private static bool IsWhite((byte R, byte G, byte B, byte A) p) => p.R > 245 && p.G > 245 && p.B > 245;
    private static bool IsRed((byte R, byte G, byte B, byte A) p) => p.R > 240 && p.G < 20 && p.B < 20;

    private static DrawList OnPaper(params DrawCommand[] commands)
    {
        var list = new DrawList();
        list.Add(new DrawCommand { Kind = DrawKind.Rect, Bounds = new Rect(0, 0, 540, 960), Color = Color.White });
        foreach (var c in commands) list.Add(c);
        return list;
    }

    private static DrawCommand Sprite(string name, Rect bounds, Vector4 border = default, float borderScale = 0, float radius = 0, float fill = 1) => new()
    {
        Kind = DrawKind.Sprite, Sprite = name, Bounds = bounds, Color = Color.White, FillAmount = fill,
        Border = border, BorderScale = borderScale, CornerRadius = radius, Fill = FillMethod.Horizontal,
    };

    /// <summary>Runs with a content folder of test sprites: a 30 px black frame with 10 px borders and solid red.</summary>
    private void WithSprites(Action body)
    {
        var content = Path.Combine(window.Folder, "polish-content");
        var resources = Directory.CreateDirectory(Path.Combine(content, "Assets", "Resources", "ui")).FullName;
        PngWriter.Save(Path.Combine(resources, "frame.png"), 30, 30, (x, y) =>
            x < 10 || y < 10 || x >= 20 || y >= 20 ? ((byte)0, (byte)0, (byte)0, (byte)255) : ((byte)255, (byte)255, (byte)255, (byte)255));
        PngWriter.Save(Path.Combine(resources, "red.png"), 16, 16, (_, _) => ((byte)255, (byte)0, (byte)0, (byte)255));
        ContentPaths.Root = content;
        Resources.ClearCache();
        try { body(); }
        finally
        {
            ContentPaths.Root = RepoPaths.Content;
            Resources.ClearCache();
        }
    }

    /// <summary>How many dark pixels run in from a start point along a direction.</summary>
    private static int DarkRun(PngImage image, int x, int y, int dx, int dy)
    {
        int n = 0;
        while (image.Luma(x + dx * n, y + dy * n) < 128) n++;
        return n;
    }

    [WindowFact]
    public void Nine_slice_corners_follow_the_border_scale_and_shrink_when_the_rect_is_too_small()
    {
        WithSprites(() =>
        {
            var border = new Vector4(10, 10, 10, 10);
            var image = window.RenderToImage(OnPaper(
                Sprite("ui/frame", new Rect(20, 20, 300, 120), border, borderScale: 0.5f),
                Sprite("ui/frame", new Rect(20, 200, 300, 120), border, borderScale: 2f),
                Sprite("ui/frame", new Rect(20, 400, 300, 120), border),
                // 16 px tall with 2 x 20 px of border at scale 2: both shrink to 8, no middle row left.
                Sprite("ui/frame", new Rect(20, 600, 300, 16), border, borderScale: 2f)), "nine-slice-scaled");

            // Half scale: 5 px borders on every side, the middle stretched white.
            Assert.Equal((5, 5, 5, 5), (DarkRun(image, 20, 80, 1, 0), DarkRun(image, 319, 80, -1, 0), DarkRun(image, 170, 20, 0, 1), DarkRun(image, 170, 139, 0, -1)));
            Assert.True(IsWhite(image[170, 80]), "middle stretched");
            Assert.Equal((20, 20), (DarkRun(image, 20, 260, 1, 0), DarkRun(image, 170, 200, 0, 1)));
            // No scale given: one window pixel per sprite pixel.
            Assert.Equal((10, 10), (DarkRun(image, 20, 460, 1, 0), DarkRun(image, 170, 519, 0, -1)));
            Assert.Equal(16, DarkRun(image, 170, 600, 0, 1));
            Assert.True(IsWhite(image[170, 617]), "nothing below the short frame");
        });
    }

    [WindowFact]
    public void Rounded_sprites_leave_their_corners_open_however_the_texture_fills_them()
    {
        WithSprites(() =>
        {
            var image = window.RenderToImage(OnPaper(
                Sprite("ui/red", new Rect(20, 20, 200, 100), radius: 30),
                Sprite("ui/frame", new Rect(20, 200, 200, 100), new Vector4(10, 10, 10, 10), radius: 30),
                Sprite("ui/red", new Rect(20, 400, 200, 100), radius: 30, fill: 0.5f),
                Sprite("ui/red", new Rect(300, 20, 200, 100))), "rounded-sprites");

            foreach (var (x, y, what) in new[] { (20, 20, "stretched"), (20, 400, "filled") })
            {
                Assert.True(IsWhite(image[x + 3, y + 3]) && IsWhite(image[x + 3, y + 96]), $"{what}: corners open");
                Assert.True(IsRed(image[x + 60, y + 50]) && IsRed(image[x + 2, y + 50]) && IsRed(image[x + 60, y + 2]), $"{what}: drawn up to its straight edges");
                // Just inside the arc (30 px radius, 45 degrees in): drawn; just outside it: open.
                Assert.True(IsRed(image[x + 13, y + 13]), $"{what}: inside the arc");
                Assert.True(IsWhite(image[x + 7, y + 7]), $"{what}: outside the arc");
            }
            Assert.True(IsWhite(image[20 + 196, 400 + 3]) && IsWhite(image[20 + 150, 450]), "filled half stops at the middle");
            Assert.True(IsWhite(image[23, 203]) && IsWhite(image[216, 296]), "nine-slice corners open");
            Assert.True(image.Luma(25, 250) < 30 && IsWhite(image[120, 250]), "nine-slice drawn inside the mask");
            // A square sprite drawn after the rounded ones is not masked.
            Assert.True(IsRed(image[301, 21]) && IsRed(image[498, 118]), "square sprite keeps its corners");
        });
    }

    [WindowFact]
    public void Circles_and_rounded_rects_have_soft_edges_one_pixel_wide()
    {
        var list = OnPaper(
            new DrawCommand { Kind = DrawKind.Rect, Bounds = new Rect(100, 100, 100, 100), Color = Color.Parse("#000000"), CornerRadius = 50 },
            new DrawCommand { Kind = DrawKind.Rect, Bounds = new Rect(100, 300, 200, 80), Color = Color.Parse("#000000"), CornerRadius = 30 });
        var image = window.RenderToImage(list, "soft-circles");

        // Pixel centres more than a pixel and a half from the circle's edge are fully in or out; nearer ones blend.
        int blended = 0;
        for (int y = 90; y < 210; y++)
            for (int x = 90; x < 210; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(150, 150)) - 50;
                int luma = image.Luma(x, y);
                if (d < -1.5f) Assert.True(luma < 20, $"inside at ({x},{y}): {luma}");
                else if (d > 1.5f) Assert.True(luma > 235, $"outside at ({x},{y}): {luma}");
                else if (luma is > 25 and < 230) blended++;
            }
        // About one blended pixel per pixel of circumference (2 pi 50 = 314); a stair-stepped edge has none.
        Assert.True(blended > 200, $"{blended} blended edge pixels");
        // The rounded rect's corner blends too; its straight edges stay crisp.
        Assert.InRange(image.Luma(100 + 3, 300 + 3), 236, 255);
        Assert.True(image.Luma(150, 300) < 20 && image.Luma(150, 299) > 235, "straight edge crisp");
    }
}
