/*
 * Parses the font once, in the constructor, and afterwards answers from memory: a dictionary from
 * code point to glyph index and an array of advances. The table directory is read first because
 * each later step finds its bytes through it, and hhea comes before hmtx because it holds the
 * number of advances to read. One cmap subtable is then chosen and expanded into the dictionary.
 * Numbers are read big-endian, as the format stores them. A missing table or lack of a usable
 * character map throws InvalidDataException, so no half-filled instance reaches a caller.
 */
using System.Buffers.Binary;

namespace Velmora.Engine.Raylib;

/// <summary>
/// The few tables of a TrueType file that text layout needs: the character map, the horizontal header and the
/// advance widths. Read once from the file's bytes, so metrics are known for every code point the font covers
/// without rasterising anything (and without a window).
/// </summary>
internal sealed class TrueTypeTables
{
    /// <summary>
    /// Holds only non-zero glyph indices, which is why Covers can test for the key alone.
    /// </summary>
    private readonly Dictionary<int, int> glyphOfCodePoint = new();
    private readonly ushort[] advances;

    public TrueTypeTables(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var tables = ReadTableDirectory(data);
        var hhea = Table(data, tables, "hhea");
        Ascender = BinaryPrimitives.ReadInt16BigEndian(hhea.Slice(4));
        Descender = BinaryPrimitives.ReadInt16BigEndian(hhea.Slice(6));
        LineGap = BinaryPrimitives.ReadInt16BigEndian(hhea.Slice(8));
        // Number of full hmtx records, which can be smaller than the number of glyphs;
        // AdvanceUnits clamps to the last one.
        int metricCount = BinaryPrimitives.ReadUInt16BigEndian(hhea.Slice(34));

        var hmtx = Table(data, tables, "hmtx");
        advances = new ushort[metricCount];
        // Records are four bytes, the advance followed by a side bearing that is skipped.
        for (int i = 0; i < metricCount; i++) advances[i] = BinaryPrimitives.ReadUInt16BigEndian(hmtx.Slice(i * 4));

        ReadCharacterMap(Table(data, tables, "cmap"));
    }

    /// <summary>Ascent above the baseline in font units (hhea, the values the rasteriser scales by).</summary>
    public int Ascender { get; }
    /// <summary>Descent below the baseline in font units; negative.</summary>
    public int Descender { get; }
    public int LineGap { get; }

    /// <summary>Glyph index of a code point; 0 (the missing glyph) when the font does not cover it.</summary>
    public int GlyphIndex(int codePoint) => glyphOfCodePoint.GetValueOrDefault(codePoint);

    public bool Covers(int codePoint) => glyphOfCodePoint.ContainsKey(codePoint);

    /// <summary>Advance width in font units; glyphs past the last long metric share its advance.</summary>
    public int AdvanceUnits(int glyph) => advances.Length == 0 ? 0 : advances[Math.Min(glyph, advances.Length - 1)];

    private static Dictionary<string, (int Offset, int Length)> ReadTableDirectory(byte[] data)
    {
        var span = data.AsSpan();
        if (span.Length < 12) throw new InvalidDataException("Font file too short");
        int count = BinaryPrimitives.ReadUInt16BigEndian(span.Slice(4));
        var result = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            // Records of 16 bytes follow a 12-byte header, so record 1 starts at byte 28. Bytes 4
            // to 7 hold a checksum, which is not verified.
            var record = span.Slice(12 + i * 16, 16);
            string tag = System.Text.Encoding.ASCII.GetString(record.Slice(0, 4));
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record.Slice(8));
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(record.Slice(12));
            // The casts turn values of 2^31 and above negative, so the sign tests reject them.
            if (offset < 0 || length < 0 || offset + length > data.Length) throw new InvalidDataException($"Font table {tag} out of range");
            result[tag] = (offset, length);
        }
        return result;
    }

    private static ReadOnlySpan<byte> Table(byte[] data, Dictionary<string, (int Offset, int Length)> tables, string tag)
    {
        if (!tables.TryGetValue(tag, out var t)) throw new InvalidDataException($"Font has no {tag} table");
        return data.AsSpan(t.Offset, t.Length);
    }

    private void ReadCharacterMap(ReadOnlySpan<byte> cmap)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(cmap.Slice(2));
        int best = -1, bestRank = 0;
        for (int i = 0; i < count; i++)
        {
            var record = cmap.Slice(4 + i * 8, 8);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(record);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(record.Slice(2));
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record.Slice(4));
            int format = BinaryPrimitives.ReadUInt16BigEndian(cmap.Slice(offset));
            // Prefer the full-repertoire map (format 12) over the BMP-only one (format 4).
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, 3, 4) => 2,
                (0, _, 4) => 1,
                _ => 0,
            };
            // The strict comparison keeps the first of equally ranked subtables and never picks
            // rank 0.
            if (rank > bestRank) { bestRank = rank; best = offset; }
        }
        if (best < 0) throw new InvalidDataException("Font has no Unicode character map");
        var sub = cmap.Slice(best);
        // Only formats 12 and 4 get a rank above zero, so the else branch can rely on format 4.
        if (BinaryPrimitives.ReadUInt16BigEndian(sub) == 12) ReadFormat12(sub);
        else ReadFormat4(sub);
    }

    private void ReadFormat4(ReadOnlySpan<byte> sub)
    {
        // The header stores twice the segment count.
        int segments = BinaryPrimitives.ReadUInt16BigEndian(sub.Slice(6)) / 2;
        var ends = sub.Slice(14);
        // Two padding bytes separate the end codes from the start codes.
        var starts = ends.Slice(segments * 2 + 2);
        var deltas = starts.Slice(segments * 2);
        // Left open-ended because the glyph array that range offsets point into follows these
        // entries.
        var rangeOffsets = deltas.Slice(segments * 2);
        for (int s = 0; s < segments; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(ends.Slice(s * 2));
            int start = BinaryPrimitives.ReadUInt16BigEndian(starts.Slice(s * 2));
            short delta = BinaryPrimitives.ReadInt16BigEndian(deltas.Slice(s * 2));
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(rangeOffsets.Slice(s * 2));
            // 0xFFFF is excluded, as the closing segment uses it as an end marker.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // Addition wraps modulo 65536: code 65 with delta -29 gives glyph 36, and code 10
                // with delta -20 gives 65526.
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The offset is relative to this segment's own idRangeOffset entry.
                    int at = s * 2 + rangeOffset + (c - start) * 2;
                    // A code point whose entry lies beyond the data stays uncovered instead of
                    // failing the whole font.
                    if (at + 2 > rangeOffsets.Length) continue;
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(rangeOffsets.Slice(at));
                    // Zero means missing and must skip the delta, which would otherwise turn it
                    // into a real glyph.
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) glyphOfCodePoint[c] = glyph;
            }
        }
    }

    private void ReadFormat12(ReadOnlySpan<byte> sub)
    {
        int groups = (int)BinaryPrimitives.ReadUInt32BigEndian(sub.Slice(12));
        for (int g = 0; g < groups; g++)
        {
            var group = sub.Slice(16 + g * 12, 12);
            int start = (int)BinaryPrimitives.ReadUInt32BigEndian(group);
            int end = (int)BinaryPrimitives.ReadUInt32BigEndian(group.Slice(4));
            int glyph = (int)BinaryPrimitives.ReadUInt32BigEndian(group.Slice(8));
            // Glyphs run in step with code points: a group starting at 0x1F600 with glyph 500 maps
            // 0x1F602 to 502.
            for (int c = start; c <= end && c <= 0x10FFFF; c++, glyph++)
                if (glyph != 0) glyphOfCodePoint[c] = glyph;
        }
    }
}
