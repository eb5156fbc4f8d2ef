using System.Text;

namespace Velmora.Engine.Raylib;

/// <summary>The code points a glyph atlas starts with: ASCII, Latin-1 and every character the shipped text uses.</summary>
public static class ContentCodePoints
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Printable ASCII and Latin-1, then what the content folder's JSON and text assets contain.</summary>
    public static HashSet<int> Seed(string? contentRoot)
    {
        var set = new HashSet<int>();
        for (int c = 0x21; c <= 0x7E; c++) set.Add(c);
        for (int c = 0xA1; c <= 0xFF; c++) set.Add(c);
        if (contentRoot == null || !Directory.Exists(contentRoot)) return set;
        foreach (var file in Directory.EnumerateFiles(contentRoot, "*", SearchOption.AllDirectories))
        {
            if (!file.EndsWith(".json", StringComparison.OrdinalIgnoreCase) && !file.EndsWith(".bytes", StringComparison.OrdinalIgnoreCase)) continue;
            string text;
            try { text = StrictUtf8.GetString(File.ReadAllBytes(file)); }
            catch (DecoderFallbackException) { continue; } // binary tables (BSON) hold no display text worth seeding
            catch (IOException) { continue; }
            catch (UnauthorizedAccessException) { continue; }
            AddText(text, set);
            AddJsonEscapes(text, set);
        }
        return set;
    }

    /// <summary>Adds the characters JSON writes as \uXXXX escapes (pairs of escapes for characters past the BMP).</summary>
    public static void AddJsonEscapes(string text, HashSet<int> into)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(into);
        var decoded = new StringBuilder();
        for (int i = text.IndexOf("\\u", StringComparison.Ordinal); i >= 0 && i + 6 <= text.Length; i = text.IndexOf("\\u", i + 1, StringComparison.Ordinal))
        {
            if (int.TryParse(text.AsSpan(i + 2, 4), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out int unit))
                decoded.Append((char)unit);
        }
        if (decoded.Length > 0) AddText(decoded.ToString(), into);
    }

    /// <summary>Adds the printable code points of a string.</summary>
    public static void AddText(string text, HashSet<int> into)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(into);
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            else if (char.IsSurrogate(text[i])) continue;
            if (cp > 0x20 && !(cp >= 0x7F && cp < 0xA0)) into.Add(cp);
        }
    }
}
