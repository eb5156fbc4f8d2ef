/*
 * Drives the chapter panel as a player would, from the menu button through a section header and a
 * passage to the confirmation box, and compares the view models, the player record and the chat
 * after each step. MenuSceneHarness supplies a running game on a new save and collects the nodes
 * reported as saved in Reported. Confirming a passage must replace the running story with that
 * passage's start node, while cancelling must change nothing. Panels and boxes are clicked by
 * path, but list entries by index, since their names repeat.
 */
using Tessary.Narrel;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Tests.Chapters;

/// <summary>The chapter panel in the game scene, driven by clicks.</summary>
[Collection(EngineCollection.Name)]
public sealed class ChapterPanelTests : IDisposable
{
    /// <summary>
    /// Parent of the section entries. Its children are addressed by section index, so their order
    /// must match SectionList.
    /// </summary>
    private const string Content = "Canvas/ChooseSectionPanel/Card/SectionScroll/Viewport/Content";
    private const string ConfirmBox = "ConfirmSectionMessageBox";
    private readonly MenuSceneHarness scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Both indices count from zero: PassageView(1, 2) is the third passage of the second section.
    /// The tests fold the section open before clicking what this returns.
    /// </summary>
    private GameObject PassageView(int section, int passage)
    {
        var item = MenuSceneHarness.Child(scene.Game.FindObject(Content), section);
        return MenuSceneHarness.Child(item.Transform.Find("Passages")!.GameObject, passage);
    }

    [Fact]
    public void LockedPassagesWarnAndAConfirmedPassageRestartsTheStoryThere()
    {
        var game = scene.Game;
        var story = AllGameData.Instance;
        // Unlocks are written straight into the service's player record, and SyncPlayer then
        // passes them on to the client. This has to happen before the panel opens and works out
        // its locks.
        scene.Service.Player.UnlockSection = 1;
        scene.Service.Player.UnlockPassage = 1;
        scene.Service.SyncPlayer();
        // Lets the story get going first, so that the restart below has several lines to clear
        // away.
        game.RunUntil(() => scene.Chat.ChatRecord.Count >= 3, maxFrames: 60 * 30);

        scene.OpenFromMenu("ChaptersButton");
        var vm = SectionViewModel.Instance!;
        Assert.True(scene.Chat.GameStop);
        Assert.Equal(story.SectionList.Count, vm.SectionList.Count);
        // With unlocks at section 1, passage 1, sections 0 and 1 are open and section 2 is locked.
        // Within section 1, passages 0 and 1 are open and passage 2 is locked.
        Assert.Equal([false, false, true], vm.SectionList.Select(s => s.LockSection).ToArray());
        Assert.Equal([false, false, true], vm.SectionList[1].PassageList.Select(p => p.LockPassage).ToArray());
        Assert.Equal(story.SectionList[0].title, game.Text(Content + "/ChooseSectionItem/Header/Title"));

        // Section 1 folds open; its third passage is still locked: both warnings play and nothing opens.
        scene.Click(MenuSceneHarness.Child(game.FindObject(Content), 1).Transform.Find("Header")!.GameObject);
        game.Step(2);
        Assert.True(vm.SectionList[1].DisplaySection);
        scene.Click(PassageView(1, 2));
        Assert.Equal(SectionViewModel.LockWarnState, vm.LockWarn!.GetCurrentStateInfo().Name);
        Assert.Equal(PassageItemModel.LockShakeState, vm.SectionList[1].PassageList[2].LockShake!.GetCurrentStateInfo().Name);
        Assert.False(scene.Screens.IsPanelOpened(ConfirmBox));

        // An open passage asks first; cancelling leaves the story where it was.
        scene.Click(PassageView(1, 1));
        Assert.True(scene.Screens.IsPanelOpened(ConfirmBox));
        // The click already moves the panel's own selection to (1, 1). The player record stays at
        // (0, 0) until the box is confirmed, as the check after the No button shows.
        Assert.Equal((1, 1), (vm.currentSection, vm.currentPassage));
        game.Click("Canvas/ConfirmSectionMessageBox/Card/NoButton");
        game.Step(0.5);
        Assert.False(scene.Screens.IsPanelOpened(ConfirmBox));
        Assert.Equal((0, 0), (scene.Service.Player.CurrentSection, scene.Service.Player.CurrentPassage));

        scene.Click(PassageView(1, 1));
        game.Click("Canvas/ConfirmSectionMessageBox/Card/YesButton");
        game.Step(1);
        // Looked up in the story data, independently of the panel, to give the node the restart
        // must land on.
        var start = story.GetSectionStartNode(1, 1)!;
        var player = scene.Service.Player;
        Assert.Equal((1, 1, start.GUID), (player.CurrentSection, player.CurrentPassage, player.ReturnNode));
        Assert.Equal("Game", scene.Screens.CurrentStateName);
        Assert.False(scene.Screens.IsPanelOpened(SectionViewModel.PanelName));
        Assert.False(scene.Chat.GameStop);
        // A single record shows that the earlier lines were cleared, and being the same object
        // shows it is the passage's start node.
        Assert.Same(start, Assert.Single(scene.Chat.ChatRecord).myNode);

        // The new passage plays on from its title card, which is reported once it has been shown.
        scene.Reported.Clear();
        // Reported was emptied just before, so its first entry is the first node saved after the
        // restart.
        game.RunUntil(() => scene.Reported.Count > 0, maxFrames: 60 * 20);
        Assert.Equal(start.GUID, scene.Reported[0]);
        // Nothing pending from the line the menu interrupted reports the title card a second time.
        game.Step(3.0);
        Assert.Equal(1, scene.Reported.Count(g => g == start.GUID));
        Assert.Empty(game.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void ConfirmingAPassageWhileAsleepEndsTheSleep()
    {
        var game = scene.Game;
        // The condition also plays the game: whenever an answer can be given it takes the first
        // one, which carries the story on until the wait screen appears. The frame limit only
        // stops a story that never gets there.
        game.RunUntil(() =>
        {
            if (scene.Chat.ShowChoice && scene.Chat.CanChoose && game.FindObject("ChoosePanel/ButtonA").ActiveInHierarchy) scene.Chat.Answers[0].Button.Execute();
            return scene.Screens.CurrentStateName == "Wait";
        }, maxFrames: 60 * 60 * 30);
        // Confirms the starting point, so that the later check of IsWaiting proves a change.
        Assert.True(scene.Service.IsWaiting);

        // The wait screen has a menu button of its own, so the harness's OpenFromMenu, which
        // clicks the one in the header, is not used here.
        game.Click("WaitScreen/MenuButton");
        game.Step(0.5);
        game.Click("Canvas/MenuPanel/Card/ChaptersButton");
        game.Step(2);
        scene.Click(MenuSceneHarness.Child(game.FindObject(Content), 0).Transform.Find("Header")!.GameObject);
        game.Step(2);
        scene.Click(PassageView(0, 0));
        game.Click("Canvas/ConfirmSectionMessageBox/Card/YesButton");
        game.Step(1);

        var start = AllGameData.Instance.GetSectionStartNode(0, 0)!;
        Assert.False(scene.Service.IsWaiting);
        Assert.Equal("Game", scene.Screens.CurrentStateName);
        Assert.Same(start, Assert.Single(scene.Chat.ChatRecord).myNode);
        var audio = game.Find<GameAudioManager>("GameAudioManager");
        // A change of music may still be pending at this moment, so the track about to play is
        // preferred over the one now looping.
        Assert.Equal(ChatViewModel.DefaultBgm, (audio.PendingBgm ?? audio.LoopBgm)?.Name);

        // Once the title card is reported the player is awake and the passage plays on.
        game.RunUntil(() => scene.Chat.ChatRecord.Count >= 2, maxFrames: 60 * 20);
        Assert.NotEqual(scene.Service.Player.CurrentNode, scene.Service.Player.NextNode);
        Assert.Empty(game.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void TheMenusReturnButtonResumesThePausedStory()
    {
        scene.OpenFromMenu("ChaptersButton");
        scene.Game.Click("Canvas/ChooseSectionPanel/Card/ReturnButton");
        scene.Game.Step(0.5);
        Assert.False(scene.Screens.IsPanelOpened(SectionViewModel.PanelName));
        // Closing the chapter panel leads back to the pause menu, so the story stays stopped until
        // that menu is closed as well.
        Assert.True(scene.Chat.GameStop);

        scene.Game.Click("Canvas/MenuPanel/Card/ReturnButton");
        Assert.False(scene.Chat.GameStop);
        Assert.Equal("Game", scene.Screens.CurrentStateName);
    }
}
