using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Velmora.Engine.Raylib;

/// <summary>
/// Glyph bitmaps of the game's font, rasterised on demand at a size near the one drawn in framebuffer pixels (one of
/// <see cref="Sizes"/>, never below it), so text is sharp at any desktop scale and needs only bilinear filtering.
/// Glyphs live on pages, one page per size for each batch of code points that text brings in. Needs the window's GL
/// context.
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
    private readonly List<Font> pages = new();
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
            foreach (var page in pages) RL.UnloadFont(page);
            pages.Clear();
            glyphs.Clear();
        }
        var batches = pending.OrderBy(p => p.Key).Select(p => (Size: p.Key, CodePoints: p.Value.Order().ToArray())).ToArray();
        pending.Clear();
        foreach (var (size, codePoints) in batches)
        {
            int perPage = GlyphsPerPage(size);
            var unplaced = new List<int>();
            for (int start = 0; start < codePoints.Length; start += perPage)
                AddPage(codePoints.AsSpan(start, Math.Min(perPage, codePoints.Length - start)).ToArray(), size, unplaced);
            // The rasteriser sizes small atlases too tight and drops what does not fit: those get pages of their own.
            for (int attempt = 0; attempt < 4 && unplaced.Count > 0; attempt++)
            {
                var retry = unplaced.ToArray();
                unplaced.Clear();
                AddPage(retry, size, unplaced);
            }
            foreach (var cp in unplaced)
            {
                log.Warn("Glyph U+{0:X4} at {1} px could not be placed in the atlas", cp, size);
                glyphs[(cp, size)] = default; // drawn as nothing from now on, not retried every frame
            }
        }
        return added;
    }

    // Square cells of the size plus padding, with room to spare for the rasteriser's packing.
    private static int GlyphsPerPage(int size)
    {
        int perRow = MaxTextureSide / (size + 10);
        return Math.Max(1, perRow * perRow * 3 / 4);
    }

    private void AddPage(int[] codePoints, int size, List<int> unplaced)
    {
        var font = RL.LoadFontFromMemory(".ttf", metrics.FontData, size, codePoints, codePoints.Length);
        if (font.GlyphCount == 0 || font.Texture.Id == 0)
        {
            log.Error("Could not build a glyph page for {0} code points", codePoints.Length);
            return;
        }
        // Drawn within a few percent of its size: bilinear is enough, mipmaps would only blur.
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        pages.Add(font);
        var texture = font.Texture;
        int pad = font.GlyphPadding;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var info = font.Glyphs[i];
            var rec = font.Recs[i];
            bool placed = rec.Width >= 1 && rec.Height >= 1 && rec.X >= 0 && rec.Y >= 0
                && rec.X + rec.Width <= texture.Width && rec.Y + rec.Height <= texture.Height;
            if (!placed)
            {
                unplaced.Add(codePoints[i]);
                continue;
            }
            var source = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
            glyphs[(info.Value, size)] = new Glyph(texture, source, info.OffsetX - pad, info.OffsetY - pad);
        }
    }

    public void Dispose()
    {
        foreach (var page in pages) RL.UnloadFont(page);
        pages.Clear();
        glyphs.Clear();
    }
}
