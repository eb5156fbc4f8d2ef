using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Velmora.Engine.Raylib;

/// <summary>
/// Glyph bitmaps of the game's font rasterised once at <see cref="BaseSize"/> and scaled down on the GPU (mipmapped,
/// trilinear). Glyphs live on pages: the seed set first, then a small page for each batch of code points that text
/// brings in later. Needs the window's GL context.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    public const int BaseSize = 64;
    // One page of this many CJK glyphs at the base size fits a 4096 square texture.
    private const int MaxGlyphsPerPage = 3000;
    // Text that keeps bringing new characters (typing) adds small pages; past this many they are packed again.
    private const int MaxPages = 12;

    private readonly RaylibFontMetrics metrics;
    private readonly List<Font> pages = new();
    private readonly Dictionary<int, Glyph> glyphs = new();
    private readonly HashSet<int> pending = new();
    private readonly Logger log = Logger.For<GlyphAtlas>();

    public GlyphAtlas(RaylibFontMetrics metrics)
    {
        this.metrics = metrics;
        // The rasteriser places glyph tops relative to the line top, which it rounds down to whole pixels.
        BaseAscentPixels = (int)metrics.Ascent(BaseSize);
    }

    public readonly record struct Glyph(Texture2D Texture, Rectangle Source, float OffsetX, float OffsetY);

    /// <summary>Ascent at the base size as the rasteriser rounded it; glyph offsets are relative to it.</summary>
    public int BaseAscentPixels { get; }

    public int PageCount => pages.Count;
    public int GlyphCount => glyphs.Count;
    public int PendingCount => pending.Count;

    public bool TryGet(int codePoint, out Glyph glyph) => glyphs.TryGetValue(codePoint, out glyph);

    public bool Contains(int codePoint) => glyphs.ContainsKey(codePoint);

    /// <summary>Queues a code point for the next <see cref="BuildPending"/> when the font has it and no page does.</summary>
    public void Require(int codePoint)
    {
        if (codePoint <= 32 || glyphs.ContainsKey(codePoint)) return;
        if (codePoint <= 0xFFFF && char.IsWhiteSpace((char)codePoint)) return;
        if (metrics.Covers(codePoint)) pending.Add(codePoint);
    }

    /// <summary>Rasterises every queued code point into new pages. Returns how many glyphs were added.</summary>
    public int BuildPending()
    {
        if (pending.Count == 0) return 0;
        int added = pending.Count;
        if (pages.Count + 1 > MaxPages)
        {
            // Pack everything known plus the new ones into as few pages as fit.
            foreach (var cp in glyphs.Keys) pending.Add(cp);
            foreach (var page in pages) RL.UnloadFont(page);
            pages.Clear();
            glyphs.Clear();
        }
        var codePoints = pending.ToArray();
        pending.Clear();
        Array.Sort(codePoints);
        var unplaced = new List<int>();
        for (int start = 0; start < codePoints.Length; start += MaxGlyphsPerPage)
            AddPage(codePoints.AsSpan(start, Math.Min(MaxGlyphsPerPage, codePoints.Length - start)).ToArray(), unplaced);
        // The rasteriser sizes small atlases too tight and drops what does not fit: those get pages of their own.
        for (int attempt = 0; attempt < 4 && unplaced.Count > 0; attempt++)
        {
            var retry = unplaced.ToArray();
            unplaced.Clear();
            AddPage(retry, unplaced);
        }
        if (unplaced.Count > 0)
        {
            foreach (var cp in unplaced)
            {
                log.Warn("Glyph U+{0:X4} could not be placed in the atlas", cp);
                glyphs[cp] = default; // drawn as nothing from now on, not retried every frame
            }
        }
        return added;
    }

    private void AddPage(int[] codePoints, List<int> unplaced)
    {
        var font = RL.LoadFontFromMemory(".ttf", metrics.FontData, BaseSize, codePoints, codePoints.Length);
        if (font.GlyphCount == 0 || font.Texture.Id == 0)
        {
            log.Error("Could not build a glyph page for {0} code points", codePoints.Length);
            return;
        }
        var texture = font.Texture;
        RL.GenTextureMipmaps(ref texture);
        RL.SetTextureFilter(texture, TextureFilter.Trilinear);
        font.Texture = texture;
        pages.Add(font);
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
            glyphs[info.Value] = new Glyph(texture, source, info.OffsetX - pad, info.OffsetY - pad);
        }
    }

    public void Dispose()
    {
        foreach (var page in pages) RL.UnloadFont(page);
        pages.Clear();
        glyphs.Clear();
    }
}
