/*
 * Checks how AnimatorBinder carries view model triggers and flags to an Animator, including while
 * its object is inactive. Start builds a panel with one animator and two binders and hands back
 * the source name; a test then registers its model under that name, steps the game so the binding
 * settles, and drives the model. Both tests remove the source at the end because BindingManager is
 * a shared instance.
 */
using Tessary.DataBinding;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Tests.Binding;

[Collection(BindingEngineCollection.Name)]
public sealed class AnimatorBinderTests
{
    public sealed class EffectViewModel : BindableObject
    {
        public AnimatorTrigger Shake { get; } = new();
        private bool open;
        public bool Open { get => open; set => SetProperty(ref open, value, nameof(Open)); }
    }

    private static Velmora.Engine.Headless.TestGame Start(out string name)
    {
        return BindingScene.Start(out name, panel =>
        {
            var fx = BindingScene.Child(panel, "Fx");
            var animator = fx.AddComponent<Animator>();
            animator.Parameters =
            [
                new AnimatorParameter { Name = "shake", Type = AnimatorParameterType.Trigger },
                new AnimatorParameter { Name = "open", Type = AnimatorParameterType.Bool },
            ];
            var trigger = fx.AddComponent<AnimatorBinder>();
            trigger.Path = nameof(EffectViewModel.Shake);
            trigger.ParameterKind = AnimatorBinder.ParameterType.Trigger;
            trigger.ParameterName = "shake";
            var flag = fx.AddComponent<AnimatorBinder>();
            flag.Path = nameof(EffectViewModel.Open);
            flag.ParameterKind = AnimatorBinder.ParameterType.Bool;
            flag.ParameterName = "open";
        });
    }

    /// <summary>
    /// framesLater counts the steps between request and re-enable: 0 and 1 still fire, 2 and 5 are
    /// too late and the request is dropped.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(5, false)]
    public void A_trigger_requested_while_disabled_fires_on_re_enable_within_one_frame(int framesLater, bool fired)
    {
        using var game = Start(out var name);
        var model = new EffectViewModel();
        BindingManager.Instance.AddSource(model, name);
        game.Step(2);
        var fx = game.FindObject("Panel/Fx");
        var animator = fx.GetComponent<Animator>()!;
        model.Shake.SetTrigger();
        Assert.True(animator.IsTriggerSet("shake"));
        // Clears the first request, so a trigger seen later can come only from the one made while
        // disabled.
        animator.ResetTrigger("shake");

        fx.SetActive(false);
        model.Shake.SetTrigger();
        game.Step(framesLater);
        fx.SetActive(true);
        // Read without a further step, so the replay has to happen during SetActive itself.
        Assert.Equal(fired, animator.IsTriggerSet("shake"));
        BindingManager.Instance.RemoveSource(model);
    }

    [Fact]
    public void A_bool_parameter_follows_the_view_model_and_is_restored_on_re_enable()
    {
        using var game = Start(out var name);
        var model = new EffectViewModel { Open = true };
        BindingManager.Instance.AddSource(model, name);
        game.Step(2);
        var fx = game.FindObject("Panel/Fx");
        var animator = fx.GetComponent<Animator>()!;
        Assert.True(animator.GetBool("open"));
        fx.SetActive(false);
        // Both changes happen while inactive and end at true, the value expected right after
        // enabling.
        model.Open = false;
        model.Open = true;
        fx.SetActive(true);
        Assert.True(animator.GetBool("open"));
        model.Open = false;
        Assert.False(animator.GetBool("open"));
        BindingManager.Instance.RemoveSource(model);
    }
}
