/*
 * Decodes PNG files into RGBA bytes for pixel checks, and encodes small RGBA pictures.
 * PngImage.Load walks the chunks, inflates the joined IDAT data, undoes each row's filter and
 * widens RGB to RGBA. PngWriter.Save goes the other way: it asks a callback for each pixel,
 * compresses the rows and has Chunk frame each part with its length and CRC. Its output is of the
 * kind Load accepts: 8-bit, colour type 6, not interlaced.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Velmora.WindowTests;

/// <summary>Reads the 8-bit RGB/RGBA PNGs the renderer writes, so tests can look at pixels.</summary>
public sealed class PngImage
{
    /// <summary>
    /// Four bytes a pixel, rows from the top without padding: in a picture 10 wide, pixel (3, 2)
    /// starts at (2 * 10 + 3) * 4 = 92.
    /// </summary>
    private readonly byte[] rgba;

    private PngImage(int width, int height, byte[] rgba) { Width = width; Height = height; this.rgba = rgba; }

    public int Width { get; }
    public int Height { get; }

    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
        }
    }

    /// <summary>Perceived brightness 0..255 of a pixel.</summary>
    public int Luma(int x, int y)
    {
        var (r, g, b, _) = this[x, y];
        // The weights add up to 1000, so white gives 255; pure green gives 149, as the division
        // drops the fraction.
        return (r * 299 + g * 587 + b * 114) / 1000;
    }

    public static PngImage Load(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || BinaryPrimitives.ReadUInt64BigEndian(data) != 0x89504E470D0A1A0A) throw new InvalidDataException("Not a PNG: " + path);
        int width = 0, height = 0, colorType = 0, pos = 8;
        // The compressed stream may be split over several IDAT chunks at any byte, so they are
        // joined before inflating.
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = (int)BinaryPrimitives.ReadUInt32BigEndian(body);
                height = (int)BinaryPrimitives.ReadUInt32BigEndian(body.Slice(4));
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("Only 8-bit, non-interlaced PNGs");
                colorType = body[9];
                if (colorType is not (2 or 6)) throw new InvalidDataException("Only RGB and RGBA PNGs");
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // Twelve bytes surround each body: length, type and CRC, four each.
            pos += 12 + length;
        }
        int channels = colorType == 6 ? 4 : 3;
        int stride = width * channels;
        // Each row is preceded by one byte naming its filter: 2 RGB pixels make a stride of 6 and
        // 7 raw bytes.
        var raw = new byte[height * (stride + 1)];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.ReadExactly(raw);

        var pixels = new byte[height * stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            var outLine = pixels.AsSpan(y * stride, stride);
            // The row above the first counts as zeros.
            var prior = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (int i = 0; i < stride; i++)
            {
                // The neighbours are already decoded bytes of the same channel: a to the left, b
                // above, c above left. Left of the first pixel they are 0.
                int a = i >= channels ? outLine[i - channels] : 0, b = prior[i], c = i >= channels ? prior[i - channels] : 0;
                int predictor = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException("Bad PNG filter"),
                };
                // The sum wraps at 256, as the format requires: 250 + 10 is stored as 4.
                outLine[i] = (byte)(line[i] + predictor);
            }
        }
        var rgba = new byte[width * height * 4];
        for (int p = 0; p < width * height; p++)
        {
            rgba[p * 4] = pixels[p * channels];
            rgba[p * 4 + 1] = pixels[p * channels + 1];
            rgba[p * 4 + 2] = pixels[p * channels + 2];
            rgba[p * 4 + 3] = channels == 4 ? pixels[p * channels + 3] : (byte)255;
        }
        return new PngImage(width, height, rgba);
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 100, b =
        // 110, c = 105 the estimate is 105, so c wins.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}

/// <summary>Writes small RGBA PNGs for test sprites.</summary>
public static class PngWriter
{
    public static void Save(string path, int width, int height, Func<int, int, (byte R, byte G, byte B, byte A)> pixel)
    {
        var raw = new byte[height * (width * 4 + 1)];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var (r, g, b, a) = pixel(x, y);
                // The added 1 skips the row's filter byte, which stays 0, meaning unfiltered.
                int i = y * (width * 4 + 1) + 1 + x * 4;
                raw[i] = r; raw[i + 1] = g; raw[i + 2] = b; raw[i + 3] = a;
            }
        using var compressed = new MemoryStream();
        // Disposing the ZLibStream writes the end of the compressed data, so it must close before
        // ToArray; leaveOpen keeps the buffer usable.
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        // Bit depth 8, colour type 6 (RGBA); the last three header bytes stay 0, the last of them
        // meaning no interlacing.
        header[8] = 8; header[9] = 6;
        using var file = File.Create(path);
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", compressed.ToArray());
        Chunk(file, "IEND", []);
    }

    private static void Chunk(Stream s, string type, byte[] body)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(len, (uint)body.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(body);
        // The CRC covers type and body but not the length.
        uint crc = Crc(typeBytes, body);
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    private static uint Crc(byte[] a, byte[] b)
    {
        // Standard PNG CRC-32, taken bit by bit from the lowest: it starts with all bits set, runs
        // on across both arrays and is inverted at the end.
        uint c = 0xFFFFFFFF;
        foreach (var part in new[] { a, b })
            foreach (var x in part)
            {
                c ^= x;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
        return ~c;
    }
}
