/*
 * Checks when ScreenManagerEx hides a panel whose closing is animated. Each test gets its scene
 * from StartAnimatedDialog, which returns with "Dialog" opened and half a second played, then
 * closes the panel and steps the headless clock to either side of the moment it should vanish. The
 * asserts compare the manager's opened flag with the object's own active state, since the two part
 * ways while the fade runs. The manager is reached through a static Instance, so each test
 * disposes its game before the next one starts.
 */
using Tessary;
using Velmora.Engine;
using Velmora.Engine.Headless;
using Velmora.Engine.UI;

namespace Velmora.Tests.Screens;

[Collection(EngineCollection.Name)]
public class PanelAnimationTests
{
    /// <summary>A dialog whose closing fades for half a second before it rests in the "Closed" state (when it has one).</summary>
    private static TestGame StartAnimatedDialog(bool reachesClosed, float maxWaitTime = 10f)
    {
        SceneManager.RegisterBuilder("AnimatedPanels", () =>
        {
            var root = new GameObject("UI");
            var screen = new GameObject("Screen");
            screen.Transform.SetParent(root.Transform);
            var dialog = new GameObject("Dialog");
            dialog.Transform.SetParent(root.Transform);
            dialog.AddComponent<CanvasGroup>();
            var animator = dialog.AddComponent<Animator>();
            animator.Parameters = [new AnimatorParameter { Name = "Open", Type = AnimatorParameterType.Bool }];
            animator.DefaultState = "Closed";
            animator.States =
            [
                new AnimatorState { Name = "Opened", Tweens = [new AnimatorTween { Property = AnimatedProperty.CanvasGroupAlpha, To = [1], Duration = 0.2f }] },
                new AnimatorState { Name = "Closing", Tweens = [new AnimatorTween { Property = AnimatedProperty.CanvasGroupAlpha, To = [0], Duration = 0.5f }] },
                new AnimatorState { Name = "Closed", Tag = "Closed" },
            ];
            // Closing can go back to Opened as well as on to Closed, so setting "Open" again
            // during the fade has a path to take. Without it a reopened dialog would fade out
            // first.
            var transitions = new List<AnimatorTransition>
            {
                new() { From = "Closed", To = "Opened", Conditions = [new AnimatorCondition { Parameter = "Open", Mode = ConditionMode.If }] },
                new() { From = "Closing", To = "Opened", Conditions = [new AnimatorCondition { Parameter = "Open", Mode = ConditionMode.If }] },
                new() { From = "Opened", To = "Closing", Conditions = [new AnimatorCondition { Parameter = "Open", Mode = ConditionMode.IfNot }] },
            };
            // Closing moves to Closed only when its 0.5 s tween has played through. When this
            // transition is left out, the animator stays in Closing until "Open" is set again.
            if (reachesClosed) transitions.Add(new AnimatorTransition { From = "Closing", To = "Closed", HasExitTime = true, ExitTime = 1f });
            animator.Transitions = transitions;

            var manager = root.AddComponent<ScreenManagerEx>();
            manager.startState = "Menu";
            manager.maxWaitTime = maxWaitTime;
            manager.enableDebug = true;
            manager.panels = [screen, dialog];
            manager.screenStates = [new ScreenState { name = "Menu", panels = [screen] }];
        });
        var game = TestGame.Start("AnimatedPanels");
        ScreenManagerEx.Instance!.OpenPanel("Dialog");
        // Half a second outlasts the 0.2 s fade-in, so callers receive a dialog at rest in Opened.
        game.Step(0.5);
        return game;
    }

    private static bool DialogShown(TestGame game) => game.FindObject("UI/Dialog").ActiveSelf;

    [Fact]
    public void AClosingPanelStaysUntilItsAnimatorReachesClosed()
    {
        using var game = StartAnimatedDialog(reachesClosed: true);
        Assert.Equal("Opened", game.Find<Animator>("UI/Dialog").GetCurrentStateInfo().Name);

        ScreenManagerEx.Instance!.ClosePanel("Dialog");
        // The manager counts the panel as closed at once, while its object stays active until the
        // fade is over.
        Assert.False(ScreenManagerEx.Instance.IsPanelOpened("Dialog"));
        // 0.3 s falls inside the 0.5 s fade; the further 0.4 s brings the total to 0.7 s, past its
        // end.
        game.Step(0.3);
        Assert.True(DialogShown(game));
        game.Step(0.4);

        Assert.False(DialogShown(game));
        Assert.Contains("DisablePanel Dialog", game.Log.Messages(LogLevel.Info));
    }

    [Fact]
    public void ReopeningBeforeClosedKeepsThePanelVisible()
    {
        using var game = StartAnimatedDialog(reachesClosed: true);
        var manager = ScreenManagerEx.Instance!;

        manager.ClosePanel("Dialog");
        game.Step(0.2);
        manager.OpenPanel("Dialog");
        // The dialog is reopened 0.2 s into the fade. Two more seconds pass the point where a hide
        // still pending from ClosePanel would have taken effect.
        game.Step(2.0);

        Assert.True(DialogShown(game));
        Assert.True(manager.IsPanelOpened("Dialog"));
        Assert.Contains("Cancel disable panel Dialog, panel opened.", game.Log.Messages(LogLevel.Info));
    }

    [Fact]
    public void APanelThatNeverReachesClosedHidesAfterTheLongestWait()
    {
        using var game = StartAnimatedDialog(reachesClosed: false, maxWaitTime: 1.5f);

        ScreenManagerEx.Instance!.ClosePanel("Dialog");
        // With no way into Closed, only the 1.5 s limit can end the wait: the panel is still there
        // at 1.4 s and gone at 1.6 s.
        game.Step(1.4);
        Assert.True(DialogShown(game));
        game.Step(0.2);

        Assert.False(DialogShown(game));
    }
}
