/*
 * Checks the rules of LocalServerService one report at a time, on tiny stories built for each
 * case. A test starts a RulesHarness with a story and one sanity band (max, min, init) per
 * section, places the player just before a node, and calls SaveCurrentNode. It then reads the
 * result from the server's player and state, from the client copies filled by pushes, or from the
 * ordered event log. Waits are tested by advancing the harness clock and stepping frames, and
 * reloads by restarting the service on the same save folder.
 */
using Tessary.Narrel;
using Velmora.Engine;

namespace Velmora.Tests.Game;

[Collection(EngineCollection.Name)]
public class LocalServerServiceTests
{
    private const int Right = (int)TextPosition.Right;

    // Section 0: passages at 10, 20, 30; section 1: one passage at 40.
    private static StoryFixture Chain(object? fields = null) => new StoryFixture()
        .Section(10, 20, 30)
        .Node(10, null, 11)
        .Node(11, fields, 12)
        .Node(12)
        .Node(20, null, 21)
        .Node(21, new { textPosition = Right })
        .Node(30)
        .Section(40)
        .Node(40);

    /// <summary>
    /// The change is added first and then clamped: 95 + 10 = 105 becomes 100, 3 - 10 = -7 becomes
    /// 0, and 50 - 5 stays 45.
    /// </summary>
    [Theory]
    [InlineData(95, 10, 100)]
    [InlineData(3, -10, 0)]
    [InlineData(50, -5, 45)]
    public void SanityStaysWithinZeroAndHundred(int before, int change, int after)
    {
        // A band from -1 to 101 holds both clamped ends, so no sanity branch can interfere with
        // the result.
        using var h = RulesHarness.Start(Chain(new { insane = change }), (101, -1, 50), (101, -1, 50));
        h.Place(0, 0, 10, 11, before);

        h.Rules.SaveCurrentNode(11);

        Assert.Equal(after, h.Player.Insane);
        Assert.Equal(after, h.ClientPlayer.Insane);
    }

    /// <summary>
    /// The field is in minutes. A tiny value (0.0005) goes on to the child 12, values up to 1.0 end
    /// the passage at once so that passage 1 starts at 20, and longer ones put the story to sleep.
    /// </summary>
    [Theory]
    [InlineData(0.0005, SaveNodeResult.Success, 0, 12, 0)]
    [InlineData(0.5, SaveNodeResult.Success, 1, 20, 0)]
    [InlineData(1.0, SaveNodeResult.Success, 1, 20, 0)]
    [InlineData(1.5, SaveNodeResult.Wait, 0, 11, 90000)]
    [InlineData(2.01, SaveNodeResult.Wait, 0, 11, 120000)]
    public void EndWaitTimeContinuesEndsOrSleeps(double endWaitTime, SaveNodeResult result, int passage, int next, long delayMs)
    {
        using var h = RulesHarness.Start(Chain(new { endWaitTime }), (100, 0, 50), (100, 0, 50));
        h.Place(0, 0, 10, 11);

        h.Rules.SaveCurrentNode(11);

        // The reply is the last event of a report, after the pushes.
        Assert.Equal($"save 11 {result}", h.Events[^1]);
        Assert.Equal((passage, next), (h.Player.CurrentPassage, h.Player.NextNode));
        var notifications = h.Device.Notifications;
        if (delayMs == 0)
        {
            Assert.Empty(notifications);
            Assert.False(h.Rules.IsWaiting);
            return;
        }
        // A sleep is stored as a position whose current and next node are the same, here 11 and
        // 11.
        Assert.Equal(11, h.Player.CurrentNode);
        Assert.Equal(TimeSpan.FromMinutes(endWaitTime), h.Rules.PendingWait!.Delay);
        var sent = Assert.Single(notifications);
        // The notification takes whole seconds while the pending wait keeps the exact time: 2.01
        // minutes is 120.6 seconds, and the notification is sent with 120.
        Assert.Equal((delayMs / 1000, false), (sent.DelaySecond, sent.Repeat));
        Assert.Equal(("Velmora", LocalServerService.WakeUpTitle, LocalServerService.WakeUpText), (sent.AppName, sent.Title, sent.Content));
    }

    [Fact]
    public void ReportPushesPlayerThenStateThenReplies()
    {
        using var h = RulesHarness.Start(Chain(), (100, 0, 50), (100, 0, 50));
        h.Place(0, 0, 10, 11);
        // Drops what the start and the placing logged, so the list compared below holds the events
        // of this one report.
        h.Events.Clear();

        h.Rules.SaveCurrentNode(11);

        Assert.Equal(["push player", "push state", "save 11 Success"], h.Events);
        // The client copies are filled only from the pushed buffers, so these values show that the
        // pushes carried the position and record after the change.
        Assert.Equal((11, 12), (h.ClientPlayer.CurrentNode, h.ClientPlayer.NextNode));
        Assert.True(h.ClientState.RecordItems.ContainsKey(11));
    }

    [Fact]
    public void UnknownNodeRepliesInvalidIdAndChangesNothing()
    {
        using var h = RulesHarness.Start(Chain(), (100, 0, 50), (100, 0, 50));
        h.Place(0, 0, 10, 11);
        h.Events.Clear();

        h.Rules.SaveCurrentNode(999);

        // A refused report sends a reply but no push, and the server's position stays where it
        // was.
        Assert.Equal(["save 999 InvalidID"], h.Events);
        Assert.Equal(11, h.Player.NextNode);
    }

    [Theory]
    [InlineData(20, 1)]   // first child is the player's answer
    [InlineData(12, 0)]   // no children: a dead end
    public void NextNodeIsChoiceOrDeadEnd(int reported, int next)
    {
        using var h = RulesHarness.Start(Chain(), (100, 0, 50), (100, 0, 50));
        // Node 20 starts passage 1 and node 12 lies in passage 0, so the passage is set to match.
        // Node 20's child 21 has the Right text position, which gives 1 for an open choice; node
        // 12 has no child, which gives 0.
        h.Place(0, reported == 20 ? 1 : 0, 0, reported);

        h.Rules.SaveCurrentNode(reported);

        Assert.Equal(next, h.Player.NextNode);
    }

    [Theory]
    [InlineData(80, 60)]  // above the band: crazy branch
    [InlineData(10, 70)]  // below the band: bad branch
    [InlineData(50, 12)]  // in the band: first child
    public void SanityOutOfBandTakesItsBranch(int insane, int next)
    {
        var story = new StoryFixture().Section(10)
            .Node(10, null, 11)
            .Node(11, new { crazyNodes = new[] { 60 }, badNodes = new[] { 70 } }, 12)
            .Node(12).Node(60).Node(70);
        // The band runs from 30 to 70, so 80 lies above it, 10 below it and 50 inside.
        using var h = RulesHarness.Start(story, (70, 30, 50));
        h.Place(0, 0, 10, 11, insane);

        h.Rules.SaveCurrentNode(11);

        Assert.Equal(next, h.Player.NextNode);
    }

    [Fact]
    public void AboveTheBandWithoutCrazyNodesNeverConsultsBadNodes()
    {
        var story = new StoryFixture().Section(10)
            .Node(10, null, 11)
            .Node(11, new { badNodes = new[] { 70 } }, 12)
            .Node(12).Node(70);
        // The band is deliberately inverted: with max 70 and min 90, a sanity of 80 is both above
        // the max and below the min. Getting 12 and not 70 shows that the max test decides alone,
        // even when there are no crazy nodes to jump to.
        using var h = RulesHarness.Start(story, (70, 90, 50));
        h.Place(0, 0, 10, 11, 80);

        h.Rules.SaveCurrentNode(11);

        Assert.Equal(12, h.Player.NextNode);
    }

    [Theory]
    [InlineData(new[] { 50 }, 61)]         // only B remembered: B's target
    [InlineData(new[] { 49, 50 }, 61)]     // A remembered but its target is missing: B is tried
    [InlineData(new int[0], 12)]           // nothing remembered: first child
    public void CheckSkipJumpsToTheFirstRememberedTargetThatExists(int[] remembered, int next)
    {
        var story = new StoryFixture().Section(10)
            .Node(10, null, 11)
            .Node(11, new { checkSkip = new Dictionary<int, int> { [49] = 999, [50] = 61 } }, 12)
            .Node(12).Node(49, new { saveChoose = "A" }).Node(50, new { saveChoose = "B" }).Node(61);
        using var h = RulesHarness.Start(story, (100, 0, 50));
        // Reporting a node that has saveChoose is what makes the service remember it, so each
        // listed node is placed as next and reported before the real case begins.
        foreach (int guid in remembered)
        {
            h.Place(0, 0, 0, guid);
            h.Rules.SaveCurrentNode(guid);
        }
        // Those reports moved the player, so the position is put back in front of node 11.
        h.Place(0, 0, 10, 11);

        h.Rules.SaveCurrentNode(11);

        Assert.Equal(next, h.Player.NextNode);
        // The error is logged exactly when 49 is remembered, since its target 999 does not exist
        // in the story. With only 50 remembered, or nothing, no missing target is met.
        Assert.Equal(remembered.Contains(49), h.Game.Log.Contains(LogLevel.Error, LocalServerService.MissingJumpTarget));
    }

    [Fact]
    public void NodeEffectsAreRecorded()
    {
        var story = new StoryFixture().Section(10)
            .Node(10, null, 11)
            .Node(11, new { achievementID = "Found", saveNode = true, bgm = "bgm_a", saveChoose = "x" }, 12)
            .Node(12, new { bgm = "bgm_b", endBgm = "stop" }, 13)
            .Node(13);
        using var h = RulesHarness.Start(story, (100, 0, 50));
        h.Place(0, 0, 10, 11);

        h.Rules.SaveCurrentNode(11);
        Assert.Equal(("bgm_a", 11), (h.Player.MusicName, h.Player.ReturnNode));
        // Node 11 is reported twice on purpose. The repeat must not add a second record, so the
        // indexes at the end are 0 for node 11 and 1 for node 12.
        h.Rules.SaveCurrentNode(11);
        h.Rules.SaveCurrentNode(12);

        // Node 12 sets bgm and endBgm together, and the stop wins: the music name ends up empty,
        // not "bgm_b".
        Assert.Equal("", h.Player.MusicName);
        Assert.Equal(MissionState.Completed, h.ClientState.AchieveItems["Found"].State);
        Assert.True(h.ClientState.ChoiceItems.ContainsKey(11));
        Assert.Equal([0, 1], h.State.RecordItems.Values.Select(r => r.Index).Order());
    }

    [Theory]
    // passage ended -> section, passage, unlocked section/passage, start node, records kept, sanity
    [InlineData(1, 0, 2, 0, 2, 30, true, 50)]   // middle passage: only the passage moves on
    [InlineData(2, 1, 0, 1, 0, 40, false, 33)]  // last passage: next section, records cleared, unlocked
    public void EndingAPassageStartsTheNext(int passage, int section, int newPassage, int unlockSection, int unlockPassage,
        int start, bool recordsKept, int insane)
    {
        // A wait of 0.5 minutes ends the passage at once. The passage that ends is the one in the
        // player's position, not the one node 11 was written under, so a single story serves both
        // cases.
        using var h = RulesHarness.Start(Chain(new { endWaitTime = 0.5 }), (100, 0, 50), (100, 0, 33));
        h.Place(0, passage, 10, 11, insane: 70);
        h.Player.UnlockSection = 0;
        h.Player.UnlockPassage = 0;
        // This record stands for earlier history: it survives a move within the section and is
        // cleared when a new section starts.
        h.State.AddRecordItem(10);

        h.Rules.SaveCurrentNode(11);

        Assert.Equal((section, newPassage), (h.Player.CurrentSection, h.Player.CurrentPassage));
        Assert.Equal((unlockSection, unlockPassage), (h.Player.UnlockSection, h.Player.UnlockPassage));
        Assert.Equal((start, start), (h.Player.NextNode, h.Player.ReturnNode));
        Assert.Equal(recordsKept, h.State.RecordItems.ContainsKey(10));
        // Sanity restarts at the init value of the section being entered, even within the same
        // section: 70 becomes 50 in section 0 and 33 in section 1.
        Assert.Equal(insane, h.Player.Insane);
    }

    /// <summary>
    /// The wait is 30 minutes. After 10 minutes away 20 are left and the sleep resumes; after 40 it
    /// is over, and the start itself moves to passage 1 at node 20.
    /// </summary>
    [Theory]
    [InlineData(10, 20, false)]
    [InlineData(40, 0, true)]
    public void RestartDuringAWaitResumesOrStartsTheNextPassage(int minutesAway, int minutesLeft, bool nextPassage)
    {
        using var h = RulesHarness.Start(Chain(new { endWaitTime = 30.0 }), (100, 0, 50), (100, 0, 50));
        h.Place(0, 0, 10, 11);
        h.Rules.SaveCurrentNode(11);
        Assert.True(h.Rules.IsWaiting);

        h.Game.Clock.Advance(TimeSpan.FromMinutes(minutesAway));
        h.Restart();

        if (nextPassage)
        {
            Assert.False(h.Rules.IsWaiting);
            Assert.Equal((1, 20), (h.Player.CurrentPassage, h.Player.NextNode));
            return;
        }
        // The last argument is a precision of one decimal place, which absorbs the small time that
        // passes between saving and restarting.
        Assert.Equal(TimeSpan.FromMinutes(minutesLeft).TotalSeconds, h.Rules.PendingWait!.Delay.TotalSeconds, 1);
        h.Events.Clear();
        // Stops five seconds short of the end to show that nothing fires early; the six seconds
        // added later pass the deadline.
        h.Game.Clock.Advance(TimeSpan.FromMinutes(minutesLeft) - TimeSpan.FromSeconds(5));
        h.Game.Step(2);
        Assert.Empty(h.Events);
        h.Game.Clock.Advance(TimeSpan.FromSeconds(6));
        h.Game.Step(2);
        // When a wait ends on its own, the player push comes before the notice, so a handler that
        // gets "wait done 20" already finds node 20 in the client's model.
        Assert.Equal(["push player", "wait done 20"], h.Events);
        Assert.Equal(20, h.ClientPlayer.NextNode);
    }

    [Fact]
    public void WaitingOnANodeThatLeftTheStoryStartsTheNextPassage()
    {
        using var h = RulesHarness.Start(Chain(), (100, 0, 50), (100, 0, 50));
        // Equal current and next nodes make this a sleep, on a node the story does not have. Its
        // wait time cannot be looked up, so the restart ends the sleep, starts the next passage
        // and logs a warning naming the node.
        h.Place(0, 0, 555, 555);
        h.Restart();

        Assert.Equal((1, 20), (h.Player.CurrentPassage, h.Player.NextNode));
        Assert.Contains(h.Game.Log.Messages(LogLevel.Warning), m => m.Contains("555", StringComparison.Ordinal));
    }

    [Fact]
    public void ChooseSectionCancelsAWait()
    {
        using var h = RulesHarness.Start(Chain(new { endWaitTime = 2.0 }), (100, 0, 50), (100, 0, 44));
        h.Place(0, 0, 10, 11);
        h.Rules.SaveCurrentNode(11);
        h.Events.Clear();

        h.Rules.ChooseSection(1, 0);
        // Five minutes is well past the two-minute wait, so a timer that was still alive would add
        // a "wait done" entry to the list below.
        h.Game.Clock.Advance(TimeSpan.FromMinutes(5));
        h.Game.Step(5);

        Assert.Equal(["push player", "push state", "section 1 0"], h.Events);
        Assert.Equal((1, 0, 40, 44, ""), (h.Player.CurrentSection, h.Player.CurrentPassage, h.Player.ReturnNode, h.Player.Insane, h.Player.MusicName));
        // The position moves to the passage's start, so a restart before its first line resumes there, not asleep.
        Assert.Equal((0, 40), (h.Player.CurrentNode, h.Player.NextNode));
        Assert.False(h.Rules.IsWaiting);
    }

    [Fact]
    public void SecondWaitIsRefusedAndTheFirstStays()
    {
        using var h = RulesHarness.Start(Chain(), (100, 0, 50));
        h.Rules.DoStartNodeWaitTask(TimeSpan.FromSeconds(10));
        var first = h.Rules.PendingWait;

        // While one wait is pending, a second request logs an error and leaves the 10-second wait
        // in place; it neither replaces nor extends it.
        h.Rules.DoStartNodeWaitTask(TimeSpan.FromSeconds(99));

        Assert.Same(first, h.Rules.PendingWait);
        Assert.Contains("Task is already started", h.Game.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void AccountRequestsAnswerOfflineAndNamesNeedTheNetwork()
    {
        using var h = RulesHarness.Start(Chain(), (100, 0, 50));
        h.Events.Clear();

        h.Rules.SetUsername("x");
        h.Rules.SetUserIcon("y");

        // Both requests get an answer straight away without a frame being stepped, and nothing is
        // pushed.
        Assert.Equal(["username NeedOnline", "icon NeedOnline"], h.Events);
    }
}
