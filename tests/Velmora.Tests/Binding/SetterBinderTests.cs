/*
 * Covers binders that write something other than plain text: sprites chosen through a name
 * converter, styles chosen by a bound value, and a component handed back to the view model. The
 * tests build a panel with BindingScene.Start, add a HolderViewModel under the returned source
 * name, step one frame and inspect the result. They remove the model from BindingManager at the
 * end, and for ComponentGetter that removal is itself part of what is checked.
 */
using Tessary.DataBinding;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Tests.Binding;

[Collection(BindingEngineCollection.Name)]
public sealed class SetterBinderTests
{
    /// <summary>
    /// A table that knows a single name, hero, so any other name takes the converter's fallback
    /// path.
    /// </summary>
    public sealed class TableComponent : Behaviour, ISpriteTable
    {
        public bool TryGetSprite(string name, out string? sprite)
        {
            sprite = name == "hero" ? "sprites/hero" : null;
            return sprite != null;
        }
    }

    public sealed class HolderViewModel : BindableObject
    {
        private string? name;
        private Component? handle;
        public string? Name { get => name; set => SetProperty(ref name, value, nameof(Name)); }
        public Component? Handle { get => handle; set => SetProperty(ref handle, value, nameof(Handle)); }
    }

    /// <summary>
    /// The table holds hero, so its sprite comes through. It has no villain, so MissingSprite is
    /// used, and null maps to NullSprite without counting as a missing name.
    /// </summary>
    [Theory]
    [InlineData("hero", "sprites/hero")]
    [InlineData("villain", "sprites/missing")]
    [InlineData("", "sprites/empty")]
    [InlineData(null, "sprites/null")]
    public void ImageBinder_maps_names_through_a_sprite_name_converter(string? value, string expected)
    {
        // The binder refers to its converter by name and not by reference, so both must be given
        // the same string. A fresh name per run keeps converters from other cases from being
        // matched.
        string converterName = "Sprites" + Guid.NewGuid().ToString("N");
        using var game = BindingScene.Start(out var name, panel =>
        {
            var converter = panel.AddComponent<SpriteNameConverter>();
            converter.ConverterName = converterName;
            converter.SpriteTable = panel.AddComponent<TableComponent>();
            converter.MissingSprite = "sprites/missing";
            converter.EmptySprite = "sprites/empty";
            converter.NullSprite = "sprites/null";
            var icon = BindingScene.Child(panel, "Icon");
            icon.AddComponent<Image>();
            var binder = icon.AddComponent<ImageBinder>();
            binder.Path = nameof(HolderViewModel.Name);
            binder.ConverterName = converterName;
        });
        var model = new HolderViewModel { Name = value };
        BindingManager.Instance.AddSource(model, name);
        game.Step(1);
        Assert.Equal(expected, game.Find<Image>("Panel/Icon").Sprite);
        BindingManager.Instance.RemoveSource(model);
    }

    [Fact]
    public void CustomizedSetter_applies_the_matching_style_and_reports_bad_setters()
    {
        using var game = BindingScene.Start(out var name, panel =>
        {
            var label = BindingScene.Child(panel, "Label");
            var text = label.AddComponent<Text>();
            var setter = label.AddComponent<CustomizedSetter>();
            setter.Path = nameof(HolderViewModel.Name);
            setter.Target = text;
            // Used when no config value matches the bound one: "calm" matches nothing, so the font
            // size becomes 20.
            setter.DefaultStyle = Style(("FontSize", new UnionObject { ValueType = UnionObject.Kind.Float, FloatValue = 20 }));
            setter.Configs =
            [
                new CustomizedSetter.Config
                {
                    // Mixes two valid setters with two bad ones: Bogus names no property of Text,
                    // and Wrap is given a String value. The bad ones are logged as errors and do
                    // not stop FontSize and Color from being applied.
                    Value = "alert",
                    Style = Style(
                        ("FontSize", new UnionObject { ValueType = UnionObject.Kind.Float, FloatValue = 48 }),
                        ("Color", new UnionObject { ValueType = UnionObject.Kind.Color, ColorValue = Color.Red }),
                        ("Bogus", new UnionObject { ValueType = UnionObject.Kind.Integer, IntValue = 1 }),
                        ("Wrap", new UnionObject { ValueType = UnionObject.Kind.String, StringValue = "yes" })),
                },
            ];
        });
        var model = new HolderViewModel { Name = "calm" };
        BindingManager.Instance.AddSource(model, name);
        game.Step(1);
        var text = game.Find<Text>("Panel/Label");
        Assert.Equal(20, text.FontSize);
        // No frame runs between this change and the check below, so the style has to be applied
        // during the property change itself.
        model.Name = "alert";
        Assert.Equal((48f, Color.Red), (text.FontSize, text.Color));
        Assert.Contains("Invalid propery Bogus, targetType=Text", game.Log.Messages(LogLevel.Error));
        Assert.Contains("Invalid value type String, targetType=Text", game.Log.Messages(LogLevel.Error));
        BindingManager.Instance.RemoveSource(model);
    }

    /// <summary>
    /// Turns path and value pairs into a style, keeping the setters in the order given.
    /// </summary>
    private static CustomizedSetter.Style Style(params (string Path, UnionObject Value)[] setters) =>
        new() { Setters = setters.Select(s => new StyleSetter { TargetPath = s.Path, Value = s.Value }).ToArray() };

    [Fact]
    public void ComponentGetter_hands_the_component_to_the_view_model_while_bound()
    {
        using var game = BindingScene.Start(out var name, panel =>
        {
            var label = BindingScene.Child(panel, "Label");
            var getter = label.AddComponent<ComponentGetter>();
            // The data flows the other way here: Path names the view model property that receives
            // Target, instead of one that is read.
            getter.Path = nameof(HolderViewModel.Handle);
            getter.Target = label.AddComponent<Text>();
        });
        var model = new HolderViewModel();
        BindingManager.Instance.AddSource(model, name);
        game.Step(1);
        Assert.Same(game.Find<Text>("Panel/Label"), model.Handle);
        BindingManager.Instance.RemoveSource(model);
        // Removing the source clears the property, so the model does not keep hold of a component
        // it is no longer bound to.
        Assert.Null(model.Handle);
    }
}
