using System.Numerics;
using Tessary.Narrel;

namespace Velmora.Tests.Chat;

public class ChatItemModelTests
{
    private static Node Line(TextPosition pos, string text, string? role = null) =>
        new() { GUID = 1000, text = text, textPosition = pos, roleName = role };

    // Wide characters, one cell each.
    private static string Wide(int n) => new('侦', n);

    [Theory]
    [InlineData(TextPosition.Left, 5, 310, 100, 180)]
    [InlineData(TextPosition.Left, 15, 710, 100, 180)]
    [InlineData(TextPosition.Right, 1, 150, 100, 180)]
    [InlineData(TextPosition.Right, 20, 670, 144, 180)]
    [InlineData(TextPosition.Center, 16, 900, 100, 120)]
    [InlineData(TextPosition.Center, 17, 940, 100, 120)]
    [InlineData(TextPosition.Center, 18, 900, 144, 144)]
    [InlineData(TextPosition.Center, 40, 900, 188, 188)]
    public void RevealedBubblesAreSizedToTheirText(TextPosition pos, int length, float width, float height, float rowHeight)
    {
        var item = new ChatItemModel(Line(pos, Wide(length), "Ilse"));
        Assert.True(item.ShowWait);
        Assert.Equal("", item.CenterText);

        item.AddText();

        Assert.Equal(new Vector2(width, height), item.BgSize);
        Assert.Equal(rowHeight, item.ItemSize);
        Assert.True(item.WaitEnd);
        Assert.False(item.ShowWait);
    }

    [Fact]
    public void TallLeftBubblesKeepRoomForTheSpeakersName()
    {
        var item = new ChatItemModel(Line(TextPosition.Left, Wide(40), "Ilse"));
        item.AddText();
        Assert.Equal(new Vector2(670, 188), item.BgSize);
        Assert.Equal(188 + ChatItemModel.NameHeight, item.ItemSize);
        Assert.Equal("Ilse", item.RoleName);
    }

    [Fact]
    public void LatinTextTakesHalfACellPerCharacter()
    {
        // 30 Latin letters are 15 cells; with the quotation marks 17 cells: two lines, one cell alone on the last.
        var item = new ChatItemModel(Line(TextPosition.Left, new string('a', 30)));
        item.AddText();
        Assert.Equal(new Vector2(710, 100), item.BgSize);
        Assert.Equal(10, ChatItemModel.TextCells("abcdefghij侦探侦探侦"));
    }

    [Theory]
    [InlineData(TextPosition.Title, "Chapter One", "Chapter One_")]
    [InlineData(TextPosition.Center, "Rain.", "Rain.")]
    [InlineData(TextPosition.Left, "Who is there?", "「Who is there?」")]
    [InlineData(TextPosition.Right, "Me.", "「Me.」")]
    public void RevealedTextCarriesItsMarks(TextPosition pos, string text, string shown)
    {
        var item = new ChatItemModel(Line(pos, text));
        item.AddText();
        Assert.Equal(shown, item.CenterText);
        if (pos == TextPosition.Title) Assert.Equal(180, item.ItemSize);
    }

    [Fact]
    public void PlaceholderWaitsUntilItIsGivenAnAnswer()
    {
        var item = new ChatItemModel(TextPosition.Right);
        Assert.True(item.ShowWait);
        Assert.True(item.KeepRight);
        Assert.Equal(new Vector2(200, 100), item.BgSize);
        Assert.Equal(180, item.ItemSize);
        Assert.Null(item.myNode);

        item.myNode = Line(TextPosition.Right, Wide(1));
        item.AddText();
        Assert.Equal("「侦」", item.CenterText);
        Assert.Equal(new Vector2(150, 100), item.BgSize);
    }
}
