/*
 * Checks how converted documents reach the disk, in two halves. The first writes the same model
 * objects with StoryJsonWriter over a DocumentJsonWriter and with StoryDocuments.Serialize, and
 * expects equal output, so the serializer is the reference and no JSON is spelled out here. The
 * second drives OutputFiles through Write and Commit, and expects a file to be touched only when
 * its content differs.
 */
using System.Text;
using Tessary.Narrel;
using Tessary.Narrel.Authoring;

namespace StoryConverter.Tests;

/// <summary>The direct writer gives the story model serializer's bytes: every character, the number forms, empty and null members.</summary>
public class DocumentJsonWriterTests
{
    /// <summary>
    /// Pairs a float with a double because the node has members of both types. The values cover
    /// both zeros, exponents, rounding (16777217f is stored as 16777216) and, for the double only,
    /// NaN and the infinities.
    /// </summary>
    public static TheoryData<float, double> Numbers => new()
    {
        { 0f, 0d }, { 2.5f, 30d }, { 0.2f, 0.1 + 0.2 }, { 1e-7f, 1e-300 }, { float.MaxValue, double.MaxValue }, { 1f / 3, 1d / 3 },
        { -0f, -0d }, { 123456789f, 1e21 }, { 16777217f, double.NaN }, { -1.5f, double.PositiveInfinity }, { 7f, double.NegativeInfinity },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void NodesAreWrittenAsTheSerializerWritesThem(float seconds, double minutes)
    {
        // Every character outside the surrogate range, once in the text and once as a dictionary key.
        var all = new StringBuilder();
        // The counter is an int because a char would wrap from 0xFFFF to 0 and the loop would not
        // end.
        for (int c = 0; c <= 0xFFFF; c++)
            if (!char.IsSurrogate((char)c)) all.Append((char)c);
        // Lone surrogates are left out above, so this character adds one valid surrogate pair.
        all.Append("\U0001F570");
        // Mixes null, empty and filled members, negative dictionary keys and text that needs
        // escaping. Negating seconds for showTime gives the other sign of each number, so 0 also
        // tests -0.
        var node = new Node
        {
            GUID = 1000042, id = all.ToString(), text = all.ToString(), roleName = null, waitTime = seconds, showTime = -seconds, skipWaitTime = seconds,
            endWaitTime = minutes, skipNodeIdList = ["1000001", ""], checkSkip = new() { [3] = 4, [-5] = 6 }, crazyNodes = [], badNodes = [7, 8],
            achievementID = "\"quoted\"\\", textPosition = TextPosition.Title, showType = ShowType.Word, screenShake = true,
        };
        var data = new SectionData
        {
            nodeDictionary = { [all.ToString()] = node, ["plain"] = new Node() },
            parentChild = { ["plain"] = [all.ToString(), "x"], ["none"] = [] },
        };

        var stream = new MemoryStream();
        // The writer is disposed before the bytes are taken, so whatever it writes on disposal is
        // part of the comparison.
        using (var json = new DocumentJsonWriter(stream)) StoryJsonWriter.Write(json, data);

        Assert.Equal(Encoding.UTF8.GetString(StoryDocuments.Serialize(data)), Encoding.UTF8.GetString(stream.ToArray()));
    }

    [Fact]
    public void ListsAndTheIndexAreWrittenAsTheSerializerWritesThem()
    {
        // The default Section and the null title cover unset members, while U+2028 and the line
        // feed test escaping inside nested objects.
        var list = new SectionList
        {
            sectionList =
            {
                new Section { index = 0, path = "c1", title = "T\u2028", achieveList = { ["A^b"] = "d\n", ["E"] = "" }, passageList = { new Passage { nodeId = "n0", nodeGUID = 1000000, title = null } } },
                new Section(),
            },
        };
        var index = new NodeIdentifyContainer { nodeIdentifyDictionary = { [1000000] = new NodeIdentifier { NodeGUID = 1000000, NodeID = "n\u0085" }, [2] = new NodeIdentifier() } };

        Assert.Equal(StoryDocuments.Serialize(list), Write(json => StoryJsonWriter.Write(json, list)));
        Assert.Equal(StoryDocuments.Serialize(index), Write(json => StoryJsonWriter.Write(json, index)));
        Assert.Equal(StoryDocuments.Serialize(new SectionList()), Write(json => StoryJsonWriter.Write(json, new SectionList())));
    }

    /// <summary>
    /// Returns the bytes only after the writer is disposed; MemoryStream.ToArray works even on a
    /// closed stream.
    /// </summary>
    private static byte[] Write(Action<DocumentJsonWriter> write)
    {
        var stream = new MemoryStream();
        using (var json = new DocumentJsonWriter(stream)) write(json);
        return stream.ToArray();
    }
}

public class OutputFilesTests
{
    /// <summary>
    /// The cases cover equal content, old content that is a prefix of the new and the reverse, a
    /// change of one character at equal length, a missing file (null), and emptying a file as
    /// opposed to leaving it empty.
    /// </summary>
    [Theory]
    [InlineData("same content", "same content", false)]
    [InlineData("same", "same content, then more", true)]
    [InlineData("same content, then more", "same", true)]
    [InlineData("abcdef", "abXdef", true)]
    [InlineData(null, "new file", true)]
    [InlineData("old", "", true)]
    [InlineData("", "", false)]
    public void AFileIsReplacedOnlyWhenItsContentChanges(string? old, string content, bool written)
    {
        using var root = new AuthoringRoot();
        string path = root.DocumentPath("out/doc.bytes");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (old != null) File.WriteAllText(path, old);
        // Moves the file's time back an hour, so that a rewrite with identical content would show
        // as a newer time at the end.
        var stamp = old != null ? File.GetLastWriteTimeUtc(path).AddHours(-1) : default;
        if (old != null) File.SetLastWriteTimeUtc(path, stamp);

        using (var files = new OutputFiles(root.Root))
        {
            // Written in small pieces, so the comparison runs over several writes.
            files.Write("out/doc.bytes", stream => { foreach (var b in System.Text.Encoding.UTF8.GetBytes(content)) stream.Write([b]); });
            Assert.Equal(written ? ["out/doc.bytes"] : [], files.Commit());
            Assert.Equal(!written, files.Unchanged.Count == 1);
        }

        Assert.Equal(content, File.ReadAllText(path));
        // A second name in the folder would mean that a temporary file was left behind.
        Assert.Equal(["doc.bytes"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
        if (!written) Assert.Equal(stamp, File.GetLastWriteTimeUtc(path));
    }
}
