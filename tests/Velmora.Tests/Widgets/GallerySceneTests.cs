/*
 * Drives the widget gallery scene as a player would, with clicks, drags, typing, wheel and keys,
 * and checks that the screen and its view model agree. Each test opens a fresh scene through Open,
 * finds objects by their path in the hierarchy, acts, steps the game so that bindings and
 * animations catch up, and then reads both sides. Steps inside a test build on one another: a
 * panel must be opened before its controls are used, and later counts depend on earlier clicks.
 * The game has to be disposed by the test that opened it.
 */
using System.Numerics;
using Tessary;
using Velmora.Engine;
using Velmora.Engine.Headless;
using Velmora.Engine.Input;
using Velmora.Engine.UI;

namespace Velmora.Tests.Widgets;

[Collection(EngineCollection.Name)]
public class GallerySceneTests
{
    /// <summary>
    /// Ends with a slash so that card and control names can be appended directly.
    /// </summary>
    private const string Controls = "Canvas/Gallery/ControlsPanel/";

    /// <summary>
    /// Steps the new scene before handing it over, so tests start from a settled screen. The
    /// returned tuple cannot be disposed itself, so the caller must put the game in a using
    /// variable.
    /// </summary>
    private static (TestGame game, WidgetGalleryViewModel vm) Open()
    {
        var game = TestGame.Start("Widgets");
        game.Step(3);
        return (game, game.Find<WidgetGalleryViewModel>("Canvas/Gallery"));
    }

    /// <summary>
    /// Takes no action before reading, so the values come from the view model's starting state. The
    /// empty error log is checked first because a binding that failed to resolve may explain the
    /// mismatches after it.
    /// </summary>
    [Fact]
    public void EveryBinderShowsItsBoundValue()
    {
        var (game, vm) = Open();
        using var _ = game;

        Assert.Empty(game.Log.Messages(LogLevel.Error));
        Assert.Equal("Controls", game.Text("Canvas/Gallery/Header/Title"));
        Assert.False(game.FindObject("Canvas/Gallery/Header/BackButton").ActiveSelf);
        Assert.Equal("Hello, Ada", game.Text(Controls + "InputCard/Greeting"));
        Assert.Equal("Ada", game.Text(Controls + "InputCard/NameField/Text"));
        Assert.True(game.Find<Toggle>(Controls + "ToggleCard/SoundToggle").IsOn);
        Assert.Equal("Sound on", game.Text(Controls + "ToggleCard/SoundLabel"));
        // The knob rests at +28 when the toggle is on and at -28 when it is off; the click test
        // checks the other end.
        Assert.Equal(new Vector2(28, 0), game.FindObject(Controls + "ToggleCard/SoundToggle/Knob").RectTransform.AnchoredPosition);
        Assert.Equal(0f, game.Find<CanvasGroup>(Controls + "ToggleCard/MutedBadge").Alpha);
        Assert.Equal(0.6f, game.Find<Slider>(Controls + "ToggleCard/Volume").Value, 4);
        Assert.Equal("60%", game.Text(Controls + "ToggleCard/VolumeValue"));
        // One volume of 0.6 has to reach three places: the slider, the 60% label and the fill of
        // the meter.
        Assert.Equal(0.6f, game.Find<SliceFillImage>(Controls + "ToggleCard/Meter/Fill").FillAmount, 4);
        Assert.Equal("I · The Canal at Night", game.Text(Controls + "DropdownCard/Chapter/Label"));
        Assert.Equal(4, game.Find<Dropdown>(Controls + "DropdownCard/Chapter").Options.Count);
        Assert.Equal(vm.ChapterColor, game.Find<Image>(Controls + "DropdownCard/Swatch").Color);
        Assert.Equal("Widgets/card", game.Find<Image>(Controls + "DropdownCard/Swatch").Sprite);
        Assert.Equal("Clicked 0 times", game.Text(Controls + "ButtonCard/Clicks"));
        // Reset is disabled while the count is zero and becomes usable after the first clicks.
        Assert.False(game.Find<Button>(Controls + "ButtonCard/ResetButton").Interactable);
        Assert.Equal("No answer yet", game.Text(Controls + "ButtonCard/Answer"));
        Assert.False(game.FindObject(Controls + "ButtonCard/YesDot").ActiveSelf);
        Assert.False(game.FindObject(Controls + "ButtonCard/NoDot").ActiveSelf);
        Assert.Equal("Ask", game.Text(Controls + "ButtonCard/AskButton/Label"));
        Assert.True(game.FindObject(Controls + "ToggleCard/VolumeValue").ActiveSelf);
        Assert.False(game.FindObject(Controls + "ToggleCard/VolumeMuted").ActiveSelf);
        Assert.Equal(Color.Parse("#8E97AD"), game.Find<Text>(Controls + "ButtonCard/Answer").Color);
    }

    [Fact]
    public void ClickingThroughTheControlsChangesTheViewModel()
    {
        var (game, vm) = Open();
        using var _ = game;

        game.Click(Controls + "ButtonCard/CountButton");
        game.Click(Controls + "ButtonCard/CountButton");
        // The label and the button state are read after a step, which gives the bindings time to
        // carry the new count to the screen.
        game.Step(1);
        Assert.Equal(2, vm.Clicks);
        Assert.Equal("Clicked 2 times", game.Text(Controls + "ButtonCard/Clicks"));
        Assert.True(game.Find<Button>(Controls + "ButtonCard/ResetButton").Interactable);
        game.Click(Controls + "ButtonCard/ResetButton");
        Assert.Equal(0, vm.Clicks);

        game.Click(Controls + "ToggleCard/SoundToggle");
        game.Step(1);
        Assert.False(vm.SoundOn);
        // The toggle's value has already changed by now. The extra time is for the badge to fade
        // in fully and the knob to reach its off position.
        game.Step(0.5);
        Assert.Equal(1f, game.Find<CanvasGroup>(Controls + "ToggleCard/MutedBadge").Alpha, 3);
        Assert.Equal(new Vector2(-28, 0), game.FindObject(Controls + "ToggleCard/SoundToggle/Knob").RectTransform.AnchoredPosition);
        Assert.False(game.Find<Slider>(Controls + "ToggleCard/Volume").Interactable);
        Assert.True(game.FindObject(Controls + "ToggleCard/VolumeMuted").ActiveSelf);
        Assert.False(game.FindObject(Controls + "ToggleCard/VolumeValue").ActiveSelf);
        // Sound goes back on because muting disables the volume slider, and the drag below needs
        // it to respond.
        game.Click(Controls + "ToggleCard/SoundToggle");
        game.Step(1);
        Assert.True(game.Find<Slider>(Controls + "ToggleCard/Volume").Interactable);

        // The drag goes far beyond the left end of the track, so the volume has to stop at exactly
        // 0 rather than turn negative.
        game.Drag(Controls + "ToggleCard/Volume", new Vector2(-2000, 0));
        game.Step(1);
        Assert.Equal(0f, vm.Volume);
        Assert.Equal("0%", game.Text(Controls + "ToggleCard/VolumeValue"));

        game.Click(Controls + "InputCard/NameField");
        // Three backspaces remove the three letters of Ada; otherwise the old name would remain
        // next to the typed one.
        game.Press(Key.Backspace);
        game.Press(Key.Backspace);
        game.Press(Key.Backspace);
        game.Type("Mara");
        Assert.Equal("Mara", vm.PlayerName);
        Assert.Equal("Hello, Mara", game.Text(Controls + "InputCard/Greeting"));

        // Indexes start at 0, so 2 selects chapter III. Setting the control rather than the view
        // model tests the binding from screen to model.
        game.Find<Dropdown>(Controls + "DropdownCard/Chapter").Value = 2;
        game.Step(1);
        Assert.Equal(2, vm.ChapterIndex);
        Assert.Equal("Reading III · The Station Clock", game.Text(Controls + "DropdownCard/ChapterName"));
        game.Find<Dropdown>(Controls + "DropdownCard/Chapter").Value = 1;
        game.Step(1);
        // Chapter index 1 clears the swatch's sprite, whereas index 0 showed Widgets/card, so the
        // binding must pass a null through instead of keeping the old image.
        Assert.Null(game.Find<Image>(Controls + "DropdownCard/Swatch").Sprite);
    }

    /// <summary>
    /// Asks twice in one scene, so the second answer must also replace what the first left behind:
    /// the Yes dot goes out when the No dot lights.
    /// </summary>
    [Fact]
    public void TheQuestionIsAnsweredThroughItsButtonsAndEscapeDeclinesIt()
    {
        var (game, vm) = Open();
        using var _ = game;

        game.Click(Controls + "ButtonCard/AskButton");
        game.Step(0.5);
        Assert.Equal("Open the letter?", game.Text("Canvas/MessageBoxYesNoPanel/Card/Title"));
        game.Click("Canvas/MessageBoxYesNoPanel/Card/YesButton");
        game.Step(0.5);
        Assert.Equal("You opened the letter", game.Text(Controls + "ButtonCard/Answer"));
        Assert.Equal(Color.Parse("#C9973A"), game.Find<Text>(Controls + "ButtonCard/Answer").Color);
        Assert.True(game.FindObject(Controls + "ButtonCard/YesDot").ActiveSelf);
        Assert.Equal("Ask again", game.Text(Controls + "ButtonCard/AskButton/Label"));
        Assert.False(game.FindObject("Canvas/MessageBoxYesNoPanel").ActiveSelf);

        game.Click(Controls + "ButtonCard/AskButton");
        game.Step(0.5);
        // Escape counts as the No answer. The title checked at the end shows that the key closed
        // the question without moving the gallery off its Controls page.
        game.Press(Key.Escape);
        game.Step(0.5);
        Assert.Equal("You left it sealed", vm.LastAnswer);
        Assert.True(game.FindObject(Controls + "ButtonCard/NoDot").ActiveSelf);
        Assert.False(game.FindObject(Controls + "ButtonCard/YesDot").ActiveSelf);
        Assert.False(game.FindObject("Canvas/MessageBoxYesNoPanel").ActiveSelf);
        Assert.Equal("Controls", game.Text("Canvas/Gallery/Header/Title"));
    }

    /// <summary>
    /// Closes the question in both possible ways, then goes back from the list once by button and
    /// once by Escape. A message box that kept hold of back handling after closing would fail one
    /// of these trips.
    /// </summary>
    [Theory]
    [InlineData("yes")]
    [InlineData("escape")]
    public void BackStillWorksAfterAQuestionWasAnswered(string answer)
    {
        var (game, _) = Open();
        using var _game = game;

        game.Click(Controls + "ButtonCard/AskButton");
        game.Step(0.5);
        if (answer == "yes") game.Click("Canvas/MessageBoxYesNoPanel/Card/YesButton");
        else game.Press(Key.Escape);
        game.Step(0.5);

        game.Click(Controls + "NavCard/ListButton");
        game.Step(1);
        Assert.Equal("List", game.Text("Canvas/Gallery/Header/Title"));
        game.Click("Canvas/Gallery/Header/BackButton");
        game.Step(1);
        Assert.Equal("Controls", game.Text("Canvas/Gallery/Header/Title"));

        game.Click(Controls + "NavCard/ListButton");
        game.Step(1);
        game.Press(Key.Escape);
        game.Step(1);
        Assert.Equal("Controls", game.Text("Canvas/Gallery/Header/Title"));
    }

    [Fact]
    public void TheLongListScrollsWithTheWheelAndEscapeGoesBack()
    {
        var (game, vm) = Open();
        using var _ = game;

        game.Click(Controls + "NavCard/ListButton");
        game.Step(3);
        Assert.Equal("List", game.Text("Canvas/Gallery/Header/Title"));
        Assert.True(game.FindObject("Canvas/Gallery/Header/BackButton").ActiveSelf);
        var content = game.FindObject("Canvas/Gallery/ListPanel/Messages/Viewport/Content").RectTransform;
        // Every message adds its ItemSize plus 20, and 48 is added once: two messages of size 100
        // would give 2 * 120 + 48 = 288. The full height must be known even though few rows are
        // active.
        Assert.Equal(vm.Messages.Sum(m => m.ItemSize + 20) + 48, content.SizeDelta.Y, 0);
        Assert.Equal("Inspector Hale", game.Text("Canvas/Gallery/ListPanel/Messages/Viewport/Content/WidgetsMessageRow 0/Card/Author"));
        int shown = content.Children.Count(c => c.GameObject.ActiveSelf);
        // The same limits are checked again after scrolling, so rows that leave the view must be
        // switched off or reused instead of piling up.
        Assert.InRange(shown, 3, 20);

        // A negative wheel delta moves down the list, which shows as a growing Y position of the
        // content.
        for (int i = 0; i < 30; i++) game.Scroll("Canvas/Gallery/ListPanel/Messages", new Vector2(0, -1));
        game.Step(3);
        Assert.True(content.AnchoredPosition.Y > 2000, "the wheel moved the content by " + content.AnchoredPosition.Y);
        // Progress is the offset divided by the scrollable distance, which is content height minus
        // viewport height. With a content of 5000 and a viewport of 1000, an offset of 2000 gives
        // 0.5.
        Assert.Equal(content.AnchoredPosition.Y / (content.SizeDelta.Y - game.FindObject("Canvas/Gallery/ListPanel/Messages/Viewport").RectTransform.Rect.Height), vm.ListProgress, 3);
        Assert.DoesNotContain(content.Children, c => c.GameObject.ActiveSelf && c.GameObject.Name == "WidgetsMessageRow 0");
        var row = content.Children.First(c => c.GameObject.ActiveSelf && c.GameObject.Name.StartsWith("WidgetsMessageRow ", StringComparison.Ordinal));
        // The number in a row's name is the index of the message it shows. Name and body must
        // therefore change together when a row is given to another message.
        int index = int.Parse(row.GameObject.Name["WidgetsMessageRow ".Length..], System.Globalization.CultureInfo.InvariantCulture);
        // The object's path is cut to begin at Canvas/, the form used for lookups throughout these
        // tests.
        Assert.Equal(vm.Messages[index].Body, game.Text(row.GameObject.Path.Substring(row.GameObject.Path.IndexOf("Canvas/", StringComparison.Ordinal)) + "/Card/Body"));
        Assert.InRange(content.Children.Count(c => c.GameObject.ActiveSelf), 3, 20);

        // The view model moves the list through the scrollbar's binding.
        vm.ListScrollbar = 0.5f;
        game.Step(3);
        float range = content.SizeDelta.Y - game.FindObject("Canvas/Gallery/ListPanel/Messages/Viewport").RectTransform.Rect.Height;
        Assert.Equal(0.5f, game.Find<Scrollbar>("Canvas/Gallery/ListPanel/Messages/Scrollbar").Value, 4);
        // Half of the scrollbar's range must put the content at half of the scrollable distance,
        // here compared to the nearest whole unit.
        Assert.Equal(range / 2, content.AnchoredPosition.Y, 0);
        Assert.Equal(0.5f, vm.ListProgress, 3);

        game.Press(Key.Escape);
        game.Step(1);
        Assert.Equal("Controls", game.Text("Canvas/Gallery/Header/Title"));
        Assert.False(game.FindObject("Canvas/Gallery/Header/BackButton").ActiveSelf);
    }

    [Fact]
    public void SwipesTurnOnePagePerGestureAndVerticalDragsNone()
    {
        var (game, vm) = Open();
        using var _ = game;
        game.Click(Controls + "NavCard/EffectsButton");
        game.Step(3);
        const string area = "Canvas/Gallery/EffectsPanel/SwipeCard/SwipeArea";
        Assert.True(game.FindObject(area + "/Dots/On1").ActiveSelf);
        Assert.False(game.FindObject(area + "/Dots/On2").ActiveSelf);
        Assert.Equal(["Key", "Letter"], game.FindObject("Canvas/Gallery/EffectsPanel/CluesCard/Chips").Transform.Children
            .Select(c => c.Find("Name")!.GameObject.GetComponent<Text>()!.Value));

        // The movement is spread over six frames and still turns one page, from 1 to 2, so pages
        // are counted per gesture and not per frame of dragging.
        game.Drag(area, new Vector2(-300, 0), frames: 6);
        Assert.Equal(2, vm.Page);
        Assert.True(game.FindObject(area + "/Dots/On2").ActiveSelf);
        Assert.False(game.FindObject(area + "/Dots/On1").ActiveSelf);
        game.Drag(area, new Vector2(0, -300), frames: 6);
        Assert.Equal(2, vm.Page);
        // A slight vertical drift of 20 against 300 sideways still counts as a swipe, and the
        // opposite direction turns back to page 1.
        game.Drag(area, new Vector2(300, 20), frames: 6);
        game.Step(1);
        Assert.Equal(1, vm.Page);
        Assert.Equal("Page 1 of 5", game.Text(area + "/Page"));

        const string target = "Canvas/Gallery/EffectsPanel/PolygonCard/Target";
        game.Click(target);
        Assert.Equal(1, vm.PolygonHits);
        Assert.Equal(vm.PolygonColor, game.Find<Image>(target + "/Disc").Color);
        // Inside the square rect but outside the octagon: no touch.
        var canvas = game.FindObject("Canvas").GetComponent<Canvas>()!;
        // The point lies 8 units in from the rect's minimum corner and is converted from canvas to
        // window coordinates, which the queued pointer events use.
        var corner = canvas.CanvasToWindow(game.FindObject(target).RectTransform.WorldRect.Min + new Vector2(8, 8));
        // Click is given only a path, so a chosen point needs raw events. Move, down and up
        // together form a complete click, which makes the unchanged hit count meaningful.
        game.Queue(new InputEvent(InputEventKind.PointerMove, corner));
        game.Queue(new InputEvent(InputEventKind.PointerDown, corner));
        game.Queue(new InputEvent(InputEventKind.PointerUp, corner));
        game.Step(2);
        Assert.Equal(1, vm.PolygonHits);
        Assert.Equal("Touches inside: 1", game.Text("Canvas/Gallery/EffectsPanel/PolygonCard/Hits"));

        const string clues = "Canvas/Gallery/EffectsPanel/CluesCard/";
        game.Click(clues + "AddClue");
        game.Click(clues + "AddClue");
        game.Step(1);
        Assert.Equal(["Key", "Letter", "Clock", "Photo"], vm.Clues.Select(c => c.Name));
        Assert.Equal(4, game.FindObject(clues + "Chips").Transform.ChildCount);
        // Two starting clues plus two added ones fill the four slots: the bar reaches its full
        // width of 280 and the add button is disabled.
        Assert.Equal(280f, game.FindObject(clues + "ClueSlots/Fill").RectTransform.Rect.Width, 2);
        Assert.False(game.Find<Button>(clues + "AddClue").Interactable);
        game.Click(clues + "RemoveClue");
        game.Step(1);
        // Only active chips are counted, because a removed clue's chip may stay among the children
        // in an inactive state.
        Assert.Equal(3, game.FindObject(clues + "Chips").Transform.Children.Count(c => c.GameObject.ActiveSelf));
        // The fill runs from 16 when empty to 280 when full, so three of four clues give 16 + 264
        // * 0.75 = 214.
        Assert.Equal(16 + (280 - 16) * 0.75f, game.FindObject(clues + "ClueSlots/Fill").RectTransform.Rect.Width, 2);

        game.Click("Canvas/Gallery/Header/BackButton");
        game.Step(1);
        Assert.Equal("Controls", game.Text("Canvas/Gallery/Header/Title"));
    }
}
