/*
 * Checks how a chat line becomes a bubble: its size, its wrapping, its quotation marks and its
 * waiting state. Each bubble test builds a ChatItemModel from a node or an empty placeholder,
 * calls AddText to end the wait, and then reads CenterText, BgSize and ItemSize. LayoutIn lays the
 * shown text out again at the bubble's own inner width, so the expected line count and height come
 * from the layout rather than from the model's own arithmetic. Fixed font metrics keep the numbers
 * the same on every machine.
 */
using System.Numerics;
using Tessary.Narrel;
using Velmora.Engine.Rendering;

namespace Velmora.Tests.Chat;

public class ChatItemModelTests
{
    private static Node Line(TextPosition pos, string text, string? role = null) =>
        new() { GUID = 1000, text = text, textPosition = pos, roleName = role };

    // Wide characters: one font size each under the headless metrics, Latin letters half of one.
    private static string Wide(int n) => new('侦', n);

    // The bubble text as its text control lays it out inside the bubble.
    private static TextLayout LayoutIn(ChatItemModel item)
    {
        // The width offered is the bubble less its text inset, so a bubble even slightly too
        // narrow for its text wraps here and changes the line count. The height of 100000 leaves
        // room for any text used in these tests.
        var layout = new TextLayout();
        layout.Update(item.CenterText, new TextLayoutSettings(ChatItemModel.FontSize, item.BgSize.X - ChatItemModel.TextInsetX, 100000,
            LineSpacing: ChatItemModel.LineSpacing), FixedFontMetrics.Instance);
        return layout;
    }

    /// <summary>
    /// Lengths count the raw text. Left and right lines gain two quotation marks, so 20 characters
    /// lay out as 22 and need a second line. Centre lines gain none and hold 24 to a line: 24 fits
    /// one line, 25 takes two, and 60 splits into 24, 24 and 12.
    /// </summary>
    [Theory]
    [InlineData(TextPosition.Left, 5, 1)]
    [InlineData(TextPosition.Left, 15, 1)]
    [InlineData(TextPosition.Right, 1, 1)]
    [InlineData(TextPosition.Right, 20, 2)]
    [InlineData(TextPosition.Center, 16, 1)]
    [InlineData(TextPosition.Center, 24, 1)]
    [InlineData(TextPosition.Center, 25, 2)]
    [InlineData(TextPosition.Center, 60, 3)]
    public void RevealedBubblesAreAsWideAndAsTallAsTheirText(TextPosition pos, int length, int lines)
    {
        var item = new ChatItemModel(Line(pos, Wide(length), "Ilse"));
        Assert.True(item.ShowWait);
        Assert.Equal("", item.CenterText);

        item.AddText();

        var layout = LayoutIn(item);
        Assert.Equal(lines, layout.Lines.Count);
        // No empty line's room: the bubble is its text's height plus the padding, and at least a one-line bubble.
        Assert.Equal(Math.Max(ChatItemModel.MinBubbleHeight, MathF.Ceiling(layout.Height) + ChatItemModel.PaddingHeight), item.BgSize.Y);
        // Centre bubbles keep one fixed width whatever their text. Side bubbles shrink to the
        // text, with at most WidthSlack to spare and never less than the text needs.
        if (pos == TextPosition.Center) Assert.Equal(ChatItemModel.CenterWidth, item.BgSize.X);
        else Assert.InRange(item.BgSize.X - ChatItemModel.TextInsetX - layout.Width, 0, ChatItemModel.WidthSlack);
        Assert.True(item.BgSize.X <= (pos == TextPosition.Center ? ChatItemModel.CenterWidth : ChatItemModel.MaxBubbleWidth));
        // Only left bubbles add the name's height to the room they take in the list, and GetHeight
        // sets the least room for each position.
        Assert.Equal(Math.Max(item.BgSize.Y + (pos == TextPosition.Left ? ChatItemModel.NameHeight : 0), ChatItemModel.GetHeight(pos)), item.ItemSize);
        Assert.True(item.WaitEnd);
        Assert.False(item.ShowWait);
    }

    [Fact]
    public void TallLeftBubblesKeepRoomForTheSpeakersName()
    {
        var item = new ChatItemModel(Line(TextPosition.Left, Wide(40), "Ilse"));
        item.AddText();
        // Wrapped: as wide as the widest bubble less what one more character would need.
        Assert.InRange(item.BgSize.X, ChatItemModel.MaxBubbleWidth - ChatItemModel.FontSize, ChatItemModel.MaxBubbleWidth);
        Assert.Equal(item.BgSize.Y + ChatItemModel.NameHeight, item.ItemSize);
        Assert.Equal("Ilse", item.RoleName);
    }

    [Fact]
    public void ALatinLineThatFitsOneLineGetsAOneLineBubble()
    {
        // 37 letters: the old count of "cells" made this two lines; laid out it is one.
        var item = new ChatItemModel(Line(TextPosition.Center, "Velmora, the first night of the year."));
        item.AddText();
        Assert.Single(LayoutIn(item).Lines);
        // Precision 0 compares the heights rounded to whole units.
        Assert.Equal(ChatItemModel.MinBubbleHeight + 2, item.BgSize.Y, 0);
    }

    /// <summary>
    /// Centre text stays bare, and so does text already in round brackets, Latin or full-width. No
    /// language is set here: the marks follow the script of the text itself.
    /// </summary>
    [Theory]
    [InlineData(TextPosition.Center, "Rain.", "Rain.")]
    [InlineData(TextPosition.Left, "Who is there?", "“Who is there?”")]
    [InlineData(TextPosition.Right, "Me.", "“Me.”")]
    [InlineData(TextPosition.Right, "(You don't move.)", "(You don't move.)")]
    [InlineData(TextPosition.Left, "谁在那里？", "「谁在那里？」")]
    [InlineData(TextPosition.Left, "（沉默）", "（沉默）")]
    public void RevealedTextCarriesTheMarksOfItsLanguage(TextPosition pos, string text, string shown)
    {
        var item = new ChatItemModel(Line(pos, text));
        item.AddText();
        Assert.Equal(shown, item.CenterText);
    }

    /// <summary>
    /// The same Latin text goes in each time, so here the language argument alone picks the marks.
    /// French also puts a no-break space inside each mark, which keeps the mark from being wrapped
    /// away from its word.
    /// </summary>
    [Theory]
    [InlineData(Language.ENU, "“Yes.”")]
    [InlineData(Language.FRA, "«\u00A0Yes.\u00A0»")]
    [InlineData(Language.DEU, "„Yes.“")]
    [InlineData(Language.SPA, "«Yes.»")]
    [InlineData(Language.POR, "“Yes.”")]
    [InlineData(Language.JPN, "「Yes.」")]
    public void EachStoryLanguageHasItsOwnMarks(Language language, string shown) =>
        Assert.Equal(shown, QuoteMarks.Quote("Yes.", language));

    [Fact]
    public void ATitleCardShowsItsChapterOverItsPassageWithoutATrailingMark()
    {
        var item = new ChatItemModel(Line(TextPosition.Title, "Chapter One"));
        item.AddText();
        Assert.Equal("Chapter One", item.CenterText);
        Assert.Equal(180, item.ItemSize);
    }

    [Fact]
    public void PlaceholderWaitsUntilItIsGivenAnAnswer()
    {
        // With a position and no node the model is a stand-alone waiting bubble of fixed size;
        // myNode must be set before AddText has a text to show.
        var item = new ChatItemModel(TextPosition.Right);
        Assert.True(item.ShowWait);
        Assert.True(item.KeepRight);
        Assert.Equal(new Vector2(200, 100), item.BgSize);
        Assert.Equal(ChatItemModel.GetHeight(TextPosition.Right), item.ItemSize);
        Assert.Null(item.myNode);

        item.myNode = Line(TextPosition.Right, Wide(1));
        item.AddText();
        Assert.Equal("「侦」", item.CenterText);
        // The width is three glyphs of 36 each, the character and its two marks, so 108 plus the
        // inset and the slack. The placeholder's width of 200 is not kept.
        Assert.Equal(new Vector2(3 * 36 + ChatItemModel.TextInsetX + ChatItemModel.WidthSlack, 102), item.BgSize);
    }
}
