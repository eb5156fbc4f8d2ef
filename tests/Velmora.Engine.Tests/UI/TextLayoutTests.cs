/*
 * Checks how text is broken into lines, how a best-fit size is found, when a layout is reused, and
 * how a Text component turns its lines into draw commands. The first tests call TextLayout
 * directly with FixedFontMetrics, whose simple widths let the expected breaks be counted by hand.
 * The last goes through a whole frame in a UiTestScope, where canvas units become window pixels.
 */
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

[Collection("UiFrame")]
public class TextLayoutTests
{
    // Font size 20 with fixed metrics: Latin 10 wide, CJK 20 wide, lines 24 high.
    [Theory]
    [InlineData("hello world foo", 120f, "hello world|foo")]
    [InlineData("abcdefghijkl", 50f, "abcde|fghij|kl")]
    [InlineData("日本語のテキスト", 60f, "日本語|のテキ|スト")]
    [InlineData("これは、テスト", 60f, "これ|は、テ|スト")]           // no line starts with a comma
    [InlineData("「あいう」です", 60f, "「あい|う」で|す")]            // bracket stays with what follows
    [InlineData("Hi 日本", 40f, "Hi|日本")]
    [InlineData("a\nb\r\n\nc", 100f, "a|b||c")]
    [InlineData("\U0002000B\U0002000B\U0002000B\U0002000B", 40f, "\U0002000B\U0002000B|\U0002000B\U0002000B")]
    [InlineData("one two", 0f, "one two")]                          // no width: no wrapping
    public void WrapsLatinByWordsAndCjkPerCharacter(string text, float width, string expected)
    {
        var layout = new TextLayout();
        layout.Update(text, new TextLayoutSettings(20, width, 1000), FixedFontMetrics.Instance);
        Assert.Equal(expected, string.Join("|", layout.Lines.Select(l => l.Text)));
        // No line may be wider than the limit, except in the row with width 0, where wrapping is
        // off.
        Assert.All(layout.Lines, l => Assert.True(width <= 0 || l.Width <= width));
    }

    [Theory]
    [InlineData("hello world", 200f, 30f, 25f)]      // height-bound: one 1.2*25 line
    [InlineData("hello world", 60f, 100f, 24f)]      // two lines; at 25 "hello" no longer fits and breaks into more lines
    [InlineData("hello world", 10f, 5f, 10f)]        // nothing fits: the minimum
    public void BestFitPicksTheLargestSizeThatFits(string text, float width, float height, float expected)
    {
        var layout = new TextLayout();
        // Widths and heights grow with the size. In the first row 25 gives a line of exactly 30,
        // and 26 would need 31.2. In the second, "hello" is 5 * 12 = 60 wide at 24 but 62.5 at 25.
        // In the third even the minimum is too large, and it is returned all the same.
        layout.Update(text, new TextLayoutSettings(20, width, height, BestFit: true, MinSize: 10, MaxSize: 40), FixedFontMetrics.Instance);
        Assert.Equal(expected, layout.FontSize);
    }

    [Fact]
    public void LayoutIsCachedUntilAnInputChanges()
    {
        var layout = new TextLayout();
        var settings = new TextLayoutSettings(20, 100, 100);
        // Update returns true when it laid the text out and false when the earlier result still
        // holds.
        Assert.True(layout.Update("abc def", settings, FixedFontMetrics.Instance));
        var first = layout.Lines[0].Text;
        Assert.False(layout.Update("abc " + "def", settings, FixedFontMetrics.Instance));
        // The same string object, not just an equal one, shows that the lines were not built
        // again.
        Assert.Same(first, layout.Lines[0].Text);
        // The whole text is 70 wide and each word 30, so the new width leaves one word to a line.
        Assert.True(layout.Update("abc def", settings with { Width = 30 }, FixedFontMetrics.Instance));
        Assert.Equal(2, layout.Lines.Count);
    }

    [Fact]
    public void TextDrawsAlignedRunsInWindowPixelsAndReportsPreferredSize()
    {
        using var ui = new UiTestScope(540, 960);          // scale 0.5
        var go = ui.Add("Label", new(0, 0), new(200, 100));
        var text = go.AddComponent<Text>();
        text.Value = "hello world";
        text.FontSize = 20;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.Red;
        // Eleven characters of 10 each, and one line of 1.2 * 20 = 24. Both are in canvas units
        // and can be read before a frame has run.
        Assert.Equal(110, text.PreferredWidth);
        Assert.Equal(24, text.PreferredHeight);

        ui.Frame();
        var run = Assert.Single(ui.Commands(DrawKind.TextRun));
        Assert.Equal("hello world", run.Text);
        // Font size 20 at canvas scale 0.5.
        Assert.Equal(10, run.FontSize);
        Assert.Equal(Color.Red, run.Color);
        // Canvas rect (440, 910, 200, 100); the 110x24 line is centred: x 485, top 1010 - 38 = 972.
        Assert.Equal(new Rect(485 * 0.5f, (1920 - 972) * 0.5f, 55, 12), run.Bounds);

        // 23 characters need 230 units and the label has 200, so the last word moves to a second
        // line and the height doubles to 48. A run is drawn for each line.
        text.Value = "hello world hello world";             // wraps in 200: two lines
        Assert.Equal(48, text.PreferredHeight);
        ui.Frame();
        Assert.Equal(2, ui.Commands(DrawKind.TextRun).Count);
    }
}
