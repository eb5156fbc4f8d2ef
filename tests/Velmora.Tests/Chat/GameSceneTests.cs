/*
 * Plays the game scene headlessly with clicks, keys, scrolling and simulated time, and checks the
 * chat together with the countdown, wait screen, sanity meter and menus around it. xUnit creates
 * the class anew for each test, so every test gets its own harness and Dispose ends it. Tests
 * advance with RunUntil, PlayUntil or RunToChoice until the story reaches a state, then assert on
 * view models, label texts and the reported node ids. Step takes frames when given an int and
 * seconds when given a double, so Step(1) and Step(1.0) are very different waits.
 */
using Tessary;
using Tessary.DataBinding;
using Tessary.Narrel;
using Velmora.Engine;
using Velmora.Engine.Headless;
using Velmora.Engine.Input;
using Velmora.Tests.Chapters;

namespace Velmora.Tests.Chat;

/// <summary>The game scene on a new game in an empty save folder, through the real client path and rules service.</summary>
[Collection(EngineCollection.Name)]
public sealed class GameSceneTests : IDisposable
{
    private readonly MenuSceneHarness scene = new(waitForFirstLine: false);
    private readonly TestGame game;
    /// <summary>
    /// The harness's own list rather than a copy: it grows while the game runs, and clearing it in
    /// a test clears it for the harness too.
    /// </summary>
    private readonly List<int> reported;

    public GameSceneTests()
    {
        game = scene.Game;
        reported = scene.Reported;
    }

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Asked of the harness on every use instead of being kept in a field, as one test leaves the
    /// Game scene and comes back to it.
    /// </summary>
    private ChatViewModel Chat => scene.Chat;

    // Plays on, taking the first answer of every set as soon as it opens.
    private void PlayUntil(Func<bool> condition, int maxFrames) => game.RunUntil(() =>
    {
        // The answer is executed inside the condition, so it can be given on the very frame it
        // opens. ShowChoice and CanChoose alone are not enough: the button must also be active in
        // the scene. The caller's condition is tested after the answer and sees its effect.
        if (Chat.ShowChoice && Chat.CanChoose && game.FindObject("ChoosePanel/ButtonA").ActiveInHierarchy) Chat.Answers[0].Button.Execute();
        return condition();
    }, maxFrames);

    /// <summary>
    /// Stops at the first set of answers without taking one. No answer is needed on the way there,
    /// so RunUntil is enough.
    /// </summary>
    private void RunToChoice()
    {
        game.RunUntil(() => Chat.ShowChoice && Chat.CanChoose, maxFrames: 60 * 120);
        game.Step(1); // the buttons take their interactable state from the commands on their next update
    }

    [Fact]
    public void NewGamePlaysItsFirstLinesAndAClickedAnswerLeadsOn()
    {
        var story = AllGameData.Instance;
        var first = story.GetSectionStartNode(0, 0)!;
        game.RunUntil(() => Chat.ChatRecord.Count >= 3 && Chat.ChatRecord[2].WaitEnd, maxFrames: 60 * 20);

        // The title card first, then the lines in story order, each reported once it has been shown.
        // The title card: the chapter over the passage, on two lines.
        Assert.Equal("The Stopped Hour I. A Call After Midnight", first.text);
        // The node holds chapter and passage in one line; the card breaks it between them, and the
        // header shows the chapter part alone.
        Assert.Equal("The Stopped Hour\nI. A Call After Midnight", Chat.ChatRecord[0].CenterText);
        Assert.True(Chat.ChatRecord[0].KeepTitle);
        Assert.Equal(story.GetChildList(first.GUID)![0].text, Chat.ChatRecord[1].CenterText);
        Assert.Contains(first.GUID, reported);
        Assert.Equal("The Stopped Hour", game.Text("Header/Title"));

        // A line still waiting shows its dots in its bubble view, not its text.
        game.RunUntil(() => Chat.CurrentItem is { ShowWait: true, myNode: not null }, maxFrames: 600);
        Assert.Equal("", Chat.CurrentItem!.CenterText);

        RunToChoice();
        var choices = Chat.ChoiceNodes.ToList();
        var placeholder = Chat.CurrentItem!;
        // While answers are offered, the last bubble is a right-hand placeholder without a node.
        // The click below fills this same object instead of adding a new bubble, which is why the
        // reference is kept.
        Assert.Null(placeholder.myNode);
        Assert.True(placeholder.KeepRight && placeholder.ShowWait);
        Assert.Equal(choices[0].text, game.Text("ChoosePanel/ButtonA/Label"));

        game.Click("ChoosePanel/ButtonA");
        game.Step(1);
        Assert.Same(choices[0], placeholder.myNode);
        // The button carries the answer's bare text, while the bubble adds the quotation marks.
        Assert.Equal("“" + choices[0].text + "”", placeholder.CenterText);
        Assert.False(Chat.ShowChoice);

        var next = story.GetChildList(choices[0].GUID)![0];
        game.RunUntil(() => Chat.CurrentItem?.myNode == next && Chat.CurrentItem.WaitEnd, maxFrames: 60 * 20);
        Assert.Contains(choices[0].GUID, reported);
        Assert.Empty(game.Log.Messages(LogLevel.Error));
        Assert.Empty(game.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void AnUnansweredCountdownTakesATimeoutAnswer()
    {
        RunToChoice();
        var choices = Chat.ChoiceNodes.ToList();
        var placeholder = Chat.CurrentItem!;
        // Built by hand so that the test does not depend on the story having a timed choice here.
        // It gives two seconds and names the last answer as the one to take on timeout; the list
        // holds ids as strings.
        var timed = new Node
        {
            GUID = choices[0].GUID, text = choices[0].text, textPosition = TextPosition.Right,
            skipWaitTime = 2, skipNodeIdList = [choices[^1].GUID.ToString(System.Globalization.CultureInfo.InvariantCulture)],
        };
        Chat.CheckOverTime(timed);
        Assert.True(Chat.ShowWaitSlider);
        Assert.True(game.FindObject("ChoosePanel/Countdown").ActiveInHierarchy);

        // One second of the two has gone: about 1.0 is left and the fraction is about one half.
        // The ranges allow for frame rounding.
        game.Step(1.0);
        Assert.InRange(Chat.RemainingTime, 0.9f, 1.1f);
        Assert.InRange(Chat.WaitFraction, 0.45f, 0.55f);
        // The seconds in the interface language's format and culture.
        Assert.Matches(@"^(0\.9|1\.0|1\.1)s$", game.Text("Countdown/Seconds"));
        // 4.5 to 1 is the accessibility guidelines' minimum contrast for normal-sized text.
        Assert.True(Contrast.OfText(game.Host.LastDrawList, "Seconds") >= 4.5, "the seconds stand out from what is under them");
        Assert.Null(placeholder.myNode);

        // Brings the total to 2.1 s, just past the limit. The answer is in the bubble by then but
        // is not yet reported; that follows within the next 0.4 s.
        game.Step(1.1);
        Assert.False(Chat.ShowWaitSlider);
        Assert.False(Chat.ShowChoice);
        Assert.Equal(choices[^1].GUID, placeholder.myNode?.GUID);
        Assert.DoesNotContain(choices[^1].GUID, reported);

        game.Step(0.4);
        Assert.Contains(choices[^1].GUID, reported);
    }

    [Fact]
    public void AnswerInTimeStopsTheCountdownAndDigitKeysAnswer()
    {
        RunToChoice();
        var choices = Chat.ChoiceNodes.ToList();
        // One second to answer. The key comes after 0.9 s, close enough to the end that a
        // countdown left running would expire during the later half second.
        Chat.CheckOverTime(new Node { GUID = choices[0].GUID, skipWaitTime = 1, skipNodeIdList = ["1"] });
        game.Step(0.9);

        // Prefers the second answer, so that the digit is shown to pick by position and not just
        // to take the first. With a single answer it falls back to the first.
        int index = choices.Count > 1 ? 1 : 0;
        game.Press(index == 1 ? Key.Digit2 : Key.Digit1);
        game.Step(1);
        Assert.Same(choices[index], Chat.CurrentNode);
        Assert.Equal(0, Chat.RemainingTime);
        Assert.False(Chat.ShowWaitSlider);

        // The countdown would have run out by now: no timeout answer replaces the chosen one.
        game.Step(0.5);
        Assert.DoesNotContain(game.Log.Messages(LogLevel.Error), m => m.Contains("node", StringComparison.Ordinal));
        game.RunUntil(() => reported.Contains(choices[index].GUID), maxFrames: 600);
        Assert.Empty(game.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void PassageEndSleepsOnTheWaitScreenAndWakesIntoTheNextPassage()
    {
        var screens = game.Find<ScreenManagerEx>("Canvas");
        // The cap is 108000 frames, since a whole passage has to play out, with its written pauses
        // and every choice on the way.
        PlayUntil(() => screens.CurrentStateName == "Wait", maxFrames: 60 * 60 * 30);

        var player = PlayerCharacter.Instance;
        // Current and next node are equal while the story sleeps: it stands on the sleep node
        // until the wait is over.
        Assert.Equal(player.CurrentNode, player.NextNode);
        var sleepNode = AllGameData.Instance.GetNodeById(player.CurrentNode)!;
        Assert.True(sleepNode.EndsWithSleep);
        game.Step(2);
        // The wait is written in minutes and counts from the player's StartTime, so what is left
        // is its length less the time already gone. For a 90-minute wait begun 10 minutes ago that
        // would be 80 minutes.
        var left = TimeSpan.FromMinutes(sleepNode.endWaitTime) - (TimeUtility.Now() - player.StartTime);
        Assert.Equal(WaitViewModel.Format(left.TotalSeconds), game.Text("WaitScreen/Clock"));
        Assert.Matches(@"^\d\d:\d\d:\d\d$", game.Text("WaitScreen/Clock"));

        int passage = player.CurrentPassage;
        // Moves the clock by the whole remaining wait without playing those frames; the frames run
        // afterwards notice that the time is up.
        game.Clock.Advance(left);
        game.RunUntil(() => screens.CurrentStateName == "Game", maxFrames: 600);
        Assert.Equal(passage + 1, player.CurrentPassage);
        game.RunUntil(() => Chat.CurrentItem is { KeepTitle: true, WaitEnd: true }, maxFrames: 600);
        Assert.Equal(AllGameData.Instance.GetSectionStartNode(player.CurrentSection, player.CurrentPassage)!.GUID, Chat.CurrentItem!.myNode!.GUID);
        Assert.Empty(game.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Keys_alone_play_the_chat_to_the_first_sleep_and_Escape_reaches_the_menu_from_the_wait_screen()
    {
        var screens = game.Find<ScreenManagerEx>("Canvas");
        // Enter on a line still showing its typing indicator shows it at once.
        game.RunUntil(() => Chat.CurrentItem is { ShowWait: true, myNode.textPosition: not TextPosition.Title }, maxFrames: 60 * 20);
        var waiting = Chat.CurrentItem!;
        // Guards the test itself. Only 0.6 s pass before the key, so with a pause of at least 1.5
        // s it must be Enter, and not the end of the pause, that shows the line.
        Assert.True(waiting.myNode!.waitTime >= 1.5f, "a line that would wait on without the key");
        game.Step(0.6); // at the bottom of the chat, indicator shown
        Assert.True(waiting.ShowWait);
        game.Press(Key.Enter);
        Assert.False(waiting.ShowWait);
        Assert.True(waiting.WaitEnd);

        // Over the pause menu the keys do not reach the chat.
        game.RunUntil(() => Chat.CurrentItem != waiting && Chat.CurrentItem is { ShowWait: true }, maxFrames: 60 * 20);
        var next = Chat.CurrentItem!;
        game.Step(0.6);
        game.Press(Key.Escape);
        game.Step(0.5);
        Assert.Equal("Menu", screens.CurrentStateName);
        game.Press(Key.Space);
        game.Step(0.2);
        Assert.True(next.ShowWait);
        game.Press(Key.Escape);
        game.Step(0.5);
        Assert.Equal("Game", screens.CurrentStateName);

        // Enter a few times a second and 1 whenever answers are offered, nothing else.
        int frame = 0, answered = 0;
        double seconds = 0;
        game.RunUntil(() =>
        {
            frame++;
            seconds += game.FrameStep;
            // Answers and Enter never go out on the same frame. Enter is sent on every sixth frame
            // only, and seconds adds up simulated time, not the time the test takes to run.
            if (Chat.ShowChoice && Chat.CanChoose && game.FindObject("ChoosePanel/ButtonA").ActiveInHierarchy)
            {
                Send(Key.Digit1);
                answered++;
            }
            else if (frame % 6 == 0) Send(Key.Enter);
            return screens.CurrentStateName == "Wait";
        }, maxFrames: 60 * 60 * 5);

        // Queues the press and its release together and leaves them to the frames that RunUntil
        // steps, because this is called from inside its condition.
        void Send(Key key)
        {
            game.Queue(new InputEvent(InputEventKind.KeyDown, default, Key: key));
            game.Queue(new InputEvent(InputEventKind.KeyUp, default, Key: key));
        }

        var player = PlayerCharacter.Instance;
        var sleep = AllGameData.Instance.GetNodeById(player.CurrentNode)!;
        Assert.True(sleep.EndsWithSleep);
        Assert.Equal(player.CurrentNode, player.NextNode);
        Assert.Contains(sleep.GUID, reported);
        Assert.True(answered >= 5, $"{answered} answers by key");
        // The lines' written pauses alone, without the key, would take longer than the whole keyed play.
        double written = reported.Select(id => AllGameData.Instance.GetNodeById(id)).Sum(n => n is null ? 0 : n.waitTime);
        Assert.True(seconds < written, $"keyed play {seconds:F0} s, written pauses {written:F0} s");

        // The wait screen says what it shows, and its menu button answers Escape.
        game.Step(1);
        var shown = TimeSpan.ParseExact(game.Text("WaitScreen/Clock"), @"hh\:mm\:ss", System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(shown > TimeSpan.Zero, "a countdown");
        const string Logged = "Wait screen shows ";
        // Single also fails on a second match, so the wait must be logged exactly once. The eight
        // characters after the prefix are the time as hh:mm:ss.
        var line = Assert.Single(game.Log.Messages(LogLevel.Info), m => m.StartsWith(Logged, StringComparison.Ordinal));
        var logged = TimeSpan.ParseExact(line.Substring(Logged.Length, 8), @"hh\:mm\:ss", System.Globalization.CultureInfo.InvariantCulture);
        // The log was written first and the clock counts down, so the logged time may be up to two
        // seconds more than the shown one, but never less.
        Assert.InRange((logged - shown).TotalSeconds, 0, 2);
        game.Press(Key.Escape);
        game.Step(0.5);
        Assert.Equal("Menu", screens.CurrentStateName);
        Assert.Empty(game.Log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// The meter starts at 55. Adding 60 would make 115 and stops at 100, while the label still
    /// shows the full +60. A change of 0 has no sign and takes the falling colour.
    /// </summary>
    [Theory]
    [InlineData(60, "+60", true, 100)]
    [InlineData(-3, "-3", false, 52)]
    [InlineData(0, "0", false, 55)]
    public void AnswerSanityChangeFliesToTheMeterThenCountsOneAFrame(int change, string label, bool gain, int target)
    {
        var meter = game.Find<InsaneControl>("Game");
        game.RunUntil(() => OfflineLogin.IsReady && meter.Insane == 55, maxFrames: 200);
        Assert.Equal(55, PlayerCharacter.Instance.Insane);
        Assert.Equal(HeartType.Normal, meter.HeartState);
        Assert.Equal("55", game.Text("Header/Sanity/Value"));

        Chat.SelectButton = game.Find<RectTransform>("ChoosePanel/ButtonA");
        meter.ChangeInsane(change);
        Assert.Equal(label, meter.ChangeValue);
        // Light tones of the meter's green and the heart's red, readable on the chat.
        Assert.Equal(gain ? meter.RiseColor : meter.FallColor, meter.InsaneValueColor);
        Assert.True(Contrast.Ratio(meter.InsaneValueColor, Color.Parse("#121826")) >= 4.5);
        Assert.NotEqual(new Color(0, 1, 0, 1), meter.RiseColor);
        Assert.True(meter.ShowChangeValue);
        Assert.Equal(target, meter.TargetValue);

        // The number waits for the label to land.
        game.Step(10);
        Assert.Equal(55, meter.Insane);
        game.RunUntil(() => !meter.Flying, maxFrames: 120);
        Assert.True(meter.FlyEnd);
        Assert.False(meter.ShowChangeValue);
        float landed = meter.Insane;
        game.Step(3);
        // The number moves by one a frame, so three frames move it by three, or by what is left if
        // that is less. From 55 to 100 it gains 3; with a target of 55 it stays where it is.
        Assert.Equal(Math.Abs(target - landed) >= 3 ? 3 : Math.Abs(target - landed), Math.Abs(meter.Insane - landed));
        game.RunUntil(() => meter.Insane == target, maxFrames: 120);
        // A few more frames show that the count stops on the target and does not run past it.
        game.Step(5);
        Assert.Equal(target, meter.Insane);
        // The handle is hidden close to either end of the scale. Of these targets only 100 is
        // beyond 95, and 52 and 55 keep it.
        Assert.Equal(target is > 95 or < 5, meter.HideHandle);
    }

    [Fact]
    public void SanityBandZonesIncludeBothEnds()
    {
        var band = game.Find<AreaSet>("Header/Sanity/Bar");
        band.SetArea(30, 70);
        var width = band.RectTransform.Rect.Width;
        // The zones take their share of the bar from the limits: 30 of 100 for the left one, and
        // 70 less 30, so 40 of 100, for the middle one.
        Assert.Equal(width * 0.3f, band.LeftArea!.SizeDelta.X, 2);
        Assert.Equal(width * 0.4f, band.MidArea!.SizeDelta.X, 2);
        Assert.Equal("70", band.MaxValue!.Value);
        // Tries each limit and its neighbour outside. 30 and 70 both belong to the middle zone, 29
        // is left and 71 is right.
        foreach (var (value, area) in new[] { (29, AreaType.Left), (30, AreaType.Mid), (70, AreaType.Mid), (71, AreaType.Right) })
        {
            band.SetValue(value);
            Assert.Equal((int)area, band.Area);
        }
    }

    [Fact]
    public void ReadingBackPausesTheStoryUntilTheBottomIsReachedAgain()
    {
        // Needs enough lines to scroll through, and no open choice, which would hold the story
        // still for a reason other than the scrolling.
        PlayUntil(() => Chat.ChatRecord.Count >= 24 && !Chat.ShowChoice, maxFrames: 60 * 600);
        // Positive scroll goes back up the chat. The loop is bounded, so a scroll that never
        // pauses the story fails the assertion below instead of hanging the test.
        for (int i = 0; i < 30 && !Chat.GameStop; i++) game.Scroll("ChatScroll", new System.Numerics.Vector2(0, 1));
        Assert.True(Chat.GameStop);
        Assert.True(Chat.ChatScrollbar > 0);
        Assert.True(Chat.DownPull);
        int lines = Chat.ChatRecord.Count;
        // Ten seconds, not ten frames: long enough that a story still running would have added a
        // line.
        game.Step(10.0);
        Assert.Equal(lines, Chat.ChatRecord.Count);

        for (int i = 0; i < 40 && Chat.GameStop; i++) game.Scroll("ChatScroll", new System.Numerics.Vector2(0, -3));
        Assert.False(Chat.GameStop);
        game.RunUntil(() => Chat.ChatRecord.Count > lines, maxFrames: 60 * 10);
    }

    [Fact]
    public void DeadEndBoxRestartsThePassage()
    {
        game.RunUntil(() => Chat.ChatRecord.Count >= 3, maxFrames: 60 * 20);
        Chat.GameOver();
        game.Step(0.5);
        Assert.True(game.FindObject("GameOverMessageBox").ActiveInHierarchy);
        Assert.Equal("Restart", game.Text("GameOverMessageBox/Card/NoButton/Label"));

        // Emptied before the restart, so that the first id in it afterwards can only come from the
        // replay.
        reported.Clear();
        game.Click("GameOverMessageBox/Card/NoButton");
        var start = AllGameData.Instance.GetSectionStartNode(0, 0)!;
        // Checked without stepping in between: the click itself has already cut the record down to
        // the start node.
        Assert.Single(Chat.ChatRecord);
        Assert.Same(start, Chat.ChatRecord[0].myNode);

        // The passage plays again through the normal loop: its first line is reported anew.
        game.Step(1.0);
        Assert.False(game.FindObject("GameOverMessageBox").ActiveInHierarchy);
        Assert.Equal(start.GUID, reported[0]);
    }

    [Fact]
    public void MainMenuAndBackPicksTheStoryUpWithItsHistory()
    {
        game.RunUntil(() => reported.Count >= 3, maxFrames: 60 * 30);
        game.Click("Header/MenuButton");
        game.Step(0.5);
        Assert.True(Chat.GameStop);
        game.Click("MenuPanel/Card/MainMenuButton");
        game.Step(2);
        Assert.Equal("MainMenu", SceneManager.ActiveScene!.Name);
        // Counted on the main menu, when the scene has been left, so it includes any line reported
        // between the wait above and the pause.
        int seen = reported.Count;

        game.Click("PlayButton");
        game.Step(2);
        Assert.Equal("Game", SceneManager.ActiveScene!.Name);
        // The lines reported so far come back complete, then the story goes on from where it stopped.
        Assert.True(Chat.ChatRecord.Count >= seen);
        Assert.All(Chat.ChatRecord.Take(seen), item => Assert.True(item.WaitEnd));
        game.RunUntil(() => reported.Count > seen, maxFrames: 60 * 10);
        Assert.Empty(game.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void ThePauseMenusLanguageScreenSwitchesTheGameTextsAndReturnsToThePauseMenu()
    {
        game.Step(1);
        game.Click("Header/MenuButton");
        game.Step(0.5);
        game.Click("MenuPanel/Card/LanguageButton");
        game.Step(2);
        Assert.Equal("LanguageSet", ScreenManagerEx.Instance!.CurrentStateName);

        game.Click("OptionJPN");
        game.Step(2);
        Assert.Equal("日本語", game.Text("OptionJPN/Label"));
        Assert.Equal("戻る", game.Text("LanguageSetPanel/Card/ReturnButton/Label"));
        game.Click("LanguageSetPanel/Card/ReturnButton");
        game.Step(0.5);
        Assert.Equal("Menu", ScreenManagerEx.Instance!.CurrentStateName);
        Assert.True(Chat.GameStop);
        Assert.Equal("一時停止中", game.Text("MenuPanel/Card/Title"));
        Assert.Equal("正気度", game.Text("Header/Sanity/Label"));
        // The interface language is static and outlives this test's scene, so this comes after the
        // last check that needs the Japanese texts.
        Localisation.InterfaceLanguage.Fresh();
    }

    /// <summary>
    /// The clock runs five seconds ahead and stops at zero: 5395 s shows as 5390, which is
    /// 01:29:50, and anything below five seconds as 00:00:00. Hours do not roll over into days, so
    /// 90000 s becomes 89995 and shows 24:59:55.
    /// </summary>
    [Theory]
    [InlineData(5395.0, "01:29:50")]
    [InlineData(4.6, "00:00:00")]
    [InlineData(3.0, "00:00:00")]
    [InlineData(90000.0, "24:59:55")]
    public void WaitClockEndsAheadOfTheRealWait(double remaining, string shown) =>
        Assert.Equal(shown, WaitViewModel.Format(remaining));
}
