/*
 * Checks the keyboard shortcuts: Escape steps back through whatever lies on top in the game scene,
 * and Enter or Space starts the game from the title screens. The Escape tests run on
 * MenuSceneHarness and follow one continuous session, so each check relies on the state the
 * previous key press left. The start-key test begins at the Start scene, which the harness skips,
 * and therefore opens and cleans up its own game.
 */
using Tessary;
using Tessary.Narrel;
using Velmora.Engine;
using Velmora.Engine.Headless;
using Velmora.Engine.Input;
using Velmora.Tests.Rules;

namespace Velmora.Tests.Chapters;

/// <summary>Escape goes back one step everywhere in the game scene, as the close or back button of what is on top.</summary>
[Collection(EngineCollection.Name)]
public sealed class EscapeKeyTests : IDisposable
{
    private readonly MenuSceneHarness scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Lets the scene run on after the key press, so that a panel has finished opening or closing
    /// before the next check.
    /// </summary>
    private void Escape()
    {
        scene.Game.Press(Key.Escape);
        scene.Game.Step(0.5);
    }

    [Fact]
    public void Escape_opens_the_pause_menu_from_the_chat_and_closes_each_panel_and_box_on_top_of_it()
    {
        var screens = scene.Screens;
        Escape();
        Assert.Equal("Menu", screens.CurrentStateName);
        Assert.True(scene.Chat.GameStop);
        Escape();
        Assert.Equal("Game", screens.CurrentStateName);
        Assert.False(scene.Chat.GameStop);

        // Chapters, then the replay question on top of it: each Escape closes the topmost only.
        scene.OpenFromMenu("ChaptersButton");
        Assert.True(screens.IsPanelOpened(SectionViewModel.PanelName));
        var section = MenuSceneHarness.Child(scene.Game.FindObject("Canvas/ChooseSectionPanel/Card/SectionScroll/Viewport/Content"), 0);
        // A click on the header toggles the section, so clicking one that is already open would
        // fold its passages away.
        if (!SectionViewModel.Instance!.SectionList[0].DisplaySection)
        {
            scene.Click(section.Transform.Find("Header")!.GameObject);
            scene.Game.Step(2);
        }
        // The first passage is open even in a new game, so the click brings up the question and
        // not the lock warning.
        scene.Click(MenuSceneHarness.Child(section.Transform.Find("Passages")!.GameObject, 0));
        Assert.True(screens.IsPanelOpened("ConfirmSectionMessageBox"));
        Escape();
        Assert.False(screens.IsPanelOpened("ConfirmSectionMessageBox"));
        Assert.True(screens.IsPanelOpened(SectionViewModel.PanelName));
        Escape();
        Assert.False(screens.IsPanelOpened(SectionViewModel.PanelName));
        // The chapter panel was opened from the pause menu, so closing it uncovers the menu and
        // not the chat.
        Assert.Equal("Menu", screens.CurrentStateName);

        // The menu is still open, so its button is clicked directly; OpenFromMenu would first
        // press the header's menu button.
        scene.Game.Click("Canvas/MenuPanel/Card/AchievementsButton");
        scene.Game.Step(2);
        Assert.True(screens.IsPanelOpened("AchievementPanel"));
        Escape();
        Assert.False(screens.IsPanelOpened("AchievementPanel"));
        Escape();
        Assert.Equal("Game", screens.CurrentStateName);

        // The sanity explanation opened from the heart.
        scene.Game.Click("Header/Sanity/Heart");
        scene.Game.Step(0.5);
        Assert.True(screens.IsPanelOpened("AddInsaneMessageBox"));
        Escape();
        Assert.False(screens.IsPanelOpened("AddInsaneMessageBox"));
        // This box was opened straight from the chat, so one Escape is enough to return to it.
        Assert.Equal("Game", screens.CurrentStateName);
    }
}

/// <summary>Enter and Space press the title screens' start buttons.</summary>
[Collection(EngineCollection.Name)]
public sealed class StartKeyTests
{
    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void A_key_starts_from_the_start_screen_and_the_title_menu(Key key)
    {
        // Disposed only when the method ends, after the finally block has closed the game that
        // uses the folder.
        using var folder = new SaveFolder();
        var game = TestGame.Start("Start", dataDir: folder.Path);
        try
        {
            // The key stands in for the button, so it is pressed only once the button is showing.
            game.RunUntil(() => game.FindObject("StartButton").ActiveInHierarchy, maxFrames: 300);
            game.Press(key);
            game.RunUntil(() => SceneManager.ActiveScene?.Name == "MainMenu", maxFrames: 300);
            // The scene's name changes as soon as it becomes active; these frames give the title
            // menu time to settle before the second press.
            game.Step(30);
            game.Press(key);
            game.RunUntil(() => SceneManager.ActiveScene?.Name == "Game", maxFrames: 300);
        }
        finally
        {
            // The game data is cleared while the game still exists, and the session is reset last.
            // Running this in the finally block keeps a timed-out wait from leaking static state
            // into later tests.
            GameDataManager.GetInstance().Cleaner();
            game.Dispose();
            GameSession.Reset();
        }
    }
}
