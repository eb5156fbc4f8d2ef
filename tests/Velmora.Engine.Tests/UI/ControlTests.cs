/*
 * Drives the UI controls with simulated pointer and key events and checks their values, their
 * events and the geometry they produce. Each test builds its objects in a UiTestScope of
 * 1080x1920, where one window pixel equals one canvas unit. Input goes through the scope to the
 * EventSystem, and Frame runs layout and drawing before rects or draw commands are read. Canvas Y
 * grows upwards while window Y grows downwards, which decides the sign of drags. EventSystem
 * events are static, so handlers added to them must be removed again.
 */
using System.Numerics;
using Velmora.Engine.Input;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

[Collection("UiFrame")]
public class ControlTests
{
    /// <summary>
    /// Builds a 600x80 field in the middle of the canvas with a stretched label and placeholder.
    /// The caret check relies on these numbers: the left edge lies at 540 - 300 = 240, and a Latin
    /// character at font size 40 is 20 wide.
    /// </summary>
    private static InputField MakeField(UiTestScope ui, out Text label, out Text placeholder)
    {
        var go = ui.Add("Field", default, new(600, 80));
        go.AddComponent<Image>();
        var field = go.AddComponent<InputField>();
        var labelGo = ui.Add("Text", default, default, go);
        labelGo.RectTransform.StretchToParent();
        label = labelGo.AddComponent<Text>();
        label.FontSize = 40;
        var phGo = ui.Add("Placeholder", default, default, go);
        phGo.RectTransform.StretchToParent();
        placeholder = phGo.AddComponent<Text>();
        placeholder.Value = "Name...";
        field.TextComponent = label;
        field.Placeholder = placeholder;
        return field;
    }

    [Fact]
    public void InputFieldTypingEditingAndEndEdit()
    {
        using var ui = new UiTestScope(1080, 1920);
        var field = MakeField(ui, out var label, out var placeholder);
        var changes = new List<string>();
        var ends = new List<string>();
        var submits = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);
        field.OnSubmit.AddListener(submits.Add);
        var digits = 0;
        void OnDigit(int _) => digits++;
        EventSystem.DigitPressed += OnDigit;
        // The handler sits on a static event and would go on counting in later tests if a failed
        // assertion skipped its removal.
        try
        {
            ui.Click(field.GameObject);
            Assert.True(field.IsFocused);
            ui.Type("ab😀c");
            ui.Key(Key.Left);                  // before c
            ui.Key(Key.Backspace);             // removes the whole emoji pair
            ui.Key(Key.Home);
            ui.Type("1");
            ui.Key(Key.Digit1);                // typed, not a shortcut
            ui.Key(Key.End);
            ui.Key(Key.Delete);                // nothing after the caret
            Assert.Equal("1abc", field.Text);
            Assert.Equal("1abc", label.Value);
            Assert.False(placeholder.Enabled);
            // While a field has focus, digit keys must not reach the global digit event.
            Assert.Equal(0, digits);

            // The caret is drawn after the text, at its end (4 Latin chars at 40 = 80 units).
            var caret = ui.List.Commands.ToArray().Last();
            // The caret is a plain rectangle whose source is the field itself, not the label.
            Assert.Equal((DrawKind.Rect, (object?)field), (caret.Kind, caret.Source));
            Assert.Equal(240 + 80, caret.Bounds.X, 2);

            ui.Key(Key.Enter);
            Assert.False(field.IsFocused);
            // Enter ends the edit and submits, and each event is raised once although the field
            // also loses focus.
            Assert.Equal(["1abc"], ends);
            Assert.Equal(["1abc"], submits);
            Assert.Equal("1abc", changes[^1]);
            // One entry per real change: the emoji counts once despite its two UTF-16 units, and
            // the Digit1 key and the Delete at the end of the text add nothing.
            Assert.Equal(["a", "ab", "ab😀", "ab😀c", "abc", "1abc"], changes);
        }
        finally { EventSystem.DigitPressed -= OnDigit; }
    }

    /// <summary>
    /// A limit of 0 means no limit. Integers take a minus sign just at the start, so "-12a3-4"
    /// becomes "-1234"; decimals keep the first point and drop the second one, the comma and the
    /// letter.
    /// </summary>
    [Theory]
    [InlineData(ContentType.Standard, 5, "hello world", "hello")]
    [InlineData(ContentType.IntegerNumber, 0, "-12a3-4", "-1234")]
    [InlineData(ContentType.DecimalNumber, 0, "3.1.4,5x", "3.145")]
    [InlineData(ContentType.Standard, 3, "ab😀", "ab")]              // a pair never half fits
    public void InputFieldLimitAndContentTypeFilterTypingAndPaste(ContentType type, int limit, string typed, string expected)
    {
        using var ui = new UiTestScope(1080, 1920);
        var field = MakeField(ui, out _, out _);
        field.ContentType = type;
        field.CharacterLimit = limit;
        field.ActivateInputField();
        ui.Type(typed);
        Assert.Equal(expected, field.Text);

        field.Text = "";
        field.ActivateInputField();
        ui.Send(new InputEvent(InputEventKind.KeyDown, default, Key: Key.C, Ctrl: true)); // copies "" (no selection)
        field.Text = typed;
        // Text set from code is cut to the limit but not filtered by content type, so "-12a3-4"
        // stays as it is in the integer case.
        Assert.Equal(limit > 0 && typed.Length > limit ? expected : typed, field.Text);
    }

    [Fact]
    public void DropdownOpensOverEverythingAndPicksOrClosesOnOutsideClick()
    {
        using var ui = new UiTestScope(1080, 1920);
        var go = ui.Add("Dropdown", new(0, 300), new(400, 80));
        go.AddComponent<Image>();
        var dropdown = go.AddComponent<Dropdown>();
        var caption = ui.Add("Label", default, default, go);
        caption.RectTransform.StretchToParent();
        dropdown.CaptionText = caption.AddComponent<Text>();
        dropdown.AddOptions(["Easy", "Normal", "Hard"]);
        var picked = new List<int>();
        dropdown.OnValueChanged.AddListener(picked.Add);
        // A later sibling that the open list must cover.
        var cover = ui.Add("Cover", new(0, 100), new(1080, 300));
        cover.AddComponent<Image>();
        var coverClicks = 0;
        cover.AddComponent<Button>().OnClick.AddListener(() => coverClicks++);
        Assert.Equal("Easy", dropdown.CaptionText.Value);

        ui.Click(go);
        Assert.True(dropdown.IsExpanded);
        // Items are named by their zero-based option index, so Item 2 is "Hard". ListObject is
        // read after the click because it belongs to the open list.
        var item2 = dropdown.ListObject!.Transform.Find("Panel/Content/Item 2")!.GameObject;
        // Drawn last: the list's canvas sorts above the rest.
        Assert.Equal("Hard", ui.Commands(DrawKind.TextRun).Last().Text);
        ui.Click(item2);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal([2], picked);
        Assert.Equal("Hard", dropdown.CaptionText.Value);
        // The list overlaps the cover's button, so a click that fell through would be counted
        // here.
        Assert.Equal(0, coverClicks);

        ui.Click(go);
        ui.Click(new Vector2(20, 20));                     // outside: closes, picks nothing
        Assert.False(dropdown.IsExpanded);
        ui.Click(go);
        ui.Key(Key.Escape);
        Assert.False(dropdown.IsExpanded);
        // An Escape that closes the list is used up by it and must not also raise the global
        // Cancel event, even when an item holds the selection.
        int cancels = 0;
        void OnCancel() => cancels++;
        EventSystem.Cancel += OnCancel;
        try
        {
            ui.Click(go);                                  // select an item without picking it, then Escape
            EventSystem.SetSelectedGameObject(dropdown.ListObject!.Transform.Find("Panel/Content/Item 1")!.GameObject);
            ui.Key(Key.Escape);
            Assert.False(dropdown.IsExpanded);
            Assert.Equal(0, cancels);
        }
        finally { EventSystem.Cancel -= OnCancel; }
        // Closing by an outside click or by Escape must leave the earlier choice as the single
        // reported one.
        Assert.Equal([2], picked);
        Assert.Equal(0, coverClicks);
    }

    [Fact]
    public void SliderFollowsPointerAndMovesFillAndHandle()
    {
        using var ui = new UiTestScope(1080, 1920);
        var go = ui.Add("Slider", default, new(1000, 40));
        go.AddComponent<Image>();
        var slider = go.AddComponent<Slider>();
        var fillArea = ui.Add("Fill Area", default, default, go);
        fillArea.RectTransform.StretchToParent();
        var fill = ui.Add("Fill", default, default, fillArea).RectTransform;
        // With no size of its own, the fill is shaped by its anchors alone, so the anchors are
        // what the checks below read.
        fill.SizeDelta = Vector2.Zero;
        slider.FillRect = fill;
        slider.MinValue = 0;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        // The slider runs from X 40 to 1040. At 260 of 1000 the raw value is 2.6 and rounds to 3;
        // 500 further it is 7.6 and rounds to 8.
        var left = ui.Canvas.CanvasToWindow(new Vector2(40 + 260, 960));   // 26% along
        ui.Send(new InputEvent(InputEventKind.PointerDown, left));
        ui.Send(new InputEvent(InputEventKind.PointerMove, left + new Vector2(500, 0)));
        ui.Send(new InputEvent(InputEventKind.PointerUp, left + new Vector2(500, 0)));
        // The release happens at the position of the last move, so it reports no third value.
        Assert.Equal([3, 8], values);
        Assert.Equal(new Vector2(0.8f, 1), fill.AnchorMax);
        Assert.Equal(0.8f, slider.NormalizedValue, 4);

        slider.Direction = SliderDirection.RightToLeft;
        slider.Value = 25;                                  // clamped
        Assert.Equal(10, slider.Value);
        // Right to left, the fill grows from the right edge and its minimum anchor moves: 1 - 1 =
        // 0 when full, and 1 - 0.2 = 0.8 for a value of 2.
        Assert.Equal(Vector2.Zero, fill.AnchorMin);
        slider.SetValueWithoutNotify(2);
        Assert.Equal(new Vector2(0.8f, 0), fill.AnchorMin);
        // The clamped 10 is reported instead of 25, and the silent change to 2 moves the fill
        // without an event.
        Assert.Equal([3, 8, 10], values);
    }

    [Fact]
    public void TogglesInAGroupKeepOneOn()
    {
        using var ui = new UiTestScope(1080, 1920);
        var group = ui.Add("Group", default, new(600, 100)).AddComponent<ToggleGroup>();
        var toggles = new Toggle[3];
        var events = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            var go = ui.Add("T" + i, new(-200 + 200 * i, 0), new(100, 100), group.GameObject);
            go.AddComponent<Image>();
            var check = ui.Add("Check", default, new(50, 50), go).AddComponent<Image>();
            toggles[i] = go.AddComponent<Toggle>();
            toggles[i].Graphic = check;
            toggles[i].Group = group;
            // A for loop shares one variable among its lambdas, so without this copy the handlers
            // would all report index 3.
            int n = i;
            toggles[i].OnValueChanged.AddListener(on => events.Add($"{n}:{on}"));
        }
        toggles[0].IsOn = true;
        ui.Click(toggles[2].GameObject);
        ui.Click(toggles[2].GameObject);                    // the last one on stays on
        // The toggle that loses its place reports before the new one, and the second click on the
        // active toggle changes nothing.
        Assert.Equal(["0:True", "0:False", "2:True"], events);
        Assert.False(toggles[0].Graphic!.Enabled);
        Assert.True(toggles[2].Graphic!.Enabled);

        // With switching off allowed, the same click that was ignored above now leaves the group
        // with none on.
        group.AllowSwitchOff = true;
        ui.Click(toggles[2].GameObject);
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void ScrollbarStepsAndHandleDrag()
    {
        using var ui = new UiTestScope(1080, 1920);
        var go = ui.Add("Scrollbar", default, new(40, 1000));
        go.AddComponent<Image>();
        var bar = go.AddComponent<Scrollbar>();
        var area = ui.Add("Sliding Area", default, default, go);
        area.RectTransform.StretchToParent();
        var handle = ui.Add("Handle", default, default, area);
        handle.RectTransform.SizeDelta = Vector2.Zero;
        handle.AddComponent<Image>();
        bar.HandleRect = handle.RectTransform;
        bar.Direction = ScrollbarDirection.BottomToTop;
        bar.Size = 0.2f;
        var values = new List<float>();
        bar.OnValueChanged.AddListener(values.Add);
        // The bar spans Y 460 to 1460. A size of 0.2 makes the handle 200 high, and value 0 puts
        // it at the bottom.
        Assert.Equal(new Rect(520, 460, 40, 200), handle.RectTransform.WorldRect);

        // Grab the handle and move it up by 400 of the 800 free units.
        var grab = ui.WindowCenter(handle);
        // Window Y grows downwards, so subtracting 400 moves the pointer up; 400 / 800 gives 0.5.
        ui.Drag(grab, grab - new Vector2(0, 400), steps: 4);
        Assert.Equal(0.5f, bar.Value, 3);

        // Three steps allow 0, 0.5 and 1, and a value snaps to the nearest: 0.7 lies below the
        // midpoint 0.75 and 0.8 above it.
        bar.NumberOfSteps = 3;
        bar.Value = 0.7f;
        Assert.Equal(0.5f, bar.Value);
        bar.Value = 0.8f;
        Assert.Equal(1f, bar.Value);
        // At value 1 the handle has moved by the full free length, 460 + 800 = 1260.
        Assert.Equal(new Rect(520, 1260, 40, 200), handle.RectTransform.WorldRect);
    }

    [Fact]
    public void VerticalLayoutWithFitterStacksWrappedTextItems()
    {
        using var ui = new UiTestScope(1080, 1920);
        var list = ui.Add("List", default, new(400, 100));
        // A pivot at the top makes the fitter grow the list downwards and keeps its upper edge in
        // place.
        list.RectTransform.Pivot = new(0.5f, 1);
        var group = list.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset { Left = 10, Right = 10, Top = 5, Bottom = 5 };
        group.Spacing = 10;
        // Keeps the items at their preferred heights, so that the sums below hold.
        group.ChildForceExpandHeight = false;
        list.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var texts = new List<Text>();
        foreach (var s in new[] { "short", "a much longer line of text that wraps here", "" })
        {
            var t = ui.Add("Item", default, default, list).AddComponent<Text>();
            t.FontSize = 20;
            t.Value = s;
            texts.Add(t);
        }
        var fixedItem = ui.Add("Fixed", default, default, list).AddComponent<LayoutElement>();
        fixedItem.PreferredHeight = 50;

        ui.Frame();
        // Widths 380; heights 24, 48 (42 chars wrap into two lines), 0, 50; spacing 10; padding 5+5.
        Assert.Equal(new Vector2(380, 24), texts[0].RectTransform.Rect.Size);
        Assert.Equal(48, texts[1].RectTransform.Rect.Height);
        // The empty text has no height but still takes its share of spacing; the sum is 162.
        Assert.Equal(5 + 24 + 10 + 48 + 10 + 0 + 10 + 50 + 5, list.RectTransform.Rect.Height);
        var top = list.RectTransform.WorldRect.YMax;
        Assert.Equal(top - 5 - 24 - 10, texts[1].RectTransform.WorldRect.YMax, 3);
        Assert.Equal(list.RectTransform.WorldRect.X + 10, texts[1].RectTransform.WorldRect.X, 3);

        // Later changes reflow on the next pass: new text, a hidden child, new padding, a new child.
        ui.Frame();
        texts[0].Value = "now this first item is long enough to wrap";
        ui.Frame();
        Assert.Equal(48, texts[0].RectTransform.Rect.Height);
        // An inactive child loses both its height and its spacing, which gives 128.
        texts[1].GameObject.SetActive(false);
        ui.Frame();
        Assert.Equal(5 + 48 + 10 + 0 + 10 + 50 + 5, list.RectTransform.Rect.Height);
        // Changes the existing RectOffset in place instead of assigning a new one, and layout must
        // still notice it.
        group.Padding.Top = 25;
        ui.Frame();
        Assert.Equal(25 + 48 + 10 + 0 + 10 + 50 + 5, list.RectTransform.Rect.Height);
        list.RectTransform.AnchoredPosition = new(0, 300);     // moving the list changes no layout
        ui.Frame();
        Assert.Equal(25 + 48 + 10 + 0 + 10 + 50 + 5, list.RectTransform.Rect.Height);
        ui.Add("Late", default, default, list).AddComponent<LayoutElement>().PreferredHeight = 30;
        ui.Frame();
        Assert.Equal(25 + 48 + 10 + 0 + 10 + 50 + 10 + 30 + 5, list.RectTransform.Rect.Height);
    }
}
