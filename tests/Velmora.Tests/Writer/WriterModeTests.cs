/*
 * Tests writer mode, in which saving a story graph converts it and reloads the running game, and
 * the writer can jump, step back or change the player's state. WriterGame prepares a content copy,
 * starts the mode and then the game, and offers the edits and waits the tests use. A typical test
 * pauses the chat on a line, edits that line's label on disk, waits for the conversion and
 * compares the story, rules and panel with what they were. Further classes cover lint failures,
 * refusal outside writer mode and the parsing of converter output.
 */
using Tessary;
using Tessary.Narrel;
using Tessary.Platform;
using Velmora.Engine;
using Velmora.Engine.Headless;
using Velmora.Tests.Boot;
using Velmora.Tests.Chapters;
using Velmora.Tests.Game;

namespace Velmora.Tests.Writer;

/// <summary>The game scene in writer mode over a writable copy of the content, a new game in an empty save folder.</summary>
public sealed class WriterGame : IDisposable
{
    /// <summary>
    /// Owns the content copy and the game, so it must outlive the mode that works on them.
    /// </summary>
    private readonly BootHarness boot = new();

    /// <param name="converter">Stands in for the converter tool; null runs the tool's build.</param>
    public WriterGame(Func<string, IStoryConverter>? converter = null)
    {
        // Replaces a global service, which Dispose has to put back.
        SystemUtility.Use(new RecordingUtility());
        Localisation.InterfaceLanguage.Fresh();
        Root = boot.CopyContent();
        // The mode starts on the copied content before the game scene does, so the scene comes up
        // with writer mode already active.
        Mode = WriterMode.Start(ServiceScope.Current, Root, converter?.Invoke(StoryConverterRun.FindConverter()!));
        Game = boot.Start("Game");
        WriterDriver.Create();
        // Tests may use Chat and Panel at once only because the constructor waits here until two
        // chat lines are recorded and the panel exists, within 1200 frames.
        Game.RunUntil(() => Chat.ChatRecord.Count >= 2 && Panel != null, maxFrames: 60 * 20);
    }

    public string Root { get; }
    public WriterMode Mode { get; }
    public TestGame Game { get; }
    public ChatViewModel Chat => Game.Find<ChatViewModel>("Game");
    public LocalServerService Rules => ServiceScope.Current.Find<LocalServerService>()!;
    public WriterRules Requests => ServiceScope.Current.Get<WriterRules>()!;
    /// <summary>
    /// Looks the panel up afresh on each call and gives null while any step towards it is missing,
    /// which is what lets the constructor wait for it.
    /// </summary>
    public WriterViewModel? Panel => ServiceScope.Current.Find<ChatViewModel>()?.GameObject.Scene?.Find("Canvas/WriterPanel")?.GetComponent<WriterViewModel>();
    public string Graph(string name) => Path.Combine(Root, WriterMode.GraphFolder, name + ".graphml");

    /// <summary>Holds the chat on the line it is showing (as the open writer panel does).</summary>
    public Node Pause()
    {
        // CurrentNode can be ahead of the line on screen, so this waits until the shown item
        // belongs to it. Stopping earlier would return a node that is not yet displayed.
        Game.RunUntil(() => Chat.CurrentNode != null && Chat.CurrentItem?.myNode == Chat.CurrentNode, maxFrames: 600);
        Chat.GameStop = true;
        return Chat.CurrentNode!;
    }

    /// <summary>Changes the label of the line <paramref name="guid"/> in its graph, the way an editor saves the file.</summary>
    public void EditLabel(string graph, int guid, Func<string, string> change)
    {
        // Works on the raw text, so everything outside the one label stays byte for byte the same
        // in the string. The GUID is recorded in a data element inside its node, so the search
        // goes back from there to the node's start, then forward to the label and its closing tag.
        var path = Graph(graph);
        var xml = File.ReadAllText(path);
        int record = xml.IndexOf($">{guid}</data>", StringComparison.Ordinal);
        // Checked first because a GUID that is not found would give -1 and send the later searches
        // to the wrong place.
        Assert.True(record > 0, $"GUID {guid} is recorded in {graph}");
        int node = xml.LastIndexOf("<node ", record, StringComparison.Ordinal);
        int label = xml.IndexOf("<y:NodeLabel", node, StringComparison.Ordinal);
        int from = xml.IndexOf('>', label) + 1;
        int to = xml.IndexOf("</y:NodeLabel>", from, StringComparison.Ordinal);
        File.WriteAllText(path, xml[..from] + change(xml[from..to]) + xml[to..]);
        // Coarse file times must still show the save.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(5));
    }

    /// <summary>Puts <paramref name="prefix"/> before the text of a label (after its role name, if any).</summary>
    public static string Prefix(string label, string prefix)
    {
        // A '^' ends a role name only when it comes before the first '#'. In "Ames^Hi#x" the
        // prefix goes in at 5, after the '^'; in "Hi#a^b" the '^' belongs to the settings, so it
        // goes in at 0.
        int role = label.IndexOf('^', StringComparison.Ordinal);
        int settings = label.IndexOf('#', StringComparison.Ordinal);
        int at = role >= 0 && (settings < 0 || role < settings) ? role + 1 : 0;
        return label[..at] + prefix + label[at..];
    }

    /// <summary>
    /// Waiting for IsConverting to clear is not enough, as it is also false before the save has
    /// been noticed. So a result is needed too: a problem when one is expected, otherwise a reload
    /// count above the given one. The count is ignored when problems are expected.
    /// </summary>
    public void WaitForConversion(int reloadsBefore, bool expectProblems) =>
        Game.WaitUntil(() => !Mode.IsConverting && (expectProblems ? Mode.Problems.Count > 0 : Mode.Reloads > reloadsBefore), TimeSpan.FromSeconds(60));

    public void Dispose()
    {
        // The mode stops before the harness goes, as it works on the content the harness owns; the
        // global utility is reset last.
        Mode.Dispose();
        boot.Dispose();
        SystemUtility.Use(null);
    }
}

[Collection(EngineCollection.Name)]
public sealed class WriterModeTests : IDisposable
{
    private readonly WriterGame writer = new();

    public void Dispose() => writer.Dispose();

    private TestGame Game => writer.Game;
    private ChatViewModel Chat => writer.Chat;

    [Fact]
    public void ASavedGraphReloadsTheStoryAtTheCurrentLineWithItsNewText()
    {
        var line = writer.Pause();
        // Kept to compare by reference: a reload puts a new AllGameData in the scope, a failed one
        // leaves this object there.
        var before = ServiceScope.Current.Find<AllGameData>();
        writer.EditLabel("Chapter1", line.GUID, label => WriterGame.Prefix(label, "Rewritten: "));

        writer.WaitForConversion(0, expectProblems: false);
        Assert.Empty(writer.Mode.Problems);
        Assert.NotSame(before, ServiceScope.Current.Find<AllGameData>());
        // The same line (same GUID) is current again, now with the new text, from the store the rules use too.
        Assert.Equal(line.GUID, Chat.CurrentNode!.GUID);
        Assert.Equal("Rewritten: " + line.text, Chat.CurrentNode.text);
        Assert.Same(ServiceScope.Current.Find<AllGameData>(), writer.Rules.Story);
        // The rules must still wait for this line, or the reload would have moved the player
        // along.
        Assert.Equal(line.GUID, writer.Rules.Player.NextNode);

        // The reload is checked while the chat is held; only now may it go on, to show that the
        // new text also reaches the screen.
        Chat.GameStop = false;
        Game.RunUntil(() => Chat.CurrentItem is { WaitEnd: true } item && item.myNode?.GUID == line.GUID, maxFrames: 60 * 10);
        Assert.Contains("Rewritten: ", Chat.CurrentItem!.CenterText, StringComparison.Ordinal);
        // The panel lists the shown line with its GUID and label.
        Assert.Contains($"{line.GUID}  {line.id}  Rewritten: ", writer.Panel!.LinesText, StringComparison.Ordinal);
    }

    [Fact]
    public void ABrokenGraphKeepsTheLastGoodStoryAndListsItsErrors()
    {
        var line = writer.Pause();
        var before = ServiceScope.Current.Find<AllGameData>();
        // Names a node that does not exist in the graph, so the conversion reports an error that
        // can be found by this id.
        const string broken = "#crazy==@n999999";
        writer.EditLabel("Chapter1", line.GUID, label => label + broken);

        writer.WaitForConversion(0, expectProblems: true);
        // No reload happened, so the story object, the current line and the rules' copy must all
        // be the old ones.
        Assert.Equal(0, writer.Mode.Reloads);
        Assert.Same(before, ServiceScope.Current.Find<AllGameData>());
        Assert.Equal(line.text, Chat.CurrentNode!.text);
        // The converter wrote its documents anyway; the game still reads the copy it had.
        Assert.Equal(line.text, writer.Rules.Story.GetNodeById(line.GUID)!.text);

        var problem = Assert.Single(writer.Mode.Problems, p => p.Message.Contains("n999999", StringComparison.Ordinal));
        Assert.EndsWith("Chapter1.graphml", problem.File, StringComparison.Ordinal);
        // The problem points at the line by its graph id, while the edit found it by GUID.
        Assert.StartsWith(line.id!, problem.Node, StringComparison.Ordinal);
        var panel = writer.Panel!;
        // One frame lets the panel take up the new problem. It must open by itself, as nothing
        // here pressed a key or button.
        Game.Step(1);
        Assert.True(panel.PanelOpen);
        Assert.True(Game.FindObject("WriterPanel/Panel/Problems").ActiveInHierarchy);
        Assert.Contains("n999999", Game.Text("WriterPanel/Panel/Problems"), StringComparison.Ordinal);

        // Mending the graph reloads again.
        writer.EditLabel("Chapter1", line.GUID, label => WriterGame.Prefix(label.Replace(broken, "", StringComparison.Ordinal), "Mended: "));
        // Reloads was still 0 after the failed attempt, so 0 remains the right count to wait past.
        writer.WaitForConversion(0, expectProblems: false);
        Assert.Empty(writer.Mode.Problems);
        Assert.StartsWith("Mended: ", Chat.CurrentNode!.text, StringComparison.Ordinal);
    }

    [Fact]
    public void F2AndTheTabOpenThePanelWhichHoldsTheChatStill()
    {
        var panel = writer.Panel!;
        Assert.False(Game.FindObject("WriterPanel/Panel").ActiveInHierarchy);
        // The key and the tab button work the same switch: F2 opens the panel here and the button
        // closes it below.
        Game.Press(Velmora.Engine.Input.Key.F2);
        Game.Step(1);
        Assert.True(panel.PanelOpen && Chat.GameStop);
        Assert.True(Game.FindObject("WriterPanel/Panel").ActiveInHierarchy);
        int shown = Chat.ChatRecord.Count;
        Game.Step(10.0);
        // With the panel open no line may be added, however long the game runs on.
        Assert.Equal(shown, Chat.ChatRecord.Count);
        Game.Click("WriterPanel/ToggleButton");
        Game.Step(1);
        // False for the whole expression means both are false: closing the panel also lets the
        // chat go on.
        Assert.False(panel.PanelOpen || Chat.GameStop);
        Assert.False(Game.FindObject("WriterPanel/Panel").ActiveInHierarchy);
    }

    [Fact]
    public void StepBackRollsTheRecordsBackAndJumpGoesToAnyLine()
    {
        var story = writer.Rules.Story;
        var player = writer.Rules.Player;
        var state = writer.Rules.State;
        var bag = ServiceScope.Current.Get<BagManager>()!;
        // Stepping back needs history, so play runs until two lines are recorded; the chat is then
        // held so that the numbers read below stay put.
        Game.RunUntil(() => state.RecordItems.Count >= 2, maxFrames: 60 * 20);
        Chat.GameStop = true;
        int records = state.RecordItems.Count, next = player.NextNode, insane = player.Insane;
        var last = Chat.CurrentNode!;

        // One more line is reported, then stepped back: the position and the records are as before it.
        Chat.GameStop = false;
        // Stops at exactly one more record, so a single step back has to restore the values saved
        // above.
        Game.RunUntil(() => state.RecordItems.Count == records + 1, maxFrames: 60 * 20);
        Chat.GameStop = true;
        Assert.NotEqual(next, player.NextNode);
        Assert.Equal(WriterResult.Success, writer.Requests.StepBack());
        Assert.Equal(records, state.RecordItems.Count);
        Assert.Equal(next, player.NextNode);
        Assert.Equal(insane, player.Insane);
        // The game keeps its own state in BagManager and PlayerCharacter beside that of the rules.
        // Both sides are checked, since rolling back only one would leave them disagreeing.
        Assert.Equal(records, bag.StateMsg.RecordItems.Count);
        Assert.Equal(next, ServiceScope.Current.Get<PlayerCharacter>()!.NextNode);
        Assert.Equal(last.GUID, Chat.CurrentNode!.GUID);

        // A jump into another chapter: the line shows next, that chapter's records start empty.
        var target = story.GetSectionStartNode(1, 0)!;
        // The first child of the start node of section 1, passage 0: a line in a chapter the
        // player has not reached.
        var line = story.GetChildList(target.GUID)![0];
        Assert.Equal(WriterResult.Success, writer.Requests.Jump(line.GUID));
        Assert.Equal((1, 0, line.GUID), (player.CurrentSection, player.CurrentPassage, player.NextNode));
        Assert.Empty(state.RecordItems);
        Assert.Equal(line.GUID, Chat.CurrentNode!.GUID);
        // An unknown GUID is turned down. As it comes between the jump and the step back, the
        // checks below also show that it leaves no undo step: otherwise stepping back would end in
        // section 1.
        Assert.Equal(WriterResult.InvalidID, writer.Requests.Jump(987654321));

        // Stepping back undoes the jump too.
        Assert.Equal(WriterResult.Success, writer.Requests.StepBack());
        Assert.Equal((0, next), (player.CurrentSection, player.NextNode));
        Assert.Equal(records, state.RecordItems.Count);
    }

    [Fact]
    public void SanityChoicesAndSleepFollowTheWritersRequests()
    {
        var story = writer.Rules.Story;
        var player = writer.Rules.Player;
        var state = writer.Rules.State;
        Chat.GameStop = true;

        // Each change is read from the rules and from the game's own player, which must agree.
        Assert.Equal(WriterResult.Success, writer.Requests.SetSanity(7));
        Assert.Equal(7, player.Insane);
        Assert.Equal(7, ServiceScope.Current.Get<PlayerCharacter>()!.Insane);
        // 500 is over the limit and is cut to MaxInsane, not turned down.
        writer.Requests.SetSanity(500);
        Assert.Equal(LocalServerService.MaxInsane, player.Insane);

        var nodes = Enumerable.Range(0, story.SectionList.Count).SelectMany(s => story.GetSectionData(s)!.nodeDictionary.Values).ToList();
        // Only a node with a saveChoose value can be remembered as a choice. The first request
        // adds it, a second one for the same node removes it, and a node without the value gives
        // InvalidID.
        var remembered = nodes.First(n => !string.IsNullOrEmpty(n.saveChoose));
        Assert.Equal(WriterResult.Success, writer.Requests.ToggleChoice(remembered.GUID));
        Assert.Contains(remembered.GUID, state.ChoiceItems.Keys);
        Assert.Contains(remembered.GUID, ServiceScope.Current.Get<BagManager>()!.StateMsg.ChoiceItems.Keys);
        Assert.Equal(WriterResult.Success, writer.Requests.ToggleChoice(remembered.GUID));
        Assert.DoesNotContain(remembered.GUID, state.ChoiceItems.Keys);
        Assert.Equal(WriterResult.InvalidID, writer.Requests.ToggleChoice(nodes.First(n => string.IsNullOrEmpty(n.saveChoose)).GUID));

        // A sleep: jump to a line that ends its passage with one, let it be reported, then wake at once.
        Assert.Equal(WriterResult.NotSleeping, writer.Requests.SkipSleep());
        // Taken from section 0, on a node that ends its passage with a sleep, so the passage after
        // it can be checked by number.
        var sleep = nodes.First(n => n.EndsWithSleep && n.currentSection == 0);
        writer.Requests.Jump(sleep.GUID);
        Chat.GameStop = false;
        // Waits for both the rules and the screen, as the sleep is only complete for the player
        // when the Wait screen is up.
        Game.RunUntil(() => writer.Rules.IsWaiting && ScreenManagerEx.Instance!.CurrentStateName == "Wait", maxFrames: 60 * 20);
        Assert.Equal(WriterResult.Success, writer.Requests.SkipSleep());
        Assert.False(writer.Rules.IsWaiting);
        // Read after the sleep is skipped, when the player already stands in the next passage; the
        // player's next node must be that passage's start.
        var start = story.GetSectionStartNode(player.CurrentSection, player.CurrentPassage)!;
        Assert.Equal(sleep.currentPassage + 1, player.CurrentPassage);
        Assert.Equal(start.GUID, player.NextNode);
        // The rules wake at once, but the screen changes back to Game only when a frame has run.
        Game.Step(1);
        Assert.Equal("Game", ScreenManagerEx.Instance!.CurrentStateName);
        Game.RunUntil(() => Chat.CurrentNode?.GUID == start.GUID, maxFrames: 600);
    }
}

/// <summary>The real converter, and a linter that finds one error in whatever it is given.</summary>
public sealed class FailingLint(string converterPath) : IStoryConverter
{
    /// <summary>
    /// One fixed problem, so the test can compare the whole record and not just look for a piece of
    /// text.
    /// </summary>
    public static readonly WriterProblem Problem = new("Assets/Data/Spreadsheet/Common/Chapter1.graphml", "n2", "[node-place] currentSection names another chapter");
    private readonly StoryConverterRun tool = new(converterPath);

    public ConversionOutcome Convert(string contentRoot) => tool.Convert(contentRoot);
    /// <summary>
    /// Reports failure whatever the content. As Convert uses the real tool, a test sees a
    /// conversion that works followed by a lint that does not.
    /// </summary>
    public ConversionOutcome Lint(string contentRoot) => new(false, [Problem], []);
}

[Collection(EngineCollection.Name)]
public sealed class WriterLintTests : IDisposable
{
    /// <summary>
    /// The factory receives the path of the converter that was found and wraps it, so the graph is
    /// still really converted.
    /// </summary>
    private readonly WriterGame writer = new(path => new FailingLint(path));

    public void Dispose() => writer.Dispose();

    [Fact]
    public void AStoryWithLintErrorsGivesWayToTheLastGoodOne()
    {
        var line = writer.Pause();
        var before = ServiceScope.Current.Find<AllGameData>();
        writer.EditLabel("Chapter1", line.GUID, label => WriterGame.Prefix(label, "Unlinted: "));

        writer.WaitForConversion(0, expectProblems: true);
        Assert.Equal(FailingLint.Problem, Assert.Single(writer.Mode.Problems));
        // The edit itself is valid and converts, so only the lint error can be what keeps the old
        // story, both in the scope and in the rules.
        Assert.Same(before, ServiceScope.Current.Find<AllGameData>());
        Assert.Same(before, writer.Rules.Story);
        Assert.Equal(line.text, writer.Chat.CurrentNode!.text);
        Assert.Equal(line.GUID, writer.Chat.CurrentNode.GUID);
    }
}

/// <summary>Outside writer mode the writer's requests change nothing and the panel never appears.</summary>
[Collection(EngineCollection.Name)]
public sealed class WriterRequestsOutsideWriterModeTests : IDisposable
{
    private readonly MenuSceneHarness scene = new();

    public void Dispose() => scene.Dispose();

    [Fact]
    public void EveryWriterRequestIsRefused()
    {
        var rules = scene.Service;
        var requests = ServiceScope.Current.Get<WriterRules>()!;
        requests.Attach();
        // Taken before the requests, to show below that none of them changed the player or the
        // records.
        int next = rules.Player.NextNode, insane = rules.Player.Insane, records = rules.State.RecordItems.Count;
        // A real line of the story, so a refused jump cannot be put down to a bad GUID.
        var start = rules.Story.GetSectionStartNode(1, 0)!;

        Assert.Equal(WriterResult.Refused, requests.Jump(start.GUID));
        Assert.Equal(WriterResult.Refused, requests.SetSanity(insane + 10));
        Assert.Equal(WriterResult.Refused, requests.StepBack());
        Assert.Equal(WriterResult.Refused, requests.SkipSleep());
        Assert.Equal(WriterResult.Refused, requests.ToggleChoice(start.GUID));
        Assert.Equal((next, insane, records), (rules.Player.NextNode, rules.Player.Insane, rules.State.RecordItems.Count));
        // A refused request must not leave an undo step either.
        Assert.Equal(0, requests.UndoCount);
        // Gives the scene time to create a panel before its absence is checked.
        scene.Game.Step(10);
        Assert.Null(scene.Chat.GameObject.Scene!.Find("Canvas/WriterPanel"));
    }
}

public sealed class ConverterOutputTests
{
    /// <summary>
    /// Parse has to split on the right colons: "Rain: comes" holds one inside its quotes, and the
    /// message may hold more. The rule in brackets moves to the front of the message. Without a
    /// node that field is empty; without a file the name is story_converter; and "stopped" is taken
    /// from before the file name and put back at the start of the message.
    /// </summary>
    [Theory]
    [InlineData("Assets/Data/Spreadsheet/Common/Chapter1.graphml: node n2 \"Rain: comes\": error [reference]: crazy: @n9: no node n9",
        "Assets/Data/Spreadsheet/Common/Chapter1.graphml", "n2 \"Rain: comes\"", "[reference] crazy: @n9: no node n9")]
    [InlineData("Chapter2.graphml: error [document]: broken", "Chapter2.graphml", "", "[document] broken")]
    [InlineData("stopped: Chapter1.graphml: line 3, position 7: unexpected end", "Chapter1.graphml", "", "stopped: line 3, position 7: unexpected end")]
    [InlineData("error: no graphs to convert", "story_converter", "", "no graphs to convert")]
    public void ErrorLinesNameTheFileTheNodeAndTheMessage(string line, string file, string node, string message) =>
        Assert.Equal(new WriterProblem(file, node, message), StoryConverterRun.Parse(line));

    /// <summary>
    /// Lines that are not errors give null. The summary line contains "2 errors" and must still not
    /// be taken for one, so looking for the word alone would be wrong.
    /// </summary>
    [Theory]
    [InlineData("Chapter1.graphml: node n4 \"A line\": warning [dead-end]: the game is over here")]
    [InlineData("3 sections, 654 nodes, 8 files written (12 unchanged), 2 errors, 0 warnings")]
    [InlineData("recorded GUIDs in Chapter1.graphml (commit it with the documents)")]
    public void OtherLinesAreNoErrors(string line) => Assert.Null(StoryConverterRun.Parse(line));
}
