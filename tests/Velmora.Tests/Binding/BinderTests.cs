/*
 * Exercises the binders and selectors that turn view model values into label text, button state,
 * visibility and mask size. A typical test builds its controls in the callback of
 * BindingScene.Start, sets the binder fields there, then registers a PanelViewModel under the
 * returned name and steps the game before reading the scene by path. The source name links panel
 * and model, so AddSource has to receive the one Start gave out. Models are removed again before a
 * test ends, since BindingManager.Instance is shared between tests.
 */
using System.Globalization;
using Tessary.DataBinding;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Tests.Binding;

[Collection(BindingEngineCollection.Name)]
public sealed class BinderTests
{
    /// <summary>
    /// An empty format falls back to the value's plain text, and null becomes an empty string.
    /// 12.25f is exactly halfway between 12.2 and 12.3, and the expected text takes the lower, even
    /// digit.
    /// </summary>
    [Theory]
    [InlineData("{0:F2}", 3, "3.00")]
    [InlineData("", null, "")]
    [InlineData("", 5, "5")]
    [InlineData("Score: {0}", "x", "Score: x")]
    [InlineData("{0:F1}%", 12.25f, "12.2%")]
    public void TextBinder_formats_the_bound_value(string format, object? value, string expected)
    {
        var saved = CultureInfo.CurrentCulture;
        // Formats such as F2 use the culture's decimal separator, so a fixed culture keeps 3.00
        // from turning into 3,00. The finally block puts the old one back for whatever runs later.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            using var game = BindingScene.Start(out var name, panel =>
            {
                var label = BindingScene.Child(panel, "Label");
                label.AddComponent<Text>();
                var binder = label.AddComponent<TextBinder>();
                binder.Path = nameof(PanelViewModel.Value);
                binder.FormatString = format;
            });
            // Starts with another value so that the expected text has to come from the later
            // change, which is read without a step after it.
            var model = new PanelViewModel { Value = "before" };
            BindingManager.Instance.AddSource(model, name);
            game.Step(1);
            model.Value = value;
            Assert.Equal(expected, game.Text("Panel/Label"));
            BindingManager.Instance.RemoveSource(model);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void A_context_registered_before_its_source_waits_and_is_bound_when_the_source_registers()
    {
        using var game = BindingScene.Start(out var name, panel =>
        {
            var label = BindingScene.Child(panel, "Label");
            label.AddComponent<Text>();
            label.AddComponent<TextBinder>().Path = nameof(PanelViewModel.Number);
        });
        // Two frames pass without a source, showing that waiting leaves the label empty and the
        // context unbound.
        game.Step(2);
        var context = game.FindObject("Panel").GetComponent<DataContext>()!;
        Assert.False(context.IsBound);
        Assert.Equal("", game.Text("Panel/Label"));

        var model = new PanelViewModel { Number = 42 };
        BindingManager.Instance.AddSource(model, name);
        // No step follows AddSource here: registration itself must bind the waiting context and
        // fill the label.
        Assert.Same(model, context.Source);
        Assert.Equal("42", game.Text("Panel/Label"));
        BindingManager.Instance.RemoveSource(model);
        Assert.False(context.IsBound);
    }

    [Fact]
    public void Button_follows_CanExecute_and_loses_its_command_with_the_view_model()
    {
        using var game = BindingScene.Start(out var name, panel =>
        {
            var button = BindingScene.Child(panel, "Button");
            button.AddComponent<Image>();
            button.AddComponent<Button>();
            button.AddComponent<ButtonBinder>().Path = nameof(PanelViewModel.Command);
        });
        // The command's predicate reads this captured local, so flipping it raises no
        // notification; the button has to notice the change by the next step.
        bool allowed = false;
        int runs = 0;
        var model = new PanelViewModel { Command = new RelayCommand(() => runs++, () => allowed) };
        BindingManager.Instance.AddSource(model, name);
        var button = game.Find<Button>("Panel/Button");
        game.Step(2);
        Assert.False(button.Interactable);
        // Raises the event in code while the button is not interactable; the command must still
        // not run.
        button.OnClick.Invoke();
        Assert.Equal(0, runs);

        allowed = true;
        game.Step(1);
        Assert.True(button.Interactable);
        button.OnClick.Invoke();
        Assert.Equal(1, runs);

        BindingManager.Instance.RemoveSource(model);
        // The command was allowed just before, so runs staying at 1 shows that the click no longer
        // reaches it.
        button.OnClick.Invoke();
        Assert.Equal(1, runs);
    }

    [Fact]
    public void Missing_controls_are_reported_and_leave_the_binder_inert()
    {
        using var game = BindingScene.Start(out _, panel =>
        {
            BindingScene.Child(panel, "NoText").AddComponent<TextBinder>().Path = "Value";
            BindingScene.Child(panel, "NoButton").AddComponent<ButtonBinder>().Path = "Command";
            BindingScene.Child(panel, "NoImage").AddComponent<ImageBinder>().Path = "Value";
            BindingScene.Child(panel, "NoContext").AddComponent<DataContextRegister>().RequiredSource = "Anything";
        });
        game.Step(1);
        Assert.Contains("No data context", game.Log.Messages(LogLevel.Error));
        // The filter drops the data context error, leaving the three missing-component errors,
        // which must come in the order the children were added.
        Assert.Equal(new[] { "Require Text Component", "Require Button Component", "Require Image Component" },
            game.Log.Messages(LogLevel.Error).Where(m => m.StartsWith("Require", StringComparison.Ordinal)));
    }

    // Configs of values 1 and 3, bound value 2.
    [Theory]
    [InlineData(IntSelector.TestFunction.Greater, false, true)]
    [InlineData(IntSelector.TestFunction.Less, true, false)]
    [InlineData(IntSelector.TestFunction.GreaterEqual, false, true)]
    [InlineData(IntSelector.TestFunction.LessEqual, true, false)]
    [InlineData(IntSelector.TestFunction.Equal, false, false)]
    [InlineData(IntSelector.TestFunction.NotEqual, true, true)]
    [InlineData(IntSelector.TestFunction.Always, true, true)]
    [InlineData(IntSelector.TestFunction.Never, false, false)]
    [InlineData((IntSelector.TestFunction)42, false, false)]
    public void IntSelector_test_functions(IntSelector.TestFunction function, bool oneShown, bool threeShown)
    {
        using var game = BindingScene.Start(out var name, panel =>
        {
            var one = BindingScene.Child(panel, "One");
            var three = BindingScene.Child(panel, "Three");
            var selector = panel.AddComponent<IntSelector>();
            selector.Path = nameof(PanelViewModel.Number);
            // The config's value stands on the left of the test: with 2 bound, Greater shows the
            // target of 3 because 3 > 2 and hides that of 1.
            selector.Function = function;
            selector.Configs =
            [
                new IntSelector.Config { Value = 1, Targets = [one] },
                new IntSelector.Config { Value = 3, Targets = [three] },
            ];
        });
        var model = new PanelViewModel { Number = 2 };
        BindingManager.Instance.AddSource(model, name);
        game.Step(1);
        Assert.Equal((oneShown, threeShown), (game.FindObject("Panel/One").ActiveSelf, game.FindObject("Panel/Three").ActiveSelf));
        // A value outside the enum hides both targets and logs an error rather than throwing.
        if ((int)function == 42) Assert.Contains("Unsupported function 42", game.Log.Messages(LogLevel.Error));
        BindingManager.Instance.RemoveSource(model);
    }

    [Theory]
    [InlineData("a", true, true, false)]
    [InlineData("b", false, true, true)]
    [InlineData("zzz", false, false, false)]
    [InlineData(null, false, false, false)]
    public void StringSelector_shows_the_targets_of_the_first_match_only(string? value, bool aShown, bool sharedShown, bool bShown)
    {
        using var game = BindingScene.Start(out var name, panel =>
        {
            var a = BindingScene.Child(panel, "A");
            var shared = BindingScene.Child(panel, "Shared");
            var b = BindingScene.Child(panel, "B");
            var selector = panel.AddComponent<StringSelector>();
            selector.Path = nameof(PanelViewModel.Choice);
            // Shared sits in the configs of both a and b, so hiding the unmatched config must not
            // undo the matched one. The second entry for b names A, which stays hidden because the
            // first match wins.
            selector.Configs =
            [
                new StringSelector.Config { Value = "a", Targets = [a, shared] },
                new StringSelector.Config { Value = "b", Targets = [shared, b] },
                new StringSelector.Config { Value = "b", Targets = [a] },
            ];
        });
        var model = new PanelViewModel { Choice = value };
        BindingManager.Instance.AddSource(model, name);
        game.Step(1);
        Assert.Equal((aShown, sharedShown, bShown),
            (game.FindObject("Panel/A").ActiveSelf, game.FindObject("Panel/Shared").ActiveSelf, game.FindObject("Panel/B").ActiveSelf));
        BindingManager.Instance.RemoveSource(model);
    }

    /// <summary>
    /// Targets are shown when value and inverse differ, and inverse targets when they are equal;
    /// with both true, Off is shown.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, true)]
    [InlineData(false, true, true, false)]
    [InlineData(true, true, false, true)]
    [InlineData(true, false, true, false)]
    public void BoolSelector_shows_targets_or_inverse_targets(bool inverse, bool value, bool targetShown, bool inverseShown)
    {
        using var game = BindingScene.Start(out var name, panel =>
        {
            var on = BindingScene.Child(panel, "On");
            var off = BindingScene.Child(panel, "Off");
            var selector = panel.AddComponent<BoolSelector>();
            selector.Path = nameof(PanelViewModel.Value);
            selector.Inverse = inverse;
            selector.Targets = [on];
            selector.InverseTargets = [off];
        });
        var model = new PanelViewModel { Value = value };
        BindingManager.Instance.AddSource(model, name);
        game.Step(1);
        Assert.Equal((targetShown, inverseShown), (game.FindObject("Panel/On").ActiveSelf, game.FindObject("Panel/Off").ActiveSelf));
        BindingManager.Instance.RemoveSource(model);
    }

    /// <summary>
    /// The expected size along the chosen axis is offset + (size - offset) * fill, with 1 - fill
    /// under Revert. From 200 wide: 20 + 180 * 0.25 = 65, and reverted 20 + 180 * 0.75 = 155. The
    /// vertical case gives 10 + 40 * 0.75 = 40 and leaves the width at 200.
    /// </summary>
    [Theory]
    [InlineData(false, true, 0.25f, 20f, 65f, 50f)]
    [InlineData(true, true, 0.25f, 20f, 155f, 50f)]
    [InlineData(true, false, 0.25f, 10f, 200f, 40f)]
    public void MaskFillBinder_sizes_the_fill_axis(bool revert, bool horizontal, float fill, float offset, float width, float height)
    {
        using var game = BindingScene.Start(out var name, panel =>
        {
            var mask = BindingScene.Child(panel, "Mask");
            mask.RectTransform.SizeDelta = new(200, 50);
            var binder = mask.AddComponent<MaskFillBinder>();
            binder.Revert = revert;
            binder.IsHorizontal = horizontal;
            binder.Offset = offset;
            binder.FillAmountSourcePath = nameof(PanelViewModel.Fill);
        });
        var model = new PanelViewModel { Fill = fill };
        BindingManager.Instance.AddSource(model, name);
        game.Step(1);
        var size = game.FindObject("Panel/Mask").RectTransform.Rect.Size;
        // Compared to three decimals because the sizes are float results.
        Assert.Equal(width, size.X, 3);
        Assert.Equal(height, size.Y, 3);
        BindingManager.Instance.RemoveSource(model);
    }
}
