/*
 * Checks the linter's findings and its exploration of a story on small graphs built in code.
 * ConvertAndLint is the common path: it writes a graph, converts it, loads the result and lints
 * it. Authoring faults are added to the graph before conversion, while document faults are made on
 * the loaded story, which is then linted a second time. The remaining tests read the report's
 * achievements, endings and findings to see which branches the exploration opened.
 */
using Tessary.Narrel;
using Tessary.Narrel.Authoring;

namespace StoryConverter.Tests;

public class StoryLinterTests
{
    private const string A = EditorGraph.Answer;

    /// <summary>
    /// Fails at once when the conversion does, so the lint results always belong to documents from
    /// a successful run. Null options lint without bands, allowances or the other settings.
    /// </summary>
    private static (AllGameData Story, LintReport Report) ConvertAndLint(EditorGraph graph, LintOptions? options = null)
    {
        using var root = new AuthoringRoot();
        root.Graph("c", graph);
        var conversion = root.Convert("c");
        Assert.True(conversion.Succeeded, string.Join("\n", conversion.Problems));
        var story = root.Load();
        // Fetches every section while the temporary files still exist: the story is returned to
        // the caller, but root is disposed when this method ends.
        foreach (var s in Enumerable.Range(0, story.SectionList.Count)) story.GetSectionData(s);
        return (story, StoryLinter.Lint(story, options));
    }

    /// <summary>
    /// One question with two answers that meet again: t to n1, n1 to a1 or a2, and both to n2,
    /// which ends the story. Tests extend the returned graph or break the documents made from it.
    /// </summary>
    private static EditorGraph Clean() => new EditorGraph()
        .Title("t", "C_Start")
        .Line("n1", "Pick one.")
        .Line("a1", "Left#savechoose==1", A)
        .Line("a2", "Right", A)
        .Line("n2", "Done.#end==0.5")
        .Edge("t", "n1").Edge("n1", "a1").Edge("n1", "a2").Edge("a1", "n2").Edge("a2", "n2");

    [Fact]
    public void CleanStoryHasNoFindingsAndReachesItsEnd()
    {
        var (_, report) = ConvertAndLint(Clean());
        Assert.True(report.Clean, string.Join("\n", report.Problems));
        Assert.Equal("n2", Assert.Single(report.Endings, e => e.Kind == EndingKind.StoryEnd).Place.NodeId);
    }

    /// <summary>
    /// Colour D makes a title, A an answer and N narration. "q|Ask.|N|x1,x2;x1|1|A|n2;x2|2|N|n2"
    /// gives q one answer and one narration line as children, hence choice-mixed at q. Labels
    /// cannot contain | or ;, which separate fields and nodes.
    /// </summary>
    public static TheoryData<string, string, string> AuthoringFaults => new()
    {
        // rule, node it is reported at, extra graph lines ("id|label|colour|edges from it")
        { "choice-too-many", "q", "q|Ask.|N|x1,x2,x3,x4,x5;x1|1|A|n2;x2|2|A|n2;x3|3|A|n2;x4|4|A|n2;x5|5|A|n2" },
        { "choice-mixed", "q", "q|Ask.|N|x1,x2;x1|1|A|n2;x2|2|N|n2" },
        { "unreached-children", "q", "q|Narrate.|N|x1,x2;x1|1|N|n2;x2|2|N|n2" },
        { "dead-end", "q", "q|Nothing follows.|N|" },
        { "unreachable", "z", "q|Go on.|N|n2;z|Orphan line#end==1|N|" },
        { "checkskip-never-remembered", "q", "q|Jump?#checkskip==@a2^@n2|N|n2" },
        { "achievement-unreachable", "z", "q|Go on.|N|n2;z|Hidden#achieve==Ghost^Never seen#end==1|N|" },
        { "ignored-setting", "q", "q|Go on.#skipwaittime==5|N|n2" },
        { "passage-no-end", "t2", "q|Go on.|N|n2;t2|C_Second|D|y1;y1|Loop back.|N|t2" },
    };

    [Theory]
    [MemberData(nameof(AuthoringFaults))]
    public void AuthoringFaultsAreNamedAtTheirNode(string rule, string nodeId, string extra)
    {
        // The clean story, with n1's answers leading to "q" instead of the end.
        var graph = new EditorGraph()
            .Title("t", "C_Start").Line("n1", "Pick one.").Line("a1", "Left#savechoose==1", A).Line("a2", "Right", A)
            .Line("n2", "Done.#end==0.5")
            .Edge("t", "n1").Edge("n1", "a1").Edge("n1", "a2").Edge("a1", "q").Edge("a2", "q");
        foreach (var line in extra.Split(';'))
        {
            var f = line.Split('|');
            if (f[2] == "D") graph.Title(f[0], f[1]);
            else graph.Line(f[0], f[1], f[2] == "A" ? A : EditorGraph.Narration);
        }
        foreach (var line in extra.Split(';'))
        {
            var f = line.Split('|');
            // Dropping empty entries lets the last field be blank, as in the dead-end row; without
            // it the split would yield one empty name and an edge leading to it.
            foreach (var to in f[3].Split(',', StringSplitOptions.RemoveEmptyEntries)) graph.Edge(f[0], to);
        }

        var (_, report) = ConvertAndLint(graph);

        // The rule has to fire exactly once, but other rules may fire too: in the dead-end row
        // nothing leads to n2 any more.
        var finding = Assert.Single(report.Find(rule));
        Assert.Equal((XmlToJson.GraphFile("c"), nodeId), (finding.File, finding.NodeId));
        Assert.Contains(finding.NodeId!, finding.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Each action damages the loaded objects after a good conversion, leaving the graph and files
    /// alone. The two target-missing rows break different reference fields, checkSkip and
    /// skipNodeIdList.
    /// </summary>
    public static TheoryData<string, Action<AllGameData>> BrokenDocuments => new()
    {
        { "guid-duplicate", s => Node(s, "a2").GUID = Node(s, "a1").GUID },
        { "guid-reserved", s => Node(s, "a2").GUID = 1 },
        { "index-mismatch", s => s.NodeIdentifyContainer.nodeIdentifyDictionary[Node(s, "a2").GUID].NodeID = "a1" },
        { "node-place", s => Node(s, "n2").currentPassage = 3 },
        { "target-missing", s => Node(s, "n1").checkSkip[Node(s, "a1").GUID] = 999 },
        { "target-missing", s => Node(s, "a1").skipNodeIdList.Add("n2") },
        { "passage-start", s => s.SectionList[0].passageList[0].nodeGUID = Node(s, "n1").GUID },
        { "section-index", s => s.SectionList[0].index = 4 },
    };

    [Theory]
    [MemberData(nameof(BrokenDocuments))]
    public void BrokenDocumentsAreErrors(string rule, Action<AllGameData> breakIt)
    {
        var (story, clean) = ConvertAndLint(Clean());
        // Shows that the rule is silent before the damage, so the error found afterwards comes
        // from breakIt.
        Assert.Empty(clean.Find(rule));
        breakIt(story);
        var report = StoryLinter.Lint(story);
        Assert.Contains(report.Find(rule), p => p.Severity == ProblemSeverity.Error);
    }

    /// <summary>
    /// Returns the story's own object, not a copy, so what a test changes on it is seen by the next
    /// lint. Looks in the first section only and throws for an unknown id.
    /// </summary>
    private static Node Node(AllGameData story, string id) => story.GetSectionData(0)!.nodeDictionary[id];

    [Theory]
    [InlineData(50, 20, 80, "Unhinged")] // 50 + 40 is above the band: the crazy branch
    [InlineData(0, 60, 100, "Numb")] // 0 + 40 is below the band: the bad branch
    [InlineData(30, 20, 80, "Steady")] // 30 + 40 stays inside: the first child
    [InlineData(-1, 0, 0, "Steady,Unhinged,Numb")] // no band known: every way is possible
    public void ExplorationFollowsSanityBands(int init, int min, int max, string reachable)
    {
        // mad and calm have no incoming edge, so only the crazy and bad settings can lead there.
        // With init 50 the sum is 90, above 80, and leads to mad; with init 30 it is 70, within 20
        // to 80, and leads to sane.
        var graph = new EditorGraph()
            .Title("t", "C_Start")
            .Line("n1", "The walls lean in.#insane==40#crazy==@mad#bad==@calm")
            .Line("sane", "You steady yourself.#achieve==Steady^Kept calm#end==0.5")
            .Line("mad", "You laugh.#achieve==Unhinged^Lost it#end==0.5")
            .Line("calm", "Too calm.#achieve==Numb^Felt nothing#end==0.5")
            .Edge("t", "n1").Edge("n1", "sane");
        // A negative init stands for "no band", so the options stay at their defaults.
        var options = init < 0 ? new LintOptions() : new LintOptions { Bands = [new ChapterBand { section = 0, init = init, min = min, max = max }] };

        var (_, report) = ConvertAndLint(graph, options);

        Assert.Equal(reachable.Split(',').Order(), report.Achievements.Where(a => a.ReachedAt != null).Select(a => a.Id).Order());
    }

    [Fact]
    public void TimeoutsAndRememberedChoicesOpenTheirBranches()
    {
        // late has no incoming edge and opens only when the wait on a1 runs out. m1 jumps to m2 if
        // a1 was remembered and goes on to m3 otherwise, so reaching both needs the exploration to
        // carry the choice, and its absence, from the first passage into the second.
        var graph = new EditorGraph()
            .Title("t", "C_Start")
            .Line("n2", "A door.")
            .Line("a1", "Open it#savechoose==1#skipwaittime==5#skipnodeid==@late", A)
            .Line("a2", "Leave#end==0.5", A)
            .Line("late", "Too slow.#achieve==Hesitant^Ran out of time#end==0.5", A)
            .Line("x1", "Inside.#end==0.5")
            .Title("t2", "C_Later")
            .Line("m1", "Later.#checkskip==@a1^@m2")
            .Line("m2", "You remember the door.#achieve==Memory^Came back#end==0.5")
            .Line("m3", "Nothing comes to mind.#achieve==Blank^Forgot#end==0.5")
            .Edge("t", "n2").Edge("n2", "a1").Edge("n2", "a2").Edge("a1", "x1").Edge("t2", "m1").Edge("m1", "m3");

        var (_, report) = ConvertAndLint(graph);

        Assert.All(report.Achievements, a => Assert.NotNull(a.ReachedAt));
        // "late" ends the first passage, which leads on to the second one.
        Assert.Equal(["m2", "m3"], report.Endings.Where(e => e.Kind == EndingKind.StoryEnd).Select(e => e.Place.NodeId).Order());
        // m2 is reached only by the jump; it is not unreachable, and the jump is not "never remembered".
        Assert.Empty(report.Find("unreachable"));
        Assert.Empty(report.Find("checkskip-never-remembered"));
    }

    [Fact]
    public void ChoicesNoTestLiesAheadOfAreForgotten()
    {
        // Sixteen remembered answers in a row, each tested once right after: remembering all of them would mean
        // 2^16 ways through the last set.
        var graph = new EditorGraph().Title("t", "C_Start").Edge("t", "q0");
        for (int i = 0; i < 16; i++)
        {
            // Each round runs from q through y or n to c, which jumps to r if y was remembered; c
            // and r both lead to the next q. No edge enters r, so it counts as reached only
            // through the jump.
            graph.Line($"q{i}", "Pick.").Line($"y{i}", "Yes#savechoose==1", A).Line($"n{i}", "No", A)
                .Line($"c{i}", $"Check#checkskip==@y{i}^@r{i}").Line($"r{i}", "Remembered.")
                .Edge($"q{i}", $"y{i}").Edge($"q{i}", $"n{i}").Edge($"y{i}", $"c{i}").Edge($"n{i}", $"c{i}")
                .Edge($"c{i}", $"q{i + 1}").Edge($"r{i}", $"q{i + 1}");
        }
        graph.Line("q16", "Done.#end==0.5");

        // Keeping all sixteen choices would mean 65,536 combinations, far over this limit. The
        // exploration fits only if a choice is dropped once no later test asks for it.
        var (_, report) = ConvertAndLint(graph, new LintOptions { MaxStates = 2_000 });

        Assert.False(report.ExplorationTruncated);
        Assert.Empty(report.Find("unreachable"));
    }

    [Fact]
    public void AllowedWarningsCarryTheirReasonAndDoNotCount()
    {
        // a2 now has two narration children, n2 and z, which yields two findings:
        // unreached-children at a2 and unreachable at z. The allowance matches the first by rule,
        // graph and node, so the second still counts and the report is not clean.
        var graph = Clean().Line("z", "Game over line").Edge("a2", "z");
        var allow = new LintOptions { Allowances = [new LintAllowance { rule = "unreached-children", graph = "c", node = "a2", reason = "the branch is cut for now" }] };

        var (_, report) = ConvertAndLint(graph, allow);

        var finding = Assert.Single(report.Find("unreached-children"));
        Assert.Equal("the branch is cut for now", finding.AllowedBecause);
        Assert.Contains("allowed: the branch is cut for now", finding.ToString(), StringComparison.Ordinal);
        Assert.Single(report.Find("unreachable"));
        Assert.False(report.Clean);
        Assert.Equal(1, report.AllowedCount);
    }
}
