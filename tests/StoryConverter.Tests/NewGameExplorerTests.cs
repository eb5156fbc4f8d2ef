using Tessary.Narrel;
using Tessary.Narrel.Authoring;

namespace StoryConverter.Tests;

/// <summary>Play explored from a new game with the game's rules: what it reaches, and that lint fails on what it cannot.</summary>
public class NewGameExplorerTests
{
    /// <summary>
    /// A graph from lines "id|label|kind|to,to" (kind D title card, N narration, A answer), converted and loaded.
    /// </summary>
    private static AllGameData Story(string lines)
    {
        var graph = new EditorGraph();
        var rows = lines.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('|')).ToList();
        foreach (var f in rows)
        {
            if (f[2] == "D") graph.Title(f[0], f[1]);
            else graph.Line(f[0], f[1], f[2] == "A" ? EditorGraph.Answer : EditorGraph.Narration);
        }
        foreach (var f in rows)
            foreach (var to in f[3].Split(',', StringSplitOptions.RemoveEmptyEntries))
                graph.Edge(f[0], to);
        using var root = new AuthoringRoot();
        root.Graph("c", graph);
        var conversion = root.Convert("c");
        Assert.True(conversion.Succeeded, string.Join("\n", conversion.Problems));
        var story = root.Load();
        foreach (var s in Enumerable.Range(0, story.SectionList.Count)) story.GetSectionData(s);
        return story;
    }

    /// <summary>A new game standing at the start of a passage, with that passage unlocked and one band for every section.</summary>
    private static NewGame StartAt(AllGameData story, int passage = 0, (int Init, int Min, int Max)? band = null, bool replay = true)
    {
        var (init, min, max) = band ?? (50, 0, 100);
        int first = story.SectionList[0].passageList[passage].nodeGUID;
        var player = new Player { NextNode = first, ReturnNode = first, CurrentPassage = passage, UnlockPassage = passage, Insane = init };
        var chapters = Enumerable.Range(0, story.SectionList.Count).Select(s => new ChapterData { ChapterID = s, InitValue = init, MinValue = min, MaxValue = max });
        return new NewGame(player, new State(), chapters) { ReplayChapters = replay };
    }

    private static string[] Reached(LintReport report) => report.Achievements.Where(a => a.ReachedAt != null).Select(a => a.Id).Order().ToArray();

    // Taking the key is remembered across the passage end; only then does the door's checkskip open the way home.
    private const string KeyAndDoor =
        "t|C_Start|D|n1; n1|A key on the table.|N|a1,a2; a1|Take it#savechoose==1|A|e1; a2|Leave it|A|e1; e1|Night falls.#end==0.5|N|;" +
        "t2|C_Door|D|d1; d1|The door.#checkskip==@a1^@open|N|d2; d2|Locked out in the cold.|N|;" +
        "open|The key turns.#achieve==Free^Got out|N|fin; fin|Home at last.#end==0.5|N|";

    [Theory]
    [InlineData(0, true, true)] // a new game: take the key, then the door opens
    [InlineData(0, false, true)] // the same straight through, without the chapter list
    [InlineData(1, false, false)] // standing at the door with nothing remembered: only the cold
    [InlineData(1, true, true)] // the chapter list goes back to the key, which stays remembered, and the door opens
    public void AnEndingBehindARememberedChoiceIsFound(int startPassage, bool replay, bool reachable)
    {
        var story = Story(KeyAndDoor);

        var report = StoryLinter.Lint(story, new LintOptions { NewGame = StartAt(story, startPassage, replay: replay) });

        Assert.True(report.FromNewGame);
        Assert.False(report.ExplorationTruncated);
        Assert.Contains(report.Endings, e => e is { Kind: EndingKind.GameOver, Place.NodeId: "d2" });
        Assert.Equal(reachable, report.Endings.Any(e => e is { Kind: EndingKind.StoryEnd, Place.NodeId: "fin" }));
        Assert.Equal(reachable ? ["Free"] : [], Reached(report));
        var errors = report.Problems.Where(p => p.Severity == ProblemSeverity.Error).Select(p => (p.Rule, p.NodeId)).Order().ToArray();
        Assert.Equal(reachable ? [] : [("achievement-unreachable", "open"), ("ending-unreachable", "fin")], errors);
        Assert.Equal(!reachable, report.UnreachableLines.Any(l => l.NodeId == "fin"));
    }

    // Band 40..60 from 50, and the title card adds 8: "Laugh" lifts sanity above the band (crazy); "Sigh" lowers it by
    // 4 at a time, which only a game over resumed from the save point (sanity carried along) can repeat until it falls
    // below the band. Restarting the passage would pass the title card again and gain more than the sigh loses.
    private const string Moods =
        "t|C_Start#insane==8|D|s; s|Sit down.#save==1|N|q; q|What now?|N|up,down;" +
        "up|Laugh#insane==15|A|c1; c1|Well.#crazy==@mad|N|ok; ok|Fine.#end==0.5|N|;" +
        "down|Sigh#insane==-4|A|c2; c2|Hm.#bad==@numb|N|{0};" +
        "mad|You cackle.#achieve==Unhinged^Lost it|N|ok; numb|Nothing left.#achieve==Numb^Felt nothing|N|ok;" +
        "doze|You doze off and do not wake.|N|";

    [Theory]
    [InlineData("ok", "Unhinged")] // the sigh goes on to the end: 54 is never below 40
    [InlineData("doze", "Numb,Unhinged")] // the sigh ends the game; resumed at the save point it repeats, 54, 50 ... 38
    public void SanityOutsideEveryReachableBandIsUnreachableAndFailsLint(string afterSigh, string reachable)
    {
        var story = Story(string.Format(System.Globalization.CultureInfo.InvariantCulture, Moods, afterSigh));

        var report = StoryLinter.Lint(story, new LintOptions { NewGame = StartAt(story, band: (50, 40, 60)) });

        Assert.Equal(reachable.Split(','), Reached(report));
        var unreachable = report.Find("achievement-unreachable").ToList();
        if (reachable.Contains("Numb", StringComparison.Ordinal))
        {
            Assert.Empty(unreachable);
            return;
        }
        var finding = Assert.Single(unreachable);
        Assert.Equal((ProblemSeverity.Error, "numb"), (finding.Severity, finding.NodeId));
        Assert.False(report.Clean);
    }

    public static TheoryData<string, string, string> GameRules => new()
    {
        // lines, achievements play earns, why
        {
            "t|C_Start|D|q; q|Quick!|N|a1,a2; a1|Duck#skipwaittime==3#skipnodeid==@late|A|e; a2|Run|A|e;" +
            "late|Too slow.#achieve==Slow^Froze|A|e; e|Over.#end==0.5|N|",
            "Slow", "a countdown pick is reported when time runs out"
        },
        {
            "t|C_Start|D|q; q|Quick!|N|a1,a2; a1|Duck#skipwaittime==0#skipnodeid==@late|A|e; a2|Run|A|e;" +
            "late|Too slow.#achieve==Slow^Froze|A|e; e|Over.#end==0.5|N|",
            "", "without a time limit the countdown never runs out"
        },
        {
            "t|C_Start|D|n; n|Spin.#insane==60#crazy==@x^@y|N|e; x|Left.#achieve==X^x|N|e; y|Right.#achieve==Y^y|N|e; e|Still.#end==0.5|N|",
            "X,Y", "the rules pick a crazy branch at random: every pick is followed"
        },
        {
            "t|C_Start|D|n; n|Sleep now.#end==90|N|; t2|C_Morning|D|m; m|Morning.#achieve==Awake^Woke up|N|f; f|Out.#end==0.5|N|",
            "Awake", "a sleep ends and the next passage begins"
        },
        {
            "t|C_Start|D|n; n|The last line.#achieve==Last^Read it all#end==0.5|N|",
            "", "the final line of the story is shown with the closing box and never reported, so it earns nothing"
        },
        {
            "t|C_Start|D|q; q|Pick.|N|a1; a1|Go on#insane==30#crazy==@away|A|b1,b2; b1|First|A|e; b2|Second#achieve==Both^b|A|e;" +
            "e|End.#end==0.5|N|; away|Elsewhere.#end==0.5|N|",
            "Both", "an answer followed by answers shows that set at once, even where the rules then jump away"
        },
    };

    [Theory]
    [MemberData(nameof(GameRules))]
    public void PlayFollowsTheGame(string lines, string reachable, string why)
    {
        var story = Story(lines);

        var report = StoryLinter.Lint(story, new LintOptions { NewGame = StartAt(story, band: (50, 40, 60)) });

        Assert.True(reachable.Split(',', StringSplitOptions.RemoveEmptyEntries).SequenceEqual(Reached(report)), why);
    }

    [Theory]
    [InlineData(0, 50, 40, 60, "")] // the config's band is the table's
    [InlineData(0, 50, 30, 60, "chapter-bands")] // the config says otherwise: play follows the table, the config is stale
    [InlineData(1, 50, 40, 60, "chapter-missing")] // the table has no row for section 0
    public void TheChapterTableCoversEverySectionAndAgreesWithTheConfig(int tableSection, int init, int min, int max, string rule)
    {
        var story = Story("t|C_Start|D|e; e|End.#end==0.5|N|");
        var start = StartAt(story, band: (50, 40, 60));
        var game = new NewGame(start.Player, start.State, [new ChapterData { ChapterID = tableSection, InitValue = 50, MinValue = 40, MaxValue = 60 }]);

        var report = StoryLinter.Lint(story, new LintOptions { NewGame = game, Bands = [new ChapterBand { section = 0, init = init, min = min, max = max }] });

        Assert.Equal(rule.Length == 0 ? [] : [rule], report.Problems.Where(p => p.Rule.StartsWith("chapter-", StringComparison.Ordinal)).Select(p => p.Rule));
    }

    [Fact]
    public void TheCommandLinePlaysFromTheNewGameTablesAndFailsOnAnUnreachableAchievement()
    {
        using var root = new AuthoringRoot();
        root.Graph("c", new EditorGraph()
            .Title("t", "C_Start").Line("q", "How is it?").Line("a1", "Bad#insane==-30", EditorGraph.Answer).Line("a2", "Fine", EditorGraph.Answer)
            .Line("c", "Well.#bad==@low").Line("end", "Done.#end==0.5").Line("low", "You give up.#achieve==Low^Gave up")
            .Edge("t", "q").Edge("q", "a1").Edge("q", "a2").Edge("a1", "c").Edge("a2", "c").Edge("c", "end").Edge("low", "end"));
        File.WriteAllText(StoryConfig.PathUnder(root.Root), """{ "graphs": ["c"] }""");
        Assert.Equal(Program.ExitOk, Program.Main(["--root", root.Root]));
        string userData = Path.Combine(root.Root, NewGame.NewUserSource), chapters = Path.Combine(root.Root, NewGame.ChapterSource);
        Directory.CreateDirectory(Path.GetDirectoryName(userData)!);
        Directory.CreateDirectory(Path.GetDirectoryName(chapters)!);
        File.WriteAllText(userData, """{ "player": { "Insane": 55, "ReturnNode": 1000000, "NextNode": 1000000 }, "state": {}, "version": { "saveVersion": "1.0.0" } }""");

        // A new game needs both tables.
        Assert.Equal(Program.ExitUsage, Program.Main(["lint", "--root", root.Root]));

        // 55 - 30 stays inside 20..80: the bad branch is never taken.
        File.WriteAllText(chapters, """{ "chapterItems": [ { "ChapterID": 0, "MaxValue": 80, "MinValue": 20, "InitValue": 55 } ] }""");
        Assert.Equal(Program.ExitProblems, Program.Main(["lint", "--root", root.Root]));

        File.WriteAllText(chapters, """{ "chapterItems": [ { "ChapterID": 0, "MaxValue": 80, "MinValue": 30, "InitValue": 55 } ] }""");
        Assert.Equal(Program.ExitOk, Program.Main(["lint", "--root", root.Root]));
    }
}
