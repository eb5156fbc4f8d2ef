/*
 * Exercises the Animator as a small state machine: parameters and triggers choose transitions, and
 * the tweens of the current state write to components. MakePanelAnimator builds the same
 * three-state panel for each test. The first two tests call Tick, Play and the enable callbacks by
 * hand to control the exact time, while the last goes through Time and Update as a frame would.
 * The shared collection keeps these tests from running beside others that use the same static UI
 * and time state.
 */
using System.Numerics;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

[Collection("UiFrame")]
public class AnimatorTests
{
    /// <summary>
    /// Builds the flow Hidden, Appear, Shown, with a way back to Hidden from any state. Appear
    /// lasts 1 s, the length of its longest tweens, while its alpha fade ends after 0.5 s.
    /// </summary>
    private static Animator MakePanelAnimator(UiTestScope ui, out CanvasGroup group, out GameObject badge)
    {
        var panel = ui.Add("Panel", default, new(400, 400));
        group = panel.AddComponent<CanvasGroup>();
        badge = ui.Add("Badge", default, new(50, 50), panel);
        badge.AddComponent<Image>();
        var animator = panel.AddComponent<Animator>();
        animator.Parameters =
        [
            new AnimatorParameter { Name = "Show", Type = AnimatorParameterType.Trigger },
            new AnimatorParameter { Name = "Visible", Type = AnimatorParameterType.Bool, Default = 1 },
            new AnimatorParameter { Name = "Unused", Type = AnimatorParameterType.Trigger },
        ];
        // Hidden comes first and is the state the animator starts in.
        animator.States =
        [
            new AnimatorState { Name = "Hidden", Tag = "Off", Tweens = [new AnimatorTween { Property = AnimatedProperty.CanvasGroupAlpha, To = [0], Duration = 0 }] },
            new AnimatorState
            {
                Name = "Appear", Tag = "On",
                Tweens =
                [
                    new AnimatorTween { Property = AnimatedProperty.CanvasGroupAlpha, From = [0], To = [1], Duration = 0.5f },
                    new AnimatorTween { Target = "Badge", Property = AnimatedProperty.LocalScale, From = [0], To = [2], Duration = 1f, Easing = Easing.OutQuad },
                    new AnimatorTween { Target = "Badge", Property = AnimatedProperty.Color, ToColor = "#FF000080", Duration = 1f },
                ],
            },
            new AnimatorState { Name = "Shown", Tag = "On" },
        ];
        animator.Transitions =
        [
            new AnimatorTransition { From = "Hidden", To = "Appear", Conditions = [new AnimatorCondition { Parameter = "Show", Mode = ConditionMode.If }] },
            new AnimatorTransition { From = "Appear", To = "Shown", HasExitTime = true, ExitTime = 1 },
            new AnimatorTransition { From = "Any", To = "Hidden", Conditions = [new AnimatorCondition { Parameter = "Visible", Mode = ConditionMode.IfNot }] },
        ];
        return animator;
    }

    [Fact]
    public void TriggerStartsATransitionWhoseTweensPlayUntilExitTime()
    {
        using var ui = new UiTestScope();
        var animator = MakePanelAnimator(ui, out var group, out var badge);
        var entered = new List<string>();
        // Added before the first tick, so the entry into the starting state is recorded as well.
        animator.OnStateEntered.AddListener(entered.Add);

        animator.Tick(0.1f);
        Assert.Equal("Hidden", animator.GetCurrentStateInfo().Name);
        Assert.Equal(0, group.Alpha);

        animator.SetTrigger("Show");
        animator.SetTrigger("Unused");
        animator.Tick(0.1f);                                   // transition fires and consumes its trigger only
        Assert.True(animator.GetCurrentStateInfo().IsTag("On"));
        Assert.False(animator.IsTriggerSet("Show"));
        Assert.True(animator.IsTriggerSet("Unused"));

        // The tick that fired the transition added no time to Appear, so the state is now at
        // exactly 0.25 s and the fade is at 0.25 / 0.5 = 0.5.
        animator.Tick(0.25f);
        Assert.Equal(0.5f, group.Alpha, 4);
        // OutQuad gives 1 - 0.75 * 0.75 = 0.4375, scaled by the target of 2.
        Assert.Equal(new Vector2(2 * 0.4375f), badge.RectTransform.LocalScale);   // OutQuad at 0.25
        Assert.Equal(0.25f, animator.GetCurrentStateInfo().NormalizedTime, 4);
        Assert.Equal(new Color(1, 1 - 0.25f, 1 - 0.25f, 1 - 0.25f * (1 - 128f / 255)), badge.GetComponent<Image>()!.Color);

        // Brings the state to 1.05 s. The tweens must still land on their end values although the
        // state is left in the same tick.
        animator.Tick(0.8f);                                   // past the exit time
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(new Vector2(2), badge.RectTransform.LocalScale);
        Assert.True(animator.GetCurrentStateInfo().IsName("Shown"));

        animator.SetBool("Visible", false);                    // from any state
        animator.Tick(0.01f);
        Assert.True(animator.GetCurrentStateInfo().IsName("Hidden"));
        // Visible is still false, so the condition still holds, yet Hidden must not be entered a
        // second time.
        animator.Tick(0.01f);                                  // no self-transition loop
        Assert.Equal(["Hidden", "Appear", "Shown", "Hidden"], entered);
    }

    [Fact]
    public void PlayJumpsAndDisablingResetsParameters()
    {
        using var ui = new UiTestScope();
        var animator = MakePanelAnimator(ui, out var group, out _);
        // Play applies the tweens at once, with no tick needed before reading alpha.
        animator.Play("Appear", 0.5f);
        Assert.Equal(1f, group.Alpha);                         // 0.5 of a 1 s state is the end of the 0.5 s fade
        animator.SetInteger("Count", 3);                       // undeclared: kept, with a warning
        Assert.Equal(3, animator.GetInteger("Count"));
        animator.SetBool("Visible", false);

        animator.Enabled = false;
        // No game loop runs in this test, so the enable and disable callbacks are called by hand
        // after the flag is set.
        animator.OnDisable();
        Assert.False(animator.IsInitialized);
        animator.Enabled = true;
        animator.OnEnable();
        // Visible was set to false above, so true shows that it went back to its default.
        Assert.True(animator.GetBool("Visible"));
        Assert.True(animator.GetCurrentStateInfo().IsName("Hidden"));
    }

    [Fact]
    public void RunsEachFrameInTheGameLoop()
    {
        using var ui = new UiTestScope();
        var animator = MakePanelAnimator(ui, out var group, out _);
        animator.SetTrigger("Show");
        Time.BeginFrame(0.2);
        // The first update fires the transition and the second plays 0.2 s of the 0.5 s fade,
        // which gives 0.4.
        animator.Update();
        Time.BeginFrame(0.2);
        animator.Update();
        Assert.Equal(0.4f, group.Alpha, 4);
    }
}
