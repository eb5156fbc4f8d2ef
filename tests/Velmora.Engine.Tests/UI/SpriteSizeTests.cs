/*
 * Checks how sprite sizes are read from PNG headers and how images use them for aspect, native
 * size and sliced borders. The constructor writes one well-formed and two broken files into a
 * temporary content folder and points the static ContentPaths.Root at it. Dispose undoes that, as
 * xUnit creates and disposes the class for every test case. Header and WritePng build the PNG
 * bytes by hand, so no image file has to be kept with the tests. Because the root, the resource
 * cache and UiFrame.SpriteSizes are static, the class belongs to the "UiFrame" collection.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using Velmora.Engine.Headless;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

[Collection("UiFrame")]
public sealed class SpriteSizeTests : IDisposable
{
    private readonly string content = Directory.CreateTempSubdirectory("velmora-sizes-").FullName;
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the root from before it is
    /// replaced.
    /// </summary>
    private readonly string previousRoot = ContentPaths.Root;

    public SpriteSizeTests()
    {
        var ui = Directory.CreateDirectory(Path.Combine(content, "Assets", "Resources", "ui")).FullName;
        WritePng(Path.Combine(ui, "wide.png"), 200, 100);
        // The first four bytes of a real PNG signature, so this file fails for its length. The
        // text file below is longer than the 24 header bytes and fails for its content instead.
        File.WriteAllBytes(Path.Combine(ui, "short.png"), [0x89, 0x50, 0x4E, 0x47]);
        File.WriteAllText(Path.Combine(ui, "fake.png"), "not an image at all, just text long enough");
        ContentPaths.Root = content;
        // Drops whatever was looked up under the former root.
        Resources.ClearCache();
    }

    public void Dispose()
    {
        // Creating a GameHost sets this static, so it is cleared to keep it from reaching later
        // tests.
        UiFrame.SpriteSizes = null;
        ContentPaths.Root = previousRoot;
        Resources.ClearCache();
        Directory.Delete(content, recursive: true);
    }

    /// <summary>
    /// Each row breaks one thing in a good header, so a failure names the check that is missing.
    /// The truncated row is one byte short of 24, and the height 0x80000000 is one more than the
    /// largest int.
    /// </summary>
    public static TheoryData<string, byte[]> BadHeaders()
    {
        var good = Header(200, 100);
        // Works on a copy, so that one row's damage does not carry into the next.
        byte[] With(Action<byte[]> change) { var copy = (byte[])good.Clone(); change(copy); return copy; }
        return new()
        {
            { "truncated", good[..23] },
            { "wrong signature", With(h => h[1] = (byte)'Q') },
            { "first chunk not IHDR", With(h => h[12] = (byte)'X') },
            { "zero width", With(h => BinaryPrimitives.WriteUInt32BigEndian(h.AsSpan(16), 0)) },
            { "height past int range", With(h => BinaryPrimitives.WriteUInt32BigEndian(h.AsSpan(20), 0x80000000)) },
        };
    }

    [Theory]
    [MemberData(nameof(BadHeaders))]
    public void Header_parsing_rejects_what_is_not_a_png_start(string why, byte[] header)
    {
        // The good header goes first and leaves (200, 100) in size. The zero expected afterwards
        // shows that a rejected header does not keep the earlier result.
        Assert.True(PngSpriteSizes.TryParseHeader(Header(200, 100), out var size));
        Assert.Equal(new Vector2(200, 100), size);
        Assert.False(PngSpriteSizes.TryParseHeader(header, out size), why);
        Assert.Equal(Vector2.Zero, size);
    }

    [Theory]
    [InlineData("ui/wide", true)]
    [InlineData("ui/short", false)]
    [InlineData("ui/fake", false)]
    [InlineData("ui/missing", false)]
    public void Sizes_come_from_the_file_the_name_resolves_to(string sprite, bool known)
    {
        var sizes = new PngSpriteSizes();
        Assert.Equal(known, sizes.TryGetSize(sprite, out var size));
        Assert.Equal(known ? new Vector2(200, 100) : Vector2.Zero, size);
        // Asked again (cached) it answers the same.
        Assert.Equal(known, sizes.TryGetSize(sprite, out _));
    }

    [Fact]
    public void Headless_host_knows_sprite_sizes_so_preserve_aspect_and_native_size_use_them()
    {
        AppInfo.ResetForTests(Path.GetTempPath());
        var host = new GameHost(new HeadlessBackend());
        try
        {
            Assert.NotNull(UiFrame.SpriteSizes);
            // Declared inside the try block, so the scope is disposed before the finally block
            // disposes the host.
            using var ui = new UiTestScope(1080, 1920);
            var go = ui.Add("Picture", default, new(400, 400));
            var image = go.AddComponent<Image>();
            image.Sprite = "ui/wide";
            image.PreserveAspect = true;
            // The 400-unit square covers y 760 to 1160. The 200-by-100 sprite scales to 400 by
            // 200, which leaves 100 free above and below, so it starts at 860.
            ui.Frame();
            // 2:1 inside a square: full width, half the height, centred on the pivot.
            Assert.Equal(new Rect(340, 860, 400, 200), Assert.Single(ui.Commands(DrawKind.Sprite)).Bounds);

            image.SetNativeSize();
            Assert.Equal(new Vector2(200, 100), go.RectTransform.SizeDelta);
        }
        finally
        {
            host.Dispose();
            AppInfo.ResetForTests();
        }
    }

    [Theory]
    [InlineData(1080, 1920, 1f)]
    [InlineData(540, 960, 0.5f)]
    public void Sliced_images_carry_the_canvas_scale_for_their_borders(float width, float height, float scale)
    {
        using var ui = new UiTestScope(width, height);
        var image = ui.Add("Bubble", default, new(300, 120)).AddComponent<Image>();
        image.Sprite = "ui/wide";
        image.Type = ImageType.Sliced;
        image.Border = new Vector4(10, 12, 14, 16);
        ui.Frame();
        var cmd = Assert.Single(ui.Commands(DrawKind.Sprite));
        // The border stays in the image's own units and the scale travels beside it, while the
        // bounds are already in window pixels: at scale 0.5 the width of 300 becomes 150.
        Assert.Equal((new Vector4(10, 12, 14, 16), scale), (cmd.Border, cmd.BorderScale));
        Assert.Equal(300 * scale, cmd.Bounds.Width);
    }

    /// <summary>
    /// Builds the first 24 bytes of a PNG: the 8-byte signature, the IHDR length 13, the chunk
    /// type, then width and height. PNG stores its numbers big-endian.
    /// </summary>
    private static byte[] Header(uint width, uint height)
    {
        var header = new byte[24];
        BinaryPrimitives.WriteUInt64BigEndian(header, 0x89504E470D0A1A0A);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(8), 13);
        "IHDR"u8.CopyTo(header.AsSpan(12));
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(16), width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(20), height);
        return header;
    }

    /// <summary>A complete grey RGBA PNG (CRCs left zero: only the header is read here).</summary>
    private static void WritePng(string path, int width, int height)
    {
        // A row is one filter byte followed by four bytes per pixel, so 200x100 takes 100 * 801 =
        // 80100 bytes.
        var raw = new byte[height * (width * 4 + 1)];
        Array.Fill(raw, (byte)128);
        // Resets the filter byte at the start of the row to 0, meaning no filter. The fill left
        // 128 there, which is not a valid filter type.
        for (int y = 0; y < height; y++) raw[y * (width * 4 + 1)] = 0;
        using var compressed = new MemoryStream();
        // The compressor must be disposed before the bytes are taken, because it writes its last
        // block and checksum then. leaveOpen keeps the memory stream usable afterwards.
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), (uint)height);
        // Bit depth 8 and colour type 6, which is RGBA. The remaining three bytes stay 0: standard
        // compression and filtering, no interlacing.
        ihdr[8] = 8; ihdr[9] = 6;
        using var file = File.Create(path);
        // Takes only the signature from Header, since the loop below writes the whole IHDR chunk
        // itself.
        file.Write(Header((uint)width, (uint)height).AsSpan(0, 8));
        var length = new byte[4];
        foreach (var (type, body) in new[] { ("IHDR", ihdr), ("IDAT", compressed.ToArray()), ("IEND", Array.Empty<byte>()) })
        {
            BinaryPrimitives.WriteUInt32BigEndian(length, (uint)body.Length);
            file.Write(length);
            file.Write(System.Text.Encoding.ASCII.GetBytes(type));
            file.Write(body);
            file.Write(new byte[4]);
        }
    }
}
