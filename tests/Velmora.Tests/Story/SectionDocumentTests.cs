/*
 * Checks StoryDocuments.Parse against Newtonsoft's own deserializer, which acts as the reference
 * for sections and for the node index. Each accepted document is read by both, and the two results
 * are serialized again and compared as text. Rejected documents have no reference: they must give
 * a null result and a fault message that says which kind of failure occurred.
 */
using System.Text;
using Newtonsoft.Json;
using Tessary.Narrel;

namespace Velmora.Tests.Story;

/// <summary>The section reader must read documents exactly as the serializer's default settings would.</summary>
public class SectionDocumentTests
{
    /// <summary>
    /// Sets varied values, among them escaped quotes, a newline, non-ASCII text, negative numbers
    /// and an empty list, so that a field the reader drops or garbles shows up in the comparison.
    /// </summary>
    private static Node Full(int guid) => new()
    {
        GUID = guid, id = "n" + guid, text = "Hello \"there\"\n\u4f60\u597d", roleName = "Mara", textPosition = TextPosition.Left,
        showType = ShowType.Word, wordsPerSecond = 12, automaticDisplay = false, waitTime = 1.5f, showTime = 0.25f,
        insane = -7, achievementID = "Sleuth", saveNode = true, skipWaitTime = 8.5f, skipNodeIdList = ["5", "6"],
        specialNode = "x", saveChoose = "y", checkSkip = new() { [12] = 40, [-3] = 9 }, endWaitTime = 90.125,
        currentSection = 2, currentPassage = 3, bgm = "bgm_rain", endBgm = "1", sfx = "door", sfxTime = 3,
        screenShake = true, crazyNodes = [7, 8], badNodes = [],
    };

    /// <summary>
    /// The first document is a round trip through Serialize; the handwritten ones add odd casing,
    /// unknown nested properties, a duplicate key, explicit nulls, and numbers and strings standing
    /// in for each other.
    /// </summary>
    public static TheoryData<string> Documents => new()
    {
        Encoding.UTF8.GetString(StoryDocuments.Serialize(new SectionData
        {
            nodeDictionary = new() { ["n1"] = Full(1000001), ["n2"] = new Node { GUID = 1000002, id = "n2" } },
            parentChild = new() { ["n1"] = ["n2", "n1"] },
        })),
        """{"nodeDictionary":{"a":{"guid":5,"ID":"a","textPosition":"Right","showType":"word","insane":"4","extra":{"deep":[1,{"x":null}]},"checkSkip":{"12":40,"12":41}}},"unknown":1}""",
        """{"parentChild":{"a":["b"]},"nodeDictionary":{"a":{"id":"a","text":12,"crazyNodes":null,"skipNodeIdList":["1",2]}}}""",
        """{"nodeDictionary":{"a":{"id":"a","waitTime":3,"endWaitTime":"0.5","automaticDisplay":"false"}}}""",
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void ReadsAsTheDefaultSerializerDoes(string json)
    {
        var expected = JsonConvert.DeserializeObject<SectionData>(json, StoryDocuments.Settings)!;
        var actual = StoryDocuments.Parse<SectionData>(Encoding.UTF8.GetBytes(json), out var fault);
        Assert.Null(fault);
        // Comparing the JSON text covers the nested nodes without needing equality on the types,
        // and it tells a null list from an empty one.
        Assert.Equal(JsonConvert.SerializeObject(expected), JsonConvert.SerializeObject(actual));
    }

    /// <summary>
    /// The escaped key spells 12 and the escaped property spells NodeID, so names have to be
    /// unescaped before they are matched.
    /// </summary>
    [Theory]
    [InlineData("""{"nodeIdentifyDictionary":{"1000000":{"NodeGUID":1000000,"SectionID":0,"PassageID":2,"NodeID":"n0"},"-5":{"nodeguid":"7","NodeID":null,"x":[]}},"y":1}""")]
    [InlineData("""{"nodeIdentifyDictionary":{" 12":{"SECTIONID":1},"+7":{"PassageId":3},"\u0031\u0032":{"Node\u0049D":"e"},"2000000000":{"NodeID":"z"},"007":{"NodeGUID":7}}}""")]
    [InlineData("""{"nodeIdentifyDictionary":null}""")]
    [InlineData("""{"nodeIdentifyDictionary":{"3":null,"3":{"NodeID":"b"}}}""")]
    public void ReadsTheIndexAsTheDefaultSerializerDoes(string json)
    {
        var expected = JsonConvert.DeserializeObject<NodeIdentifyContainer>(json, StoryDocuments.Settings)!;
        // For a null index the serializer leaves the dictionary null, while Parse is expected to
        // return an empty one. The reference is adjusted for that single difference.
        expected.nodeIdentifyDictionary ??= new();
        var actual = StoryDocuments.Parse<NodeIdentifyContainer>(Encoding.UTF8.GetBytes(json), out var fault);
        Assert.Null(fault);
        Assert.Equal(JsonConvert.SerializeObject(expected), JsonConvert.SerializeObject(actual));
    }

    /// <summary>
    /// In order: a fraction in an integer field, two missing closing braces, a checkSkip key that
    /// is not a number, and an array as the root. A literal null is reported as empty, but zero
    /// bytes count as a parse failure.
    /// </summary>
    [Theory]
    [InlineData("""{"nodeDictionary":{"a":{"GUID":1.5}}}""", "does not parse")]
    [InlineData("""{"nodeDictionary":{"a":{"GUID":1}""", "does not parse")]
    [InlineData("""{"nodeDictionary":{"a":{"checkSkip":{"x":1}}}}""", "does not parse")]
    [InlineData("""[1,2]""", "does not parse")]
    [InlineData("""null""", "is empty")]
    [InlineData("", "does not parse")]
    public void BrokenDocumentsGiveAFault(string json, string fault)
    {
        Assert.Null(StoryDocuments.Parse<SectionData>(Encoding.UTF8.GetBytes(json), out var actual));
        Assert.StartsWith(fault, actual, StringComparison.Ordinal);
    }

    [Fact]
    public void InvalidUtf8IsNotText()
    {
        // 0xC3 opens a two-byte UTF-8 sequence whose next byte must lie in 0x80 to 0xBF, and 0x28
        // does not. The JSON around it is well formed, so only the encoding can cause the fault.
        byte[] bytes = [.. "{\"nodeDictionary\":{\"a\":{\"text\":\""u8, 0xC3, 0x28, .. "\"}}}"u8];
        Assert.Null(StoryDocuments.Parse<SectionData>(bytes, out var fault));
        Assert.Equal("is not UTF-8 text", fault);
    }
}
