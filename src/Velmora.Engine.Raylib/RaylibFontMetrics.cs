using Velmora.Engine.Rendering;

namespace Velmora.Engine.Raylib;

/// <summary>
/// Text metrics of the game's one font, read from its tables with the same scale the rasteriser uses (a font size is
/// the height from descent to ascent), so what layout measures is what <see cref="GlyphAtlas"/> draws. Needs no
/// window.
/// </summary>
public sealed class RaylibFontMetrics : IFontMetrics
{
    /// <summary>The shipped font that covers Latin, CJK and kana.</summary>
    public const string DefaultFontFile = "wqy-microhei.ttf";

    private readonly TrueTypeTables tables;
    private readonly float unitsPerPixelHeight;

    public RaylibFontMetrics(byte[] fontData)
    {
        FontData = fontData ?? throw new ArgumentNullException(nameof(fontData));
        tables = new TrueTypeTables(fontData);
        unitsPerPixelHeight = tables.Ascender - tables.Descender;
        if (unitsPerPixelHeight <= 0) throw new InvalidDataException("Font has no vertical extent");
    }

    /// <summary>The shipped font's file in the content folder.</summary>
    public static string DefaultPath => Path.Combine(ContentPaths.Fonts, DefaultFontFile);

    /// <summary>Loads the font shipped in the content folder's fonts.</summary>
    public static RaylibFontMetrics LoadDefault()
    {
        var path = DefaultPath;
        if (!File.Exists(path)) throw new FileNotFoundException($"Font not found: {path}", path);
        return new RaylibFontMetrics(File.ReadAllBytes(path));
    }

    /// <summary>The font file's bytes, handed to the rasteriser.</summary>
    internal byte[] FontData { get; }

    public bool Covers(int codePoint) => tables.Covers(codePoint);

    public float Advance(int codePoint, float fontSize) =>
        tables.AdvanceUnits(tables.GlyphIndex(codePoint)) * fontSize / unitsPerPixelHeight;

    public float LineHeight(float fontSize) =>
        (tables.Ascender - tables.Descender + tables.LineGap) * fontSize / unitsPerPixelHeight;

    public float Ascent(float fontSize) => tables.Ascender * fontSize / unitsPerPixelHeight;

    /// <summary>Width of a whole string laid out on one line.</summary>
    public float Measure(string text, float fontSize)
    {
        ArgumentNullException.ThrowIfNull(text);
        float width = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            width += Advance(cp, fontSize);
        }
        return width;
    }
}
