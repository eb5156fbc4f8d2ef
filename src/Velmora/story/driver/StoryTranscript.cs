using System.Globalization;

namespace Tessary.Narrel;

/// <summary>
/// The written record of a headless play-through, one event a line: every shown line with its speaker, the answers
/// offered and the one taken, sanity changes, achievements, sleeps, dead ends and the ending. Texts are as the chat
/// shows them in the interface language (quote marks included), so a story edit or a translation shows up as a diff.
/// </summary>
public sealed class StoryTranscript
{
    public const string EndMarker = "THE END.";

    private readonly TextWriter writer;

    public StoryTranscript(TextWriter writer) => this.writer = writer ?? throw new ArgumentNullException(nameof(writer));

    public void Header(int seed, Language language) =>
        Write(string.Format(CultureInfo.InvariantCulture, "# seed {0}, language {1}", seed, StoryText.TableCode(language) ?? "en"));

    /// <summary>A line as it appears in the chat; <paramref name="timedOut"/> for the answer taken when the countdown ran out.</summary>
    public void Line(Node node, StoryText? texts, bool timedOut = false)
    {
        string shown = ChatItemModel.ShownText(node, texts).Replace("\n", " / ", StringComparison.Ordinal);
        Write(node.textPosition switch
        {
            TextPosition.Title => "== " + shown + " ==",
            TextPosition.Left => (string.IsNullOrEmpty(node.roleName) ? "?" : node.roleName) + ": " + shown,
            TextPosition.Right => (timedOut ? "you (time ran out): " : "you: ") + shown,
            _ => shown,
        });
    }

    public void Answers(IReadOnlyList<Node> choices, StoryText? texts)
    {
        var offered = choices.Select((n, i) => string.Format(CultureInfo.InvariantCulture, "[{0}] {1}", i + 1, texts?.Line(n) ?? n.text));
        Write("  answers: " + string.Join("  ", offered));
    }

    public void Sanity(int before, int after) =>
        Write(string.Format(CultureInfo.InvariantCulture, "  sanity {0} -> {1}", before, after));

    public void Achievement(string id, StoryText? texts) => Write("  achievement: " + (texts?.Achievement(id) ?? id));

    public void Sleep(double minutes) => Write(string.Format(CultureInfo.InvariantCulture, "  -- sleeps {0:0.##} min --", minutes));

    public void DeadEnd(bool resumed) => Write(resumed ? "  -- dead end: back to the last safe point --" : "  -- dead end --");

    public void Ending(Node node, StoryText? texts)
    {
        string title = EndingTitle(node);
        Write("ending: " + (texts?.Achievement(title) ?? title));
    }

    public void Stopped() => Write("-- stopped at the line limit --");

    /// <summary>
    /// An ending's title: what its last line says after "THE END." ("THE END. The Right Hour." is "The Right Hour"),
    /// which is also the name of the achievement for that ending (so other languages show that achievement's
    /// translation); a last line without the marker is its own title.
    /// </summary>
    public static string EndingTitle(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        string text = (node.text ?? "").Trim();
        if (text.StartsWith(EndMarker, StringComparison.OrdinalIgnoreCase)) text = text[EndMarker.Length..].Trim();
        return text.TrimEnd('.').Trim();
    }

    private void Write(string line) => writer.WriteLine(line);
}
