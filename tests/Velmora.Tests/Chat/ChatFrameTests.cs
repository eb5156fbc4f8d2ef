using Tessary.Narrel;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Tests.Chapters;

namespace Velmora.Tests.Chat;

/// <summary>
/// Every frame the chat presents, checked from its draw list while lines arrive: a frame drawn half-updated shows up
/// as text or a bubble that is there before and after it but missing or moved in it.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ChatFrameTests : IDisposable
{
    private readonly MenuSceneHarness scene = new(waitForFirstLine: false);

    public void Dispose() => scene.Dispose();

    // What a frame shows, as drawn strings and large shapes. The pulsing dots (small) and the beating heart of the
    // sanity meter are left out: a ping-pong tween repeats a value on both sides of its turn on purpose.
    private static HashSet<string> Snapshot(DrawList list)
    {
        var shown = new HashSet<string>();
        foreach (var c in list.Commands)
        {
            if (c.Source is Component { GameObject.Name: "Heart" }) continue;
            string where = $"{c.Bounds.X:F1},{c.Bounds.Y:F1},{c.Bounds.Width:F1},{c.Bounds.Height:F1}";
            if (c.Kind == DrawKind.TextRun && !string.IsNullOrWhiteSpace(c.Text)) shown.Add($"text {c.Text} @{where}");
            else if (c.Kind == DrawKind.Rect && c.Bounds.Width * c.Bounds.Height > 40 * 40) shown.Add($"rect {c.Color} @{where}");
        }
        return shown;
    }

    [Fact]
    public void No_frame_drops_or_moves_what_the_frames_around_it_show_while_lines_arrive()
    {
        var game = scene.Game;
        var chat = scene.Chat;
        var frames = new List<HashSet<string>>();
        // The title card and the first lines up to the first answers: each reveal adds a bubble and scrolls the list.
        for (int i = 0; i < 60 * 60 && chat.ChatRecord.Count < 6 && !chat.ShowChoice; i++)
        {
            game.Step(1);
            frames.Add(Snapshot(game.Host.LastDrawList));
        }
        Assert.True(chat.ChatRecord.Count >= 4, $"lines arrived: {chat.ChatRecord.Count}");

        var glitches = new List<string>();
        for (int i = 1; i + 1 < frames.Count; i++)
        {
            foreach (var item in frames[i - 1])
                if (frames[i + 1].Contains(item) && !frames[i].Contains(item)) glitches.Add($"frame {i}: {item}");
        }
        Assert.Empty(glitches);

        // Every revealed line's text is on screen in the last frame, with the quotation marks it was given.
        var last = string.Join("\n", frames[^1]);
        foreach (var item in chat.ChatRecord.Where(r => r.WaitEnd && r.myNode != null))
            Assert.Contains(item.CenterText.Split(' ')[0], last);
    }
}
