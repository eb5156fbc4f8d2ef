/*
 * Checks BsonStructure, which walks the framing of a BSON document and returns null when it is
 * sound or a description of the fault. Malformed inputs are mostly one small valid document with a
 * few bytes changed at known offsets. Each is given to the check and then to DataManager.FromBson,
 * which may fail with nothing but a JsonException. The remaining tests cover the depth limit and
 * run the check over the shipped tables.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Bson;
using Newtonsoft.Json.Linq;
using Tessary.Narrel;
using Velmora.Engine;

namespace Velmora.Tests.Rules;

/// <summary>The framing check in front of the BSON reader, and the table reader's single error type.</summary>
public class BsonStructureTests
{
    // {"a":"text","b":{"c":[1,2]},"d":true}: a=string at 4, b=document, d=boolean last.
    private static byte[] Sample()
    {
        // The inner using ends the writer before the bytes are taken; ToArray still works on a
        // MemoryStream that has been closed.
        using var stream = new MemoryStream();
        using (var writer = new BsonDataWriter(stream))
            JObject.Parse("""{"a":"text","b":{"c":[1,2]},"d":true}""").WriteTo(writer);
        return stream.ToArray();
    }

    /// <summary>
    /// Changes a fresh copy each time, so one row's damage does not reach another.
    /// </summary>
    private static byte[] With(Action<byte[]> change)
    {
        var bytes = Sample();
        change(bytes);
        return bytes;
    }

    /// <summary>
    /// Offsets in the sample: 0-3 document size, 4 element type, 5 the name, 7-10 string length,
    /// 11-14 "text", 15 its terminator; from the end, ^1 closes the document and ^2 is the boolean.
    /// The last two rows are whole documents of 17 and 21 bytes. Their binary value has a second
    /// length inside the first: one claims far more bytes than exist, the other claims 0 where the
    /// outer length of 8 leaves 4, so a reader following it would resume inside the payload.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "string length far past the end", With(b => BitConverter.GetBytes(0x7FFFFFF0).CopyTo(b, 7)) },
        { "string length zero", With(b => BitConverter.GetBytes(0).CopyTo(b, 7)) },
        { "document size larger than the bytes", With(b => BitConverter.GetBytes(b.Length + 1).CopyTo(b, 0)) },
        { "truncated", Sample()[..^3] },
        { "trailing bytes", [.. Sample(), 0] },
        { "unknown element type", With(b => b[4] = 0x13) },
        { "boolean other than 0 or 1", With(b => b[^2] = 2) },
        { "string not terminated", With(b => b[15] = (byte)'x') },
        { "string not UTF-8", With(b => b[12] = 0xFB) },
        { "name not UTF-8", With(b => b[5] = 0xC3) },
        { "empty", [] },
        { "old binary whose inner length is past the end", [17, 0, 0, 0, 0x05, (byte)'b', 0, 4, 0, 0, 0, 0x02, 0xFF, 0xFF, 0xFF, 0x0F, 0] },
        { "old binary whose inner length is shorter than its own", [21, 0, 0, 0, 0x05, (byte)'b', 0, 8, 0, 0, 0, 0x02, 0, 0, 0, 0, 0x02, 0xFF, 0xFF, 0x7F, 0] },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedFramingIsNamedAndTheTableReaderThrowsOnlyJsonException(string why, byte[] bson)
    {
        Assert.NotNull(BsonStructure.Check(bson));
        var e = Record.Exception(() => DataManager.FromBson(bson, typeof(ChapterDataContainer)));
        Assert.True(e is JsonException, $"{why}: {e?.GetType().Name ?? "no exception"}");
    }

    [Fact]
    public void NestingPastTheLimitIsRefused()
    {
        // Twenty objects nested in each other around the number 1: within the default limit, but
        // beyond a limit of 16.
        string deep = string.Concat(Enumerable.Repeat("{\"x\":", 20)) + "1" + new string('}', 20);
        using var stream = new MemoryStream();
        using (var writer = new BsonDataWriter(stream)) JObject.Parse(deep).WriteTo(writer);
        Assert.Null(BsonStructure.Check(stream.ToArray()));
        Assert.NotNull(BsonStructure.Check(stream.ToArray(), maxDepth: 16));
    }

    [Fact]
    public void SoundDocumentsAndEveryShippedTablePass()
    {
        Assert.Null(BsonStructure.Check(Sample()));
        string root = Path.Combine(ContentPaths.Root, "Assets", "Resources", "Data");
        var tables = Directory.GetFiles(root, "*.bytes", SearchOption.AllDirectories);
        // Without this, a wrong folder would let the loop below pass over nothing.
        Assert.NotEmpty(tables);
        foreach (var file in tables) Assert.True(BsonStructure.Check(File.ReadAllBytes(file)) == null, file);
    }
}
