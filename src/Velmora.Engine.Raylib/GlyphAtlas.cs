using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Velmora.Engine.Raylib;

/// <summary>
/// Glyph bitmaps of the game's font, rasterised on demand at a size near the one drawn in framebuffer pixels (one of
/// <see cref="Sizes"/>, never below it), so text is sharp at any desktop scale and needs only bilinear filtering.
/// Glyphs live on pages, one page per size for each batch of code points that text brings in, packed here (the
/// rasteriser only renders the glyph bitmaps). Needs the window's GL context.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    /// <summary>The sizes glyphs are rasterised at; a run is drawn from the smallest that is not below its pixel size.</summary>
    public static readonly int[] Sizes = [8, 10, 12, 14, 16, 18, 20, 22, 24, 27, 30, 34, 38, 42, 48, 54, 60, 68, 76, 86, 96, 108, 122, 138, 156, 176, 200, 228, 256];
    // A page is one texture; glyphs past this many at a size start another page.
    private const int MaxTextureSide = 4096;
    // Text that keeps bringing new characters (typing) adds small pages; past this many they are packed again.
    private const int MaxPages = 12;

    private readonly RaylibFontMetrics metrics;
    private readonly List<Texture2D> pages = new();
    private readonly Dictionary<(int CodePoint, int Size), Glyph> glyphs = new();
    private readonly Dictionary<int, HashSet<int>> pending = new();
    private readonly Logger log = Logger.For<GlyphAtlas>();

    public GlyphAtlas(RaylibFontMetrics metrics) => this.metrics = metrics;

    public readonly record struct Glyph(Texture2D Texture, Rectangle Source, float OffsetX, float OffsetY);

    public int PageCount => pages.Count;
    public int GlyphCount => glyphs.Count;
    public int PendingCount => pending.Values.Sum(p => p.Count);

    /// <summary>The rasterised size for text drawn <paramref name="pixelSize"/> framebuffer pixels high.</summary>
    public static int SizeFor(float pixelSize)
    {
        foreach (var size in Sizes)
            if (size >= pixelSize - 0.01f) return size;
        return Sizes[^1];
    }

    /// <summary>Ascent at a rasterised size as the rasteriser rounded it; glyph offsets are relative to it.</summary>
    public int AscentPixels(int size) => (int)metrics.Ascent(size);

    public bool TryGet(int codePoint, int size, out Glyph glyph) => glyphs.TryGetValue((codePoint, size), out glyph);

    /// <summary>Queues a code point at a size for the next <see cref="BuildPending"/> when the font has it and no page does.</summary>
    public void Require(int codePoint, int size)
    {
        if (codePoint <= 32 || glyphs.ContainsKey((codePoint, size))) return;
        if (codePoint <= 0xFFFF && char.IsWhiteSpace((char)codePoint)) return;
        if (!metrics.Covers(codePoint)) return;
        if (!pending.TryGetValue(size, out var set)) pending[size] = set = new HashSet<int>();
        set.Add(codePoint);
    }

    /// <summary>Rasterises every queued code point into new pages. Returns how many glyphs were added.</summary>
    public int BuildPending()
    {
        if (pending.Count == 0) return 0;
        int added = PendingCount;
        if (pages.Count + pending.Count > MaxPages)
        {
            // Pack everything known plus the new ones into as few pages as fit.
            foreach (var (cp, size) in glyphs.Keys)
            {
                if (!pending.TryGetValue(size, out var set)) pending[size] = set = new HashSet<int>();
                set.Add(cp);
            }
            foreach (var page in pages) RL.UnloadTexture(page);
            pages.Clear();
            glyphs.Clear();
        }
        var batches = pending.OrderBy(p => p.Key).Select(p => (Size: p.Key, CodePoints: p.Value.Order().ToArray())).ToArray();
        pending.Clear();
        foreach (var (size, codePoints) in batches) AddGlyphs(codePoints, size);
        return added;
    }

    // Cells are packed with this many empty pixels around each glyph, so bilinear filtering never reads a neighbour.
    private const int Padding = 2;

    /// <summary>Rasterises the code points at a size and packs them onto as many new pages as they need.</summary>
    private void AddGlyphs(int[] codePoints, int size)
    {
        GlyphInfo* infos;
        fixed (byte* data = metrics.FontData)
        fixed (int* cps = codePoints)
            infos = RL.LoadFontData(data, metrics.FontData.Length, size, cps, codePoints.Length, FontType.Default);
        if (infos == null)
        {
            log.Error("Could not rasterise {0} code points at {1} px", codePoints.Length, size);
            foreach (var cp in codePoints) glyphs[(cp, size)] = default; // drawn as nothing, not retried every frame
            return;
        }
        try
        {
            // Shelves, tallest first: rows of glyphs of similar height waste little space.
            var order = Enumerable.Range(0, codePoints.Length).OrderByDescending(i => infos[i].Image.Height).ThenBy(i => i).ToArray();
            int start = 0;
            while (start < order.Length) start = PackPage(infos, order, start, size);
        }
        finally
        {
            RL.UnloadFontData(infos, codePoints.Length);
        }
    }

    /// <summary>Packs glyphs from <paramref name="start"/> on into one page; returns the first that did not fit.</summary>
    private int PackPage(GlyphInfo* infos, int[] order, int start, int size)
    {
        long area = 0;
        for (int k = start; k < order.Length; k++)
            area += (long)(infos[order[k]].Image.Width + 2 * Padding) * (infos[order[k]].Image.Height + 2 * Padding);
        int width = 64;
        while (width < MaxTextureSide && (long)width * width < area * 5 / 4) width *= 2;

        var cells = new List<(int Index, int X, int Y)>();
        int x = 0, y = 0, rowHeight = 0, end = start;
        for (; end < order.Length; end++)
        {
            var image = infos[order[end]].Image;
            int w = image.Width + 2 * Padding, h = image.Height + 2 * Padding;
            if (x + w > width) { x = 0; y += rowHeight; rowHeight = 0; }
            if (y + h > MaxTextureSide || w > width) break;
            cells.Add((order[end], x, y));
            x += w;
            rowHeight = Math.Max(rowHeight, h);
        }
        if (cells.Count == 0)
        {
            // A single glyph larger than a texture: nothing can draw it.
            var cp = infos[order[start]].Value;
            log.Warn("Glyph U+{0:X4} at {1} px could not be placed in the atlas", cp, size);
            glyphs[(cp, size)] = default;
            return start + 1;
        }
        int height = Math.Max(1, y + rowHeight);

        // White with the coverage as alpha, like any text texture; the tint colours it.
        var pixels = new byte[width * height * 2];
        foreach (var (index, cx, cy) in cells)
        {
            var image = infos[index].Image;
            var src = (byte*)image.Data;
            if (src == null) continue;
            for (int row = 0; row < image.Height; row++)
            {
                int dst = ((cy + Padding + row) * width + cx + Padding) * 2;
                for (int col = 0; col < image.Width; col++)
                {
                    pixels[dst + col * 2] = 255;
                    pixels[dst + col * 2 + 1] = src[row * image.Width + col];
                }
            }
        }
        Texture2D texture;
        fixed (byte* data = pixels)
        {
            var atlasImage = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            texture = RL.LoadTextureFromImage(atlasImage);
        }
        if (texture.Id == 0)
        {
            log.Error("Could not upload a glyph page of {0}x{1}", width, height);
            foreach (var (index, _, _) in cells) glyphs[(infos[index].Value, size)] = default;
            return end;
        }
        // Drawn within a few percent of its size: bilinear is enough, mipmaps would only blur.
        RL.SetTextureFilter(texture, TextureFilter.Bilinear);
        pages.Add(texture);
        foreach (var (index, cx, cy) in cells)
        {
            var info = infos[index];
            // The source keeps the padding: a glyph's edge pixels are filtered against transparent ones.
            var source = new Rectangle(cx, cy, info.Image.Width + 2 * Padding, info.Image.Height + 2 * Padding);
            glyphs[(info.Value, size)] = new Glyph(texture, source, info.OffsetX - Padding, info.OffsetY - Padding);
        }
        return end;
    }

    public void Dispose()
    {
        foreach (var page in pages) RL.UnloadTexture(page);
        pages.Clear();
        glyphs.Clear();
    }
}
