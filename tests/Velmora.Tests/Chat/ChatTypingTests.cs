/*
 * Checks that a word-style line types itself out one character at a time, while a paragraph-style
 * line appears whole at once. Reveal starts the line and returns how long the typing takes; game
 * steps then drive it, and AddText cuts it short. The scene needs just one object with an Effect,
 * so its builder is registered before the game starts by that name.
 */
using Tessary.Narrel;
using Velmora.Engine;
using Velmora.Engine.Headless;

namespace Velmora.Tests.Chat;

/// <summary>Lines in the letter-by-letter style type into a bubble that is already their final size.</summary>
[Collection(EngineCollection.Name)]
public sealed class ChatTypingTests
{
    [Theory]
    [InlineData(ShowType.Word, TextPosition.Left, "Who's there?", "“Who's there?”")]
    [InlineData(ShowType.Word, TextPosition.Center, "Rain, 侦探.", "Rain, 侦探.")]
    [InlineData(ShowType.Paragraph, TextPosition.Left, "Who's there?", "“Who's there?”")]
    public void A_word_style_line_appears_one_letter_per_step_at_its_rate(ShowType style, TextPosition pos, string text, string shown)
    {
        SceneManager.RegisterBuilder("Typing", () => new GameObject("Effects").AddComponent<Effect>());
        using var game = TestGame.Start("Typing");
        var item = new ChatItemModel(new Node { GUID = 1000, text = text, textPosition = pos, showType = style, wordsPerSecond = 10, roleName = "Ames" });

        float duration = item.Reveal();
        // Taken before any further frame runs, so the loop below can show that the bubble does not
        // grow as letters arrive.
        var size = item.BgSize;
        if (style == ShowType.Paragraph)
        {
            Assert.Equal(0, duration);
            Assert.Equal(shown, item.CenterText);
            return;
        }
        // Ten characters a second is 0.1 s each, with the quotation marks counted: the 12
        // characters of the first case become 14, so 1.4 s.
        Assert.Equal(shown.Length * 0.1f, duration, 3);
        Assert.True(item.IsTyping);

        // The first letter is already there when Reveal returns, so the list starts at a prefix of
        // length one. A frame that added two letters would leave a gap and fail the comparison
        // below.
        var seen = new List<string> { item.CenterText };
        for (int frame = 0; frame < 60 * 3; frame++)
        {
            game.Step(1);
            if (item.CenterText != seen[^1]) seen.Add(item.CenterText);
            Assert.StartsWith(item.CenterText, shown, StringComparison.Ordinal);
            Assert.Equal(size, item.BgSize);
        }
        // Every prefix once, a letter at a time, ending with the whole line.
        Assert.Equal(Enumerable.Range(1, shown.Length).Select(n => shown[..n]), seen);
        Assert.False(item.IsTyping);

        // Showing the line at once (history, a restored chat) ends the typing.
        var again = new ChatItemModel(new Node { GUID = 1001, text = text, textPosition = pos, showType = style, wordsPerSecond = 10 });
        again.Reveal();
        game.Step(3);
        again.AddText();
        // Thirty more frames give a typing run that was still alive the chance to cut the full
        // text back to a prefix.
        game.Step(30);
        Assert.Equal(shown, again.CenterText);
    }
}
