using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Numerics;

namespace Velmora.Engine.Rendering;

/// <summary>
/// Sprite sizes read from the PNG header (the first 24 bytes), so layout knows them without decoding or uploading
/// the image. Shared by the window and headless backends so both lay out the same. Sizes are cached by resolved
/// file path, which follows a change of content root.
/// </summary>
public sealed class PngSpriteSizes : ISpriteSizes
{
    private const int HeaderLength = 24;
    private const ulong Signature = 0x89504E470D0A1A0A;
    private const uint Ihdr = 0x49484452;

    private readonly ConcurrentDictionary<string, Vector2?> byPath = new(StringComparer.Ordinal);
    private readonly Logger log = Logger.For<PngSpriteSizes>();

    public static PngSpriteSizes Shared { get; } = new();

    public bool TryGetSize(string sprite, out Vector2 size)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        size = Vector2.Zero;
        var path = Resources.Resolve(sprite);
        if (path == null) return false;
        var known = byPath.GetOrAdd(path, p =>
        {
            if (TryReadHeader(p, out var read)) return read;
            log.Warn("Not a readable PNG: {0}", p);
            return null;
        });
        if (known is not { } found) return false;
        size = found;
        return true;
    }

    /// <summary>Width and height from a PNG file's header; false for a missing, short or non-PNG file.</summary>
    public static bool TryReadHeader(string path, out Vector2 size)
    {
        ArgumentNullException.ThrowIfNull(path);
        size = Vector2.Zero;
        Span<byte> header = stackalloc byte[HeaderLength];
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
            if (file.ReadAtLeast(header, HeaderLength, throwOnEndOfStream: false) < HeaderLength) return false;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
        return TryParseHeader(header, out size);
    }

    /// <summary>Signature, then the IHDR chunk (length, type, width, height; big-endian), which a PNG must start with.</summary>
    public static bool TryParseHeader(ReadOnlySpan<byte> header, out Vector2 size)
    {
        size = Vector2.Zero;
        if (header.Length < HeaderLength) return false;
        if (BinaryPrimitives.ReadUInt64BigEndian(header) != Signature) return false;
        if (BinaryPrimitives.ReadUInt32BigEndian(header[12..]) != Ihdr) return false;
        uint width = BinaryPrimitives.ReadUInt32BigEndian(header[16..]);
        uint height = BinaryPrimitives.ReadUInt32BigEndian(header[20..]);
        // Zero and anything past 2^31 - 1 are invalid dimensions.
        if (width == 0 || height == 0 || width > int.MaxValue || height > int.MaxValue) return false;
        size = new Vector2(width, height);
        return true;
    }
}
