namespace Velmora.Engine.Rendering;

/// <summary>
/// Trims a frame's list to what can change a pixel, so a software rasteriser fills each pixel as few times as it can:
/// draws outside the window or their clip are dropped, draws wholly under a later opaque square rect are dropped,
/// and an opaque rect under everything that covers the window becomes the clear colour. What is left draws the same
/// pixels as the whole list.
/// </summary>
/// <remarks>
/// Extents are rounded out to whole pixels plus a margin (text can overhang its line box, anti-aliased edges bleed a
/// pixel), and a cover counts only the whole pixels it is sure to fill, so rounding never drops a visible pixel.
/// Scales of window pixels to framebuffer pixels of 1 or more keep that true.
/// </remarks>
public sealed class VisibleDraws
{
    /// <summary>Pixels around a rect or sprite that anti-aliasing or filtering may touch.</summary>
    public const float EdgeMargin = 2f;

    private readonly List<Rect> clipStack = new();
    private readonly List<Rect> clipOf = new();
    private readonly List<Rect> covers = new();
    private bool[] keep = new bool[256];

    /// <summary>Colour to clear the window to in place of the first draw, when <see cref="Filter"/> found one.</summary>
    public Color? ClearColor { get; private set; }

    /// <summary>Commands <see cref="Filter"/> dropped last time (for tests and tracing).</summary>
    public int Dropped { get; private set; }

    /// <summary>
    /// Writes the commands of <paramref name="source"/> that can show into <paramref name="kept"/>, in order, and
    /// sets <see cref="ClearColor"/> when the first of them became a clear.
    /// </summary>
    public void Filter(DrawList source, System.Numerics.Vector2 windowSize, DrawList kept)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(kept);
        kept.Clear();
        ClearColor = null;
        var commands = source.Commands;
        if (keep.Length < commands.Length) keep = new bool[Math.Max(commands.Length, keep.Length * 2)];
        var window = new Rect(0, 0, windowSize.X, windowSize.Y);

        // Forward: the clip each command draws under; off-screen and clipped-away draws go.
        clipStack.Clear();
        clipOf.Clear();
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            var clip = clipStack.Count == 0 ? window : clipStack[^1];
            switch (c.Kind)
            {
                case DrawKind.PushClip:
                    clipStack.Add(Intersect(clip, c.Bounds));
                    keep[i] = true;
                    break;
                case DrawKind.PopClip:
                    if (clipStack.Count > 0) clipStack.RemoveAt(clipStack.Count - 1);
                    keep[i] = true;
                    break;
                default:
                    keep[i] = DrawsAnything(c) && Overlaps(Extent(c), ScissorOf(clip));
                    break;
            }
            clipOf.Add(clip);
        }

        // Backward: a draw wholly inside a later opaque cover cannot show.
        covers.Clear();
        for (int i = commands.Length - 1; i >= 0; i--)
        {
            if (!keep[i]) continue;
            ref readonly var c = ref commands[i];
            if (c.Kind is DrawKind.PushClip or DrawKind.PopClip) continue;
            var extent = Intersect(Extent(c), ScissorOf(clipOf[i]));
            foreach (var cover in covers)
            {
                if (Contains(cover, extent)) { keep[i] = false; break; }
            }
            if (keep[i] && IsOpaqueCover(c) && CoveredPixels(c.Bounds, clipOf[i]) is { } covered) covers.Add(covered);
        }

        int first = 0;
        while (first < commands.Length && !keep[first]) first++;
        if (first < commands.Length && IsOpaqueCover(commands[first]) && clipOf[first] == window
            && CoveredPixels(commands[first].Bounds, window) is { } all && Contains(all, WholePixels(window)))
        {
            ClearColor = commands[first].Color;
            keep[first] = false;
        }

        int dropped = 0;
        for (int i = 0; i < commands.Length; i++)
        {
            if (keep[i]) kept.Add(commands[i]);
            else dropped++;
        }
        Dropped = dropped;
    }

    private static bool DrawsAnything(in DrawCommand c) => c.Color.A > 0 && c.Bounds.Width > 0 && c.Bounds.Height > 0
        && (c.Kind != DrawKind.TextRun || (!string.IsNullOrEmpty(c.Text) && c.FontSize > 0));

    /// <summary>A square, fully opaque, whole rect of colour: whatever was under it is gone.</summary>
    private static bool IsOpaqueCover(in DrawCommand c) => c.Kind == DrawKind.Rect && c.Color.A >= 1f && c.CornerRadius <= 0
        && (c.FillAmount <= 0f || c.FillAmount >= 1f);

    /// <summary>Where a command may put pixels, rounded out to whole pixels with a margin.</summary>
    public static Rect Extent(in DrawCommand c)
    {
        var b = c.Bounds;
        // Glyphs may reach past their advance and line box (overhangs, marks); a font size around is plenty.
        float margin = c.Kind == DrawKind.TextRun ? Math.Max(EdgeMargin, c.FontSize) : EdgeMargin;
        return Rect.MinMax(MathF.Floor(b.X - margin), MathF.Floor(b.Y - margin), MathF.Ceiling(b.XMax + margin), MathF.Ceiling(b.YMax + margin));
    }

    /// <summary>The scissor the renderer sets for a clip: rounded outwards.</summary>
    private static Rect ScissorOf(Rect clip) => Rect.MinMax(MathF.Floor(clip.X), MathF.Floor(clip.Y), MathF.Ceiling(clip.XMax), MathF.Ceiling(clip.YMax));

    /// <summary>The whole pixels a cover surely fills: its rect rounded in, within its clip rounded in.</summary>
    private static Rect? CoveredPixels(Rect bounds, Rect clip)
    {
        var r = Intersect(WholePixels(bounds), WholePixels(clip));
        return r.Width > 0 && r.Height > 0 ? r : null;
    }

    private static Rect WholePixels(Rect r) => Rect.MinMax(MathF.Ceiling(r.X), MathF.Ceiling(r.Y), MathF.Floor(r.XMax), MathF.Floor(r.YMax));

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y);
        float x1 = Math.Min(a.XMax, b.XMax), y1 = Math.Min(a.YMax, b.YMax);
        return Rect.MinMax(x0, y0, Math.Max(x0, x1), Math.Max(y0, y1));
    }

    private static bool Overlaps(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    private static bool Contains(Rect outer, Rect inner) => inner.X >= outer.X && inner.Y >= outer.Y && inner.XMax <= outer.XMax && inner.YMax <= outer.YMax;
}
