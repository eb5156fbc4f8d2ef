using Tessary.Platform;
using Tessary;
using Tessary.Narrel;
using Velmora.Engine;
using Velmora.Engine.Headless;
using Velmora.Tests.Chapters;

namespace Velmora.Tests.Ending;

/// <summary>Every node of the shipped story, for finding the lines a test needs by their text.</summary>
internal static class StoryNodes
{
    public static IEnumerable<Node> All(AllGameData story)
    {
        var seen = new HashSet<int>();
        var queue = new Queue<Node>();
        for (int s = 0; s < story.SectionList.Count; s++)
            for (int p = 0; p < story.SectionList[s].passageList.Count; p++)
                if (story.GetSectionStartNode(s, p) is { } start) queue.Enqueue(start);
        while (queue.Count > 0)
        {
            var node = queue.Dequeue();
            if (!seen.Add(node.GUID)) continue;
            yield return node;
            foreach (var child in story.GetChildList(node.GUID) ?? []) queue.Enqueue(child);
        }
    }

    public static Node ByText(AllGameData story, string start) => All(story).First(n => n.text?.StartsWith(start, StringComparison.Ordinal) == true);

    public static Node ParentOf(AllGameData story, Node node) =>
        All(story).First(n => story.GetChildList(n.GUID)?.Any(c => c.GUID == node.GUID) == true);
}

/// <summary>The chat's reading time, the hesitation bubble, the achievement banner and the ending card, on the game scene with the real rules.</summary>
[Collection(EngineCollection.Name)]
public sealed class StoryScreensTests : IDisposable
{
    private readonly MenuSceneHarness scene = new();
    private readonly TestGame game;

    public StoryScreensTests() => game = scene.Game;

    public void Dispose() => scene.Dispose();

    private ChatViewModel Chat => scene.Chat;
    private AllGameData Story => AllGameData.Instance;

    // Puts the rules (and so the client and the chat) on a position, as a save resumed there would.
    private void Place(int current, int next)
    {
        var player = scene.Service.Player;
        player.CurrentNode = current;
        player.NextNode = next;
        scene.Service.SyncPlayer();
    }

    [Theory]
    [InlineData(null)]
    [InlineData("click")]
    [InlineData("Enter")]
    [InlineData("Space")]
    public void The_last_line_of_a_passage_stays_readable_before_the_sleep_unless_tapped(string? tap)
    {
        var last = StoryNodes.All(Story).First(n => n.EndsWithSleep && (n.text?.Length ?? 0) > 20);
        var before = StoryNodes.ParentOf(Story, last);
        Chat.ResetForPassage();
        Place(StoryNodes.ParentOf(Story, before).GUID, before.GUID);
        game.RunUntil(() => Chat.CurrentNode == before && Chat.IsHoldingLine, maxFrames: 60 * 20);
        game.RunUntil(() => Chat.CurrentNode == last && Chat.IsHoldingLine, maxFrames: 60 * 20);
        Assert.Equal(last.text, Chat.CurrentItem!.myNode!.text);

        if (tap != null)
        {
            if (tap == "click") game.Click("Canvas/GamePanel/Shaker/ChatScroll");
            else game.Press(Enum.Parse<Velmora.Engine.Input.Key>(tap));
            game.Step(2);
            Assert.Contains(last.GUID, scene.Reported);
            return;
        }
        // Its written pause alone is a fifth of a second; it is held for its reading time.
        game.Step(ChatViewModel.MinLastLineTime - 0.3);
        Assert.DoesNotContain(last.GUID, scene.Reported);
        Assert.False(scene.Game.FindObject("Canvas/WaitPanel").ActiveSelf);
        game.Step(0.5 + (last.text!.Length / ChatViewModel.ReadingLettersPerSecond));
        Assert.Contains(last.GUID, scene.Reported);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_notifications_setting_decides_whether_a_sleep_leaves_a_wake_up_notice(bool notify)
    {
        new GameSettings().Notifications = notify;
        var device = Assert.IsType<Velmora.Tests.Game.RecordingUtility>(SystemUtility.Instance.Implementation);
        var last = StoryNodes.All(Story).First(n => n.EndsWithSleep);
        scene.Service.ChooseSection(last.currentSection, last.currentPassage);
        game.Step(1);
        Chat.ResetForPassage();
        Chat.DisplayNode(last);
        game.RunUntil(() => scene.Reported.Contains(last.GUID), maxFrames: 60 * 20);

        Assert.True(scene.Service.IsWaiting, "the sleep begins either way");
        Assert.Equal(notify ? 1 : 0, device.Notifications.Count);
    }

    [Theory]
    [InlineData(TextSpeed.Slow, 1.5f)]
    [InlineData(TextSpeed.Normal, 1f)]
    [InlineData(TextSpeed.Fast, 0.5f)]
    public void Text_speed_scales_how_long_a_line_types_and_stays(TextSpeed speed, float scale)
    {
        new GameSettings().TextSpeed = speed;
        var line = new Node { GUID = 5, text = "Short.", showTime = 0.4f };
        Assert.Equal(0.4f * scale, Chat.HoldTime(line, 0), 3);
        // A passage's last line keeps at least its reading time, at the same pace.
        var last = new Node { GUID = 6, text = "Short.", showTime = 0.2f, endWaitTime = 30 };
        Assert.Equal(ChatViewModel.MinLastLineTime * scale, Chat.HoldTime(last, 0), 3);
    }

    [Fact]
    public void A_hesitation_answer_leaves_no_typing_bubble_behind_and_resuming_at_it_shows_one()
    {
        var answer = StoryNodes.ByText(Story, "You're lying, Lucienne.");
        Assert.Equal("hesitate", answer.specialNode);
        var question = StoryNodes.ParentOf(Story, answer);
        int Waiting() => Chat.ChatRecord.Count(i => i.KeepRight && i.ShowWait);

        Chat.ResetForPassage();
        Place(question.GUID, Config.ChoiceNode);
        game.RunUntil(() => Chat.ShowChoice && Chat.CanChoose, maxFrames: 60 * 10);
        Assert.Equal(1, Waiting());

        int index = Chat.ChoiceNodes.ToList().FindIndex(n => n.GUID == answer.GUID);
        game.Step(1);
        Chat.Answers[index].Button.Execute();
        game.Step(1);
        Assert.Equal(0, Waiting());
        Assert.Contains(Chat.ChatRecord, i => i.myNode == answer && !i.ShowWait);
    }

    // A line of the story in one style with a written pause before it; a letter-by-letter one types for seconds.
    private Node LineIn(ShowType style) => StoryNodes.All(Story).First(n => n.showType == style
        && n.textPosition is TextPosition.Left or TextPosition.Center && n.waitTime >= 0.5f && n.showTime > 0 && !n.EndsPassage
        && (style != ShowType.Word || n.text!.Length / (float)Math.Max(1, n.wordsPerSecond) > n.showTime + 2));

    private void Tap() => game.Press(Velmora.Engine.Input.Key.Enter);

    [Theory]
    [InlineData(true, "tap")]
    [InlineData(true, "wait")]
    [InlineData(false, "tap")]
    public void A_tap_completes_a_line_typing_letter_by_letter_when_taps_show_lines_at_once(bool atOnce, string then)
    {
        new GameSettings().TapToReveal = atOnce;
        var line = LineIn(ShowType.Word);
        string full = ChatItemModel.ShownText(line);
        Chat.ResetForPassage();
        Place(StoryNodes.ParentOf(Story, line).GUID, line.GUID);
        game.RunUntil(() => Chat.CurrentItem is { IsTyping: true, myNode: var n } && n == line, maxFrames: 60 * 20);
        var item = Chat.CurrentItem!;
        var size = item.BgSize;
        game.Step(0.3);

        Tap();
        if (!atOnce)
        {
            // Off: typing runs its course, and a tap in it does not report the line either.
            Assert.True(item.IsTyping);
            Assert.NotEqual(full, item.CenterText);
            Tap();
            game.Step(1);
            Assert.DoesNotContain(line.GUID, scene.Reported);
            return;
        }
        Assert.False(item.IsTyping);
        Assert.Equal(full, item.CenterText);
        Assert.Equal(size, item.BgSize);
        Assert.True(Chat.IsHoldingLine, "the shown line is held, not reported by the same tap");
        Assert.DoesNotContain(line.GUID, scene.Reported);
        if (then == "tap")
        {
            Tap();
            game.Step(1);
        }
        else
        {
            // Its written hold (and one letter's pause) follows; the letters the tap skipped are not waited out.
            game.Step(line.showTime + 0.2);
        }
        Assert.Contains(line.GUID, scene.Reported);
        Assert.Equal(full, item.CenterText);
    }

    // "scroll": tapped as the bubble is added, while the chat scrolls to it; "pause": tapped in the written pause
    // before its text, the typing indicator showing (the arrival takes at most about 0.4 s, the pause at least 0.5 s).
    [Theory]
    [InlineData(ShowType.Paragraph, true, "scroll")]
    [InlineData(ShowType.Word, true, "scroll")]
    [InlineData(ShowType.Word, true, "pause")]
    [InlineData(ShowType.Paragraph, false, "scroll")]
    [InlineData(ShowType.Word, false, "scroll")]
    public void A_tap_on_a_line_still_on_its_way_shows_it_whole_when_taps_show_lines_at_once(ShowType style, bool atOnce, string when)
    {
        new GameSettings().TapToReveal = atOnce;
        var line = LineIn(style);
        string full = ChatItemModel.ShownText(line);
        Chat.ResetForPassage();
        Place(StoryNodes.ParentOf(Story, line).GUID, line.GUID);
        game.RunUntil(() => Chat.CurrentItem?.myNode == line, maxFrames: 60 * 5);
        var item = Chat.CurrentItem!;
        if (when == "pause") game.Step(0.55);
        Assert.True(item.ShowWait);

        Tap();
        if (!atOnce)
        {
            // Off: the scroll and the written pause before the text keep their time, and the line comes in its own style.
            game.Step(0.3);
            Assert.True(item.ShowWait);
            game.RunUntil(() => item.WaitEnd, maxFrames: 60 * 5);
            Assert.Equal(style == ShowType.Word, item.IsTyping);
            return;
        }
        // One tap shows the whole text in any style, in the bubble's final size; the line is then held for its own
        // hold, not reported by the same tap nor kept for the letters it skipped.
        Assert.False(item.ShowWait);
        Assert.Equal(0, Chat.ChatScrollbar);
        Assert.False(item.IsTyping);
        Assert.Equal(full, item.CenterText);
        var size = item.BgSize;
        Assert.True(Chat.IsHoldingLine, "the shown line is held");
        game.Step(Math.Max(0, line.showTime - 0.1));
        Assert.DoesNotContain(line.GUID, scene.Reported);
        Assert.Equal((full, size), (item.CenterText, item.BgSize));
        game.Step(0.2);
        Assert.Contains(line.GUID, scene.Reported);
        // The scroll the line's arrival had set up does not bring it in (or type it) a second time.
        game.Step(0.5);
        Assert.Single(scene.Reported, id => id == line.GUID);
        Assert.Equal((full, size), (item.CenterText, item.BgSize));
    }

    [Fact]
    public void An_answer_set_reached_while_the_last_answers_sanity_effect_plays_stays_open()
    {
        bool Answers(Node n) => Story.GetChildList(n.GUID) is { Count: > 1 } c && c.All(a => a.textPosition == TextPosition.Right);
        var question = StoryNodes.All(Story).First(n => Answers(n) && Story.GetChildList(n.GUID)!.Any(a => a.insane != 0));
        var later = StoryNodes.All(Story).First(n => n != question && Answers(n)
            && Story.GetChildList(n.GUID)!.All(a => a.insane == 0 && a.skipWaitTime == 0 && string.IsNullOrEmpty(a.specialNode)));
        Chat.ResetForPassage();
        Place(question.GUID, Config.ChoiceNode);
        game.RunUntil(() => Chat.ShowChoice && Chat.CanChoose, maxFrames: 60 * 10);
        int index = Chat.ChoiceNodes.ToList().FindIndex(n => n.insane != 0);
        Chat.Answers[index].Button.Execute();
        game.Step(0.3);

        // Tapped on, the story reaches the next set before the effect on the chosen button is over.
        Chat.ResetForPassage();
        Place(later.GUID, Config.ChoiceNode);
        game.RunUntil(() => Chat.ShowChoice && Chat.CanChoose, maxFrames: 60 * 10);
        game.Step(ChatViewModel.InsaneEffectTime);
        Assert.True(Chat.ShowChoice);
        Assert.Equal(Story.GetChildList(later.GUID)!.Select(n => n.GUID), Chat.ChoiceNodes.Select(n => n.GUID));
    }

    // The second achievement earned within the first's shorter time (it waits for it), or after it (the first goes
    // at once).
    [Theory]
    [InlineData(0.0)]
    [InlineData(2.5)]
    public void Two_achievements_earned_close_together_are_both_shown_in_turn_and_briefly_while_one_waits(double pause)
    {
        // Two answers earning different achievements, each under a plain question (no countdown, no extra bubble).
        bool Plain(Node question) => Story.GetChildList(question.GUID) is { Count: > 0 } c
            && c.All(a => a.textPosition == TextPosition.Right && a.skipWaitTime == 0 && string.IsNullOrEmpty(a.specialNode));
        var earning = StoryNodes.All(Story)
            .Where(n => n.textPosition == TextPosition.Right && !string.IsNullOrEmpty(n.achievementID))
            .Select(n => (answer: n, question: StoryNodes.ParentOf(Story, n)))
            .Where(p => Plain(p.question))
            .DistinctBy(p => p.answer.achievementID)
            .Take(2).ToList();
        Assert.Equal(2, earning.Count);

        // What the banner shows, frame by frame: each text it showed and for how long, and how often it came up.
        var shown = new List<(string Text, double Seconds)>();
        bool wasUp = false;
        int frames = 0, raised = 0;
        bool Watch()
        {
            frames++;
            if (Chat.ShowAchieve && !wasUp) raised++;
            if (Chat.ShowAchieve && (!wasUp || shown[^1].Text != Chat.AchieveText)) shown.Add((Chat.AchieveText, game.FrameStep));
            else if (Chat.ShowAchieve) shown[^1] = (shown[^1].Text, shown[^1].Seconds + game.FrameStep);
            wasUp = Chat.ShowAchieve;
            return false;
        }
        void Answer((Node answer, Node question) pick)
        {
            scene.Service.ChooseSection(pick.question.currentSection, pick.question.currentPassage);
            Chat.ResetForPassage();
            Place(pick.question.GUID, Config.ChoiceNode);
            game.RunUntil(() => Watch() || (Chat.ShowChoice && Chat.CanChoose), maxFrames: 60 * 10);
            int index = Chat.ChoiceNodes.ToList().FindIndex(n => n.GUID == pick.answer.GUID);
            Assert.True(index >= 0, $"the answers of {pick.question.GUID} are shown");
            Chat.Answers[index].Button.Execute();
        }

        void Run(double seconds)
        {
            for (int i = 0; i < seconds / game.FrameStep; i++)
            {
                game.Step();
                Watch();
            }
        }

        Answer(earning[0]);
        int firstAt = frames;
        Run(pause);
        Answer(earning[1]);
        double between = (frames - firstAt) * game.FrameStep;
        Assert.InRange(between, pause, pause + 1);
        Run(10);

        var texts = ServiceScope.Current.Get<StoryText>()!;
        Assert.Equal(earning.Select(p => texts.Achievement(p.answer.achievementID!)), shown.Select(s => s.Text));
        // Each came up on its own (the banner went down between them), so the second played its entrance.
        Assert.Equal(2, raised);
        // The first gave way once the second was waiting and it had stayed the shorter time; the last stayed its full time.
        double first = Math.Max(ChatViewModel.AchieveQueuedBannerTime, between);
        Assert.InRange(shown[0].Seconds, first - 0.1, first + 0.1);
        Assert.InRange(shown[1].Seconds, ChatViewModel.AchieveBannerTime - 0.1, ChatViewModel.AchieveBannerTime + 0.1);
        Assert.False(Chat.ShowAchieve);
    }

    [Fact]
    public void The_ending_card_names_the_ending_counts_what_was_found_and_plays_again()
    {
        var endings = Endings.Of(Story);
        Assert.Equal(["Closed File", "The Right Hour", "The Wrong Hour"], endings.Order(StringComparer.Ordinal));
        int section = Story.SectionList.Count - 1, passage = Story.SectionList[section].passageList.Count - 1;
        var named = StoryNodes.All(Story).First(n => n.achievementID == "The Wrong Hour");
        var end = StoryNodes.All(Story).First(n => n.text?.StartsWith("THE END. The Wrong Hour", StringComparison.Ordinal) == true);
        scene.Service.ChooseSection(section, passage);
        scene.Service.SaveCurrentNode(named.GUID);
        Chat.ResetForPassage();
        Chat.DisplayNode(end);

        game.RunUntil(() => game.FindObject("Canvas/EndingCard").ActiveSelf, maxFrames: 60 * 20);
        game.Step(1);
        // The line naming the ending was readable first, and the card does not hide what it said.
        Assert.Equal("The Wrong Hour", game.Text("EndingCard/Card/Title"));
        Assert.Equal("Endings found: 1 / 3", game.Text("EndingCard/Card/Endings"));
        int total = Story.SectionList.Sum(s => s.achieveList.Count);
        Assert.Equal($"Achievements earned: 1 / {total}", game.Text("EndingCard/Card/Achievements"));
        Assert.Equal("Play again", game.Text("EndingCard/Card/PlayAgainButton/Label"));
        Assert.Equal("Chapters", game.Text("EndingCard/Card/ChaptersButton/Label"));

        game.Click("EndingCard/Card/PlayAgainButton");
        game.Step(1);
        Assert.False(game.FindObject("Canvas/EndingCard").ActiveSelf);
        var first = Story.GetSectionStartNode(0, 0)!;
        Assert.Equal(first, Chat.CurrentNode);
        Assert.Equal((0, 0), (scene.Service.Player.CurrentSection, scene.Service.Player.CurrentPassage));
        // Achievements stay with the player across playthroughs.
        Assert.True(scene.Service.State.AchieveItems.ContainsKey("The Wrong Hour"));
        Assert.Empty(game.Log.Messages(LogLevel.Error));
    }
}

/// <summary>What replaying a passage does to the remembered answers and the position.</summary>
public sealed class ReplayRulesTests
{
    private static AllGameData Story() => new Velmora.Tests.Game.StoryFixture()
        .Section(10, 20)
        .Node(10, new { currentSection = 0, currentPassage = 0 }, 11)
        .Node(11, new { currentSection = 0, currentPassage = 0, saveChoose = "first" })
        .Node(20, new { currentSection = 0, currentPassage = 1 }, 21)
        .Node(21, new { currentSection = 0, currentPassage = 1, saveChoose = "second" })
        .Section(30)
        .Node(30, new { currentSection = 1, currentPassage = 0 }, 31)
        .Node(31, new { currentSection = 1, currentPassage = 0, saveChoose = "third" })
        .Build();

    [Theory]
    [InlineData(0, 0, new int[0], 10)]
    [InlineData(0, 1, new[] { 11 }, 20)]
    [InlineData(1, 0, new[] { 11, 21 }, 30)]
    public void Replaying_forgets_the_answers_from_that_passage_on_and_moves_the_position(int section, int passage, int[] kept, int start)
    {
        var story = Story();
        story.Initialize();
        var rules = new StoryRules(story, _ => null, new Random(1), Logger.For<ReplayRulesTests>());
        var player = new Player { CurrentNode = 31, NextNode = 31, CurrentSection = 1 };
        var state = new State();
        foreach (var id in new[] { 11, 21, 31 }) state.AddChoiceItem(id);
        state.AddAchieveItem("kept");

        rules.ChooseSection(player, state, section, passage);

        Assert.Equal(kept, state.ChoiceItems.Keys.Order());
        Assert.Equal(start, player.NextNode);
        Assert.NotEqual(player.CurrentNode, player.NextNode);
        Assert.Equal(start, player.ReturnNode);
        Assert.True(state.AchieveItems.ContainsKey("kept"));
    }
}
