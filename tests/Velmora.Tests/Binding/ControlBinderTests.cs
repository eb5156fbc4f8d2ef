/*
 * Covers binders attached to real UI controls in a headless scene. One test sends values both ways
 * between a view model and a toggle, slider, input field and dropdown. The others scroll or size a
 * long list and check that views exist for a small window of rows, at the right places. In each
 * test the scene is built first, the model is registered under the returned name, and the game is
 * stepped before anything is read, because the binders do their first work during a frame.
 */
using System.Numerics;
using Tessary.DataBinding;
using Velmora.Engine;
using Velmora.Engine.Headless;
using Velmora.Engine.UI;

namespace Velmora.Tests.Binding;

[Collection(BindingEngineCollection.Name)]
public sealed class ControlBinderTests
{
    [Fact]
    public void Two_way_controls_show_the_view_model_and_write_user_changes_back()
    {
        using var game = BindingScene.Start(out var name, panel =>
        {
            var toggle = BindingScene.Child(panel, "Toggle");
            toggle.AddComponent<Toggle>();
            toggle.AddComponent<ToggleBinder>().Path = nameof(PanelViewModel.Flag);
            var slider = BindingScene.Child(panel, "Slider");
            slider.AddComponent<Slider>();
            slider.AddComponent<SliderBinder>().ValuePath = nameof(PanelViewModel.Fill);
            var input = BindingScene.Child(panel, "Input");
            input.AddComponent<InputField>();
            input.AddComponent<InputFieldBinder>().TextPath = nameof(PanelViewModel.Text);
            var dropdown = BindingScene.Child(panel, "Dropdown");
            dropdown.AddComponent<Dropdown>();
            var dropdownBinder = dropdown.AddComponent<DropdownBinder>();
            // The dropdown has two paths: one supplies the option texts, the other the selected
            // index into them.
            dropdownBinder.StringOptionsPath = nameof(PanelViewModel.Options);
            dropdownBinder.ValuePath = nameof(PanelViewModel.Selected);
        });
        var model = new PanelViewModel { Flag = true, Fill = 0.25f, Text = "hello", Options = ["a", "b", "c"], Selected = 1 };
        BindingManager.Instance.AddSource(model, name);
        game.Step(1);
        var toggle = game.Find<Toggle>("Panel/Toggle");
        var slider = game.Find<Slider>("Panel/Slider");
        var input = game.Find<InputField>("Panel/Input");
        var dropdown = game.Find<Dropdown>("Panel/Dropdown");
        // Each control starts with the model's value, not its own default; 1 is the index of
        // option "b".
        Assert.Equal((true, 0.25f, "hello", 1), (toggle.IsOn, slider.Value, input.Text, dropdown.Value));
        Assert.Equal(new[] { "a", "b", "c" }, dropdown.Options.Select(o => o.Text));

        toggle.IsOn = false;
        slider.Value = 0.75f;
        input.Text = "typed";
        dropdown.Value = 2;
        // User changes reach the model without a step in between, and so does the change in the
        // other direction below.
        Assert.Equal((false, 0.75f, "typed", 2), (model.Flag, model.Fill, model.Text, model.Selected));

        model.Text = "from model";
        Assert.Equal("from model", input.Text);
        BindingManager.Instance.RemoveSource(model);
    }

    /// <summary>
    /// Builds a 300 by 400 scroll area whose rows come from an inactive template. The flags choose
    /// the scroll axis and whether rows have one fixed size or a size of their own.
    /// </summary>
    private static TestGame StartScrolledList(out string name, bool dynamic, bool horizontal = false)
    {
        return BindingScene.Start(out name, panel =>
        {
            var template = BindingScene.Child(panel, "Row");
            template.AddComponent<DataContext>();
            var label = BindingScene.Child(template, "Label");
            label.AddComponent<Text>();
            label.AddComponent<TextBinder>().Path = nameof(ItemViewModel.Label);
            template.SetActive(false);

            var scroll = BindingScene.Child(panel, "Scroll");
            scroll.RectTransform.SizeDelta = new Vector2(300, 400);
            var content = BindingScene.Child(scroll, "Content");
            // A vertical list stretches the content along the top edge with its pivot at the top
            // centre; a horizontal one stretches it along the left edge with its pivot at the left
            // middle. Row positions are measured from there, so the expected coordinates depend on
            // these anchors.
            content.RectTransform.AnchorMin = horizontal ? new Vector2(0, 0) : new Vector2(0, 1);
            content.RectTransform.AnchorMax = new Vector2(horizontal ? 0 : 1, 1);
            content.RectTransform.Pivot = horizontal ? new Vector2(0, 0.5f) : new Vector2(0.5f, 1);
            // The content starts with no length of its own; the binder sets it from the items, for
            // example 1000 rows of 100 give 100,000.
            content.RectTransform.SizeDelta = Vector2.Zero;
            var rect = scroll.AddComponent<ScrollRect>();
            rect.Content = content.RectTransform;
            rect.Horizontal = horizontal;
            rect.Vertical = !horizontal;
            rect.MovementType = MovementType.Clamped;
            // Without inertia and with clamped movement, the content stays where a test puts it
            // while frames pass.
            rect.Inertia = false;
            var binder = scroll.AddComponent<ListDynamicBinder>();
            binder.Path = nameof(PanelViewModel.Items);
            binder.ItemTemplate = template;
            // In fixed mode this is the distance from one row to the next. In dynamic mode it is
            // added to each item's own size, so a 100 high item takes 110.
            binder.ItemSize = dynamic ? 10 : 100;
            binder.DynamicSize = dynamic;
            binder.ViewType = horizontal ? ListDynamicBinder.ScrollViewType.Horizontal : ListDynamicBinder.ScrollViewType.Vertical;
        });
    }

    /// <summary>
    /// The dictionary keys are item indexes, sorted because a dictionary promises no order. The
    /// binder must have started, otherwise Binding may still be null.
    /// </summary>
    private static int[] NeededIndexes(TestGame game) =>
        game.Find<ListDynamicBinder>("Panel/Scroll").Binding!.BindingDictionary.Keys.Order().ToArray();

    [Fact]
    public void A_scrolled_list_has_views_only_for_the_visible_rows()
    {
        using var game = StartScrolledList(out var name, dynamic: false);
        var model = new PanelViewModel();
        for (int i = 0; i < 1000; i++) model.Items.Add(new ItemViewModel("item " + i));
        BindingManager.Instance.AddSource(model, name);
        game.Step(2);
        // The area is 400 high and rows are 100, so rows 0 to 3 fill it and row 4 begins exactly
        // at its lower edge.
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, NeededIndexes(game));
        var content = game.FindObject("Panel/Scroll/Content").RectTransform;
        Assert.Equal(100_000, content.SizeDelta.Y);
        Assert.Equal("item 3", game.Text("Panel/Scroll/Content/Row 3/Label"));
        // Row 3 starts at 300 and is placed by its centre, so Y is -(300 + 50); X is half of the
        // 300 width.
        Assert.Equal(new Vector2(150, -350), game.FindObject("Panel/Scroll/Content/Row 3").RectTransform.AnchoredPosition);

        content.AnchoredPosition = new Vector2(0, 1050);
        game.Step(3);
        // Scrolled by 1050, the area covers 1050 to 1450, which touches rows 10 to 14.
        Assert.Equal(new[] { 10, 11, 12, 13, 14 }, NeededIndexes(game));
        Assert.Equal("item 12", game.Text("Panel/Scroll/Content/Row 12/Label"));
        // Rows that left the window must not stay active under the content, or scrolling would
        // pile up visible views.
        Assert.Equal(5, content.Children.Count(c => c.GameObject.ActiveSelf));

        model.Items.NotifyCollectionReset();
        // A reset with unchanged items must keep the current scroll window and not jump back to
        // the first rows.
        Assert.Equal(new[] { 10, 11, 12, 13, 14 }, NeededIndexes(game));
        BindingManager.Instance.RemoveSource(model);
        Assert.Empty(NeededIndexes(game));
    }

    [Fact]
    public void A_horizontal_list_follows_the_content_moving_left()
    {
        using var game = StartScrolledList(out var name, dynamic: false, horizontal: true);
        var model = new PanelViewModel();
        for (int i = 0; i < 1000; i++) model.Items.Add(new ItemViewModel("item " + i));
        BindingManager.Instance.AddSource(model, name);
        game.Step(2);
        // The area is 300 wide here, so rows 0 to 2 fill it and row 3 begins at its right edge.
        Assert.Equal(new[] { 0, 1, 2, 3 }, NeededIndexes(game));
        var content = game.FindObject("Panel/Scroll/Content").RectTransform;
        Assert.Equal(100_000, content.SizeDelta.X);
        // Scrolling forward moves the content left, so X is negative; the area then covers 1050 to
        // 1350, which is rows 10 to 13.
        content.AnchoredPosition = new Vector2(-1050, 0);
        game.Step(3);
        Assert.Equal(new[] { 10, 11, 12, 13 }, NeededIndexes(game));
        // Row 12 is centred at 12 * 100 + 50.
        Assert.Equal(1250, game.FindObject("Panel/Scroll/Content/Row 12").RectTransform.AnchoredPosition.X);
        BindingManager.Instance.RemoveSource(model);
    }

    [Fact]
    public void Dynamic_sizes_place_rows_by_their_own_heights()
    {
        using var game = StartScrolledList(out var name, dynamic: true);
        var model = new PanelViewModel();
        // Even rows are 100 high and odd rows 300, so a position worked out from a single common
        // height would be wrong.
        for (int i = 0; i < 50; i++) model.Items.Add(new ItemViewModel("item " + i, i % 2 == 0 ? 100 : 300));
        BindingManager.Instance.AddSource(model, name);
        game.Step(2);
        Assert.Equal(new[] { 0, 1, 2, 3 }, NeededIndexes(game));
        var content = game.FindObject("Panel/Scroll/Content").RectTransform;
        // Fifty rows make 25 pairs, each taking 110 + 310 once the item size of 10 is added,
        // 10,500 in total.
        Assert.Equal(25 * (110 + 310), content.SizeDelta.Y);
        var second = game.FindObject("Panel/Scroll/Content/Row 1").RectTransform;
        Assert.Equal(new Vector2(150, -410), second.AnchoredPosition);
        // The row takes the area's width and its item's own height; the added 10 is not part of
        // the row itself.
        Assert.Equal(new Vector2(300, 300), second.SizeDelta);
        Assert.True(second.GameObject.ActiveSelf);
        BindingManager.Instance.RemoveSource(model);
    }
}
