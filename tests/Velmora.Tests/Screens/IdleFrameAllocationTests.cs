/*
 * Measures the bytes allocated while a screen rests, once for the main menu and once for a chat
 * waiting for a choice. Both tests bring the game to its resting state, step past the warm-up,
 * check that the state still holds and then require a difference of exactly zero from
 * AllocatedOver.
 */
using Tessary;
using Velmora.Engine;
using Tessary.Narrel;
using Velmora.Engine.Headless;
using Velmora.Tests.Chapters;
using Velmora.Tests.Localisation;

namespace Velmora.Tests.Screens;

/// <summary>
/// Screens at rest allocate nothing a frame: a still menu or a chat waiting for an answer must not feed the garbage
/// collector, whose pauses show as dropped frames.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class IdleFrameAllocationTests
{
    /// <summary>
    /// Frames stepped before measuring, so that one-time allocations on reaching the screen are not
    /// counted.
    /// </summary>
    private const int WarmUpFrames = 180;
    private const int MeasuredFrames = 240;

    /// <summary>
    /// Reads the current thread's counter before and after, so allocations on other threads do not
    /// show up.
    /// </summary>
    private static long AllocatedOver(TestGame game, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        game.Step(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void The_main_menu_at_rest_allocates_nothing_a_frame()
    {
        var root = Directory.CreateTempSubdirectory("velmora-idle-menu-").FullName;
        try
        {
            Prefs.ResetForTests(root);
            InterfaceLanguage.Fresh();
            using var game = TestGame.Start("MainMenu", dataDir: root, configDir: root);
            game.Step(WarmUpFrames);
            Assert.Equal("Menu", ScreenManagerEx.Instance!.CurrentStateName);
            long bytes = AllocatedOver(game, MeasuredFrames);
            // The total is printed too because the division rounds down: 239 bytes over 240 frames
            // would read as 0 a frame.
            Assert.True(bytes == 0, $"{bytes} bytes over {MeasuredFrames} frames ({bytes / MeasuredFrames} a frame)");
        }
        finally
        {
            InterfaceLanguage.Fresh();
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void The_chat_waiting_for_an_answer_allocates_nothing_a_frame()
    {
        using var scene = new MenuSceneHarness(waitForFirstLine: false);
        var game = scene.Game;
        // Allows up to 7200 frames for the chat to reach its first choice.
        game.RunUntil(() => scene.Chat.ShowChoice && scene.Chat.CanChoose, maxFrames: 60 * 120);
        game.Step(WarmUpFrames);
        Assert.True(scene.Chat.ShowChoice);
        long bytes = AllocatedOver(game, MeasuredFrames);
        Assert.True(bytes == 0, $"{bytes} bytes over {MeasuredFrames} frames ({bytes / MeasuredFrames} a frame)");
    }
}
