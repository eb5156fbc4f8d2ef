/*
 * Checks how AllGameData turns JSON story documents into nodes, child lists and sections. The
 * store gets its documents through a load function, so the tests hand it Documents, an in-memory
 * set that also records each request. A lookup by GUID goes through the index to a section and
 * node id, and then to that section's own document. Broken content is made by altering the sound
 * constants in one place, and must be named both in the error log and by Validate.
 */
using System.Text;
using Tessary.Narrel;
using Velmora.Engine;

namespace Velmora.Tests.Story;

public class AllGameDataTests
{
    /// <summary>
    /// Holds one section with one passage, so index 0 is the only valid value for either. The
    /// passage starts at GUID 100, which is node t.
    /// </summary>
    private const string SectionList =
        """{"sectionList":[{"index":0,"path":"s0","title":"One","achieveList":{"A":"first","B":"second"},"passageList":[{"index":0,"nodeId":"t","nodeGUID":100,"title":"Start"}]}]}""";

    private const string Index =
        """
        {"nodeIdentifyDictionary":{
          "100":{"NodeGUID":100,"SectionID":0,"PassageID":0,"NodeID":"t"},
          "101":{"NodeGUID":101,"SectionID":0,"PassageID":1,"NodeID":"a"},
          "102":{"NodeGUID":102,"SectionID":0,"PassageID":1,"NodeID":"b"},
          "103":{"NodeGUID":103,"SectionID":0,"PassageID":1,"NodeID":"c"}}}
        """;

    // Nodes listed a, b, c, children authored c, a: the child order must come from parentChild.
    private const string Section0 =
        """
        {"nodeDictionary":{
          "t":{"GUID":100,"id":"t","textPosition":3,"unknownKey":[1,2]},
          "a":{"GUID":101,"id":"a","checkSkip":{"12":40}},
          "b":{"GUID":102,"id":"b","skipNodeIdList":null},
          "c":{"GUID":103,"id":"c","textPosition":1}},
         "parentChild":{"t":["c","a"]}}
        """;

    /// <summary>
    /// An absent name and a null text both load as null, and the request is recorded before the
    /// lookup, so reads of missing documents count as well.
    /// </summary>
    private sealed class Documents(Dictionary<string, string?> files)
    {
        public readonly List<string> Reads = new();

        public byte[]? Load(string name)
        {
            Reads.Add(name);
            return files.TryGetValue(name, out var text) && text != null ? Encoding.UTF8.GetBytes(text) : null;
        }
    }

    /// <summary>
    /// Passing null for a document makes it missing. The section's path "s0" in the section list is
    /// what leads to the name Narrel/s0.
    /// </summary>
    private static Documents Story(string? section0 = Section0, string? index = Index) => new(new()
    {
        ["Narrel/sectionList"] = SectionList,
        ["Narrel/NodeIndentify"] = index,
        ["Narrel/s0"] = section0,
    });

    [Fact]
    public void MissingKeysKeepDefaultsAndIntegerKeysParse()
    {
        var store = new AllGameData(Story().Load);
        var plain = store.GetNodeById(102)!;
        // Node b carries only its GUID, its id and a null list, so these values are the defaults.
        Assert.Equal((2.5f, 0.2f, 50, ShowType.Paragraph, true), (plain.waitTime, plain.showTime, plain.wordsPerSecond, plain.showType, plain.automaticDisplay));
        Assert.Null(plain.crazyNodes);
        Assert.Null(plain.badNodes);
        // The document says null for this list, yet the node must hold an empty one, so callers
        // can loop over it without a check.
        Assert.Empty(plain.skipNodeIdList);
        Assert.Empty(plain.checkSkip);
        // JSON keys are always strings, so "12" has to be parsed into the integer key 12.
        Assert.Equal(new Dictionary<int, int> { [12] = 40 }, store.GetNodeById(101)!.checkSkip);
        Assert.Equal(["A", "B"], store.SectionList[0].achieveList.Keys);
        // Node t stores its position as the number 3. It also has an unknown key holding an array,
        // which must not stop the node from loading.
        Assert.Equal(TextPosition.Title, store.GetSectionStartNode(0, 0)!.textPosition);
    }

    [Fact]
    public void ChildrenFollowParentChildOrderAndMissingEntryGivesEmptyList()
    {
        var store = new AllGameData(Story().Load);
        Assert.Equal(["c", "a"], store.GetChildList(100)!.Select(n => n.id));
        // Node a has no parentChild entry. It exists, so the answer is an empty list; null is kept
        // for an unknown GUID, as with 998 in a later test.
        Assert.Empty(store.GetChildList(101)!);
        // Two calls return different list objects, so a caller that changes its list does not
        // change what the next caller gets.
        Assert.NotSame(store.GetChildList(100), store.GetChildList(100));
        Assert.Equal("c", store.GetFirstChild(100)!.id);
        Assert.Null(store.GetFirstChild(101));
    }

    [Fact]
    public void SectionIsReadOnceAndOnlyWhenNeeded()
    {
        var documents = Story();
        var store = new AllGameData(documents.Load);
        // Creating the store must not load the section; the first lookup does.
        Assert.DoesNotContain("Narrel/s0", documents.Reads);
        store.GetNodeById(101);
        store.GetNodeByNodeID(0, "b");
        store.GetChildList(100);
        // Lookups by GUID, by node id and for children share the one loaded section, so the
        // document is requested once.
        Assert.Single(documents.Reads, "Narrel/s0");
    }

    [Fact]
    public void UnknownGuidsAndIndexesGiveNothing()
    {
        var store = new AllGameData(Story().Load);
        // Other tests log in parallel; only this store's lines are looked at.
        using var log = Log.Capture();
        Assert.Null(store.GetNodeById(0));
        Assert.Null(store.GetNodeById(999));
        Assert.Null(store.GetChildList(998));
        var errors = log.Messages(LogLevel.Error).ToList();
        // GUID 0 gives null without an error, while 999 and 998 are each logged once.
        Assert.DoesNotContain(errors, m => m.StartsWith("Invalid node id 0,", StringComparison.Ordinal));
        Assert.Single(errors, "Invalid node id 999, should use node GUID");
        Assert.Single(errors, "Invalid node id 998, should use node GUID");
        Assert.Null(store.GetNodeByNodeID(0, "nope"));
        Assert.Null(store.GetPassageData(1, 0));
        Assert.Null(store.GetPassageData(0, 1));
        Assert.NotNull(store.GetPassageData(0, 0));
        Assert.Empty(store.Validate());
    }

    /// <summary>
    /// Each row gives the section, the index and the start of the expected message. The edits are
    /// plain text replacements, so they must match the constants above exactly: if a constant is
    /// reformatted, Replace finds nothing, the content stays sound and the row fails.
    /// </summary>
    public static TheoryData<string?, string?, string> BrokenContent => new()
    {
        { null, Index, "Story document Narrel/s0 is missing" },
        { """{"nodeDictionary":{"a":""", Index, "Story document Narrel/s0 does not parse" },
        { Section0.Replace("\"a\"]", "\"ghost\"]", StringComparison.Ordinal), Index, "Story document Narrel/s0: node t lists child ghost, which has no node" },
        { Section0.Replace("\"b\":{\"GUID\":102,\"id\":\"b\",\"skipNodeIdList\":null},", "", StringComparison.Ordinal), Index, "Story document Narrel/s0: GUID 102 names node b, which is not in it" },
        { Section0, Index.Replace("\"SectionID\":0,\"PassageID\":1,\"NodeID\":\"b\"", "\"SectionID\":7,\"PassageID\":1,\"NodeID\":\"b\"", StringComparison.Ordinal), "Story document Narrel/NodeIndentify: GUID 102 names section 7, which does not exist" },
    };

    [Theory]
    [MemberData(nameof(BrokenContent))]
    public void BrokenContentIsNamedInOneLineAndRefusedByValidate(string? section, string? index, string fault)
    {
        using var log = Log.Capture();
        var store = new AllGameData(Story(section, index).Load);
        // The single | runs both lookups even when the first one fails, so both get the chance to
        // log. Which of them fails depends on the fault: a ghost child concerns node t's list,
        // while a GUID pointing at section 7 concerns node 102.
        bool lookupFailed = store.GetNodeById(102) == null | store.GetChildList(100) == null;
        Assert.True(lookupFailed);
        // The first child without the list: nothing wherever the list is refused (a later broken child too).
        Assert.Equal(store.GetChildList(100)?.FirstOrDefault()?.id, store.GetFirstChild(100)?.id);
        // Only the start is compared, which leaves room for details after the fault, and the log
        // and Validate must use the same wording.
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith(fault, StringComparison.Ordinal));
        Assert.Contains(store.Validate(), m => m.StartsWith(fault, StringComparison.Ordinal));
    }

    [Fact]
    public void MissingIndexIsRefused()
    {
        var store = new AllGameData(Story(index: null).Load);
        // Validate alone has to report the missing index, as no lookup is made before it.
        Assert.Contains("Story document Narrel/NodeIndentify is missing", store.Validate());
    }
}
