/*
 * Serves a story section with one bad field from an in-memory dictionary and requires the store to
 * return null and log one matching error. The section list and index stay valid, so the field
 * alone causes the refusal. A second test parses extreme but legal values directly, to show that
 * the range checks do not reject too much.
 */
using System.Text;
using Tessary.Narrel;
using Velmora.Engine;

namespace Velmora.Tests.Story;

/// <summary>
/// Values a section can carry that no waiting, typing or bubble code can use: they make the whole document
/// refused, named in the loader's one error line, rather than reaching play as NaN waits or unknown styles.
/// </summary>
public class HostileStoryValueTests
{
    private const string SectionList = """{"sectionList":[{"index":0,"path":"s0","title":"One","passageList":[{"index":0,"nodeId":"t","nodeGUID":100}]}]}""";
    private const string Index = """{"nodeIdentifyDictionary":{"100":{"NodeGUID":100,"SectionID":0,"PassageID":0,"NodeID":"t"}}}""";

    /// <summary>
    /// 1e39 fits a double but passes the float maximum of about 3.4e38, so waitTime cannot hold it;
    /// 1e400 overflows even the double behind endWaitTime.
    /// </summary>
    [Theory]
    [InlineData("\"waitTime\":\"NaN\"")]
    [InlineData("\"showTime\":\"Infinity\"")]
    [InlineData("\"skipWaitTime\":\"-Infinity\"")]
    [InlineData("\"waitTime\":1e39")]
    [InlineData("\"endWaitTime\":1e400")]
    [InlineData("\"endWaitTime\":\"1e400\"")]
    [InlineData("\"textPosition\":9")]
    [InlineData("\"textPosition\":\"7\"")]
    [InlineData("\"showType\":-1")]
    [InlineData("\"showType\":\"2\"")]
    public void SectionWithTheValueIsRefusedWithItsFault(string field)
    {
        string section = "{\"nodeDictionary\":{\"t\":{\"GUID\":100,\"id\":\"t\"," + field + "}}}";
        var files = new Dictionary<string, string> { ["Narrel/sectionList"] = SectionList, ["Narrel/NodeIndentify"] = Index, ["Narrel/s0"] = section };
        using var log = Log.Capture();
        // The list's path s0 is requested as Narrel/s0, and a name absent from the dictionary
        // yields null.
        var store = new AllGameData(name => files.TryGetValue(name, out var text) ? Encoding.UTF8.GetBytes(text) : null);

        Assert.Null(store.GetSectionData(0));
        Assert.Single(log.Messages(LogLevel.Error), m => m.StartsWith("Story document Narrel/s0 does not parse: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// 3.4e38 sits just under the float maximum, lower-case enum names are accepted, and the quoted
    /// number 2 reads as Left. Negative zero passes because it compares equal to 0f.
    /// </summary>
    [Theory]
    [InlineData("\"waitTime\":\"3.4e38\",\"textPosition\":\"title\",\"showType\":0", 3.4e38f, TextPosition.Title, ShowType.Word)]
    [InlineData("\"waitTime\":-0.0,\"textPosition\":\"2\",\"showType\":\"paragraph\"", 0f, TextPosition.Left, ShowType.Paragraph)]
    public void InRangeValuesStillRead(string fields, float waitTime, TextPosition position, ShowType show)
    {
        var bytes = Encoding.UTF8.GetBytes("{\"nodeDictionary\":{\"t\":{" + fields + "}}}");
        var node = StoryDocuments.Parse<SectionData>(bytes, out var fault)!.nodeDictionary["t"];
        Assert.Null(fault);
        Assert.Equal((waitTime, position, show), (node.waitTime, node.textPosition, node.showType));
    }
}
