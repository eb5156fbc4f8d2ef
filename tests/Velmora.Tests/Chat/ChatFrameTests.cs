using Tessary.Narrel;
using Velmora.Engine;
using Velmora.Engine.Input;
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

    // Without taps; with Enter every 0.3 s and every few frames, which lands in every phase of a line: the scroll to
    // it, its typing indicator, its letter-by-letter typing and its hold.
    [Theory]
    [InlineData(0)]
    [InlineData(18)]
    [InlineData(4)]
    public void No_frame_drops_or_moves_what_the_frames_around_it_show_while_lines_arrive(int tapEvery)
    {
        var game = scene.Game;
        var chat = scene.Chat;
        var frames = new List<HashSet<string>>();
        // The title card, the first lines, the first answers shown and taken, and the lines after them: each reveal
        // adds a bubble and scrolls the list.
        bool answered = false;
        int lines = tapEvery == 0 ? 12 : 30;
        for (int i = 0; i < 60 * 90 && chat.ChatRecord.Count < lines; i++)
        {
            if (chat.ShowChoice && chat.CanChoose && game.FindObject("ChoosePanel/ButtonA").ActiveInHierarchy && i % 30 == 0)
            {
                chat.Answers[0].Button!.Execute();
                answered = true;
            }
            else if (tapEvery > 0 && i % tapEvery == 0)
            {
                game.Queue(new InputEvent(InputEventKind.KeyDown, default, Key: Key.Enter));
                game.Queue(new InputEvent(InputEventKind.KeyUp, default, Key: Key.Enter));
            }
            game.Step(1);
            frames.Add(Snapshot(game.Host.LastDrawList));
        }
        Assert.True(answered, "an answer was taken");
        Assert.True(chat.ChatRecord.Count >= lines, $"lines arrived: {chat.ChatRecord.Count}");

        var glitches = new List<string>();
        for (int i = 1; i + 1 < frames.Count; i++)
        {
            foreach (var item in frames[i - 1])
                if (frames[i + 1].Contains(item) && !frames[i].Contains(item)) glitches.Add($"frame {i}: {item}");
        }
        Assert.Empty(glitches);

        // The newest revealed line is on screen in the last frame, with the quotation marks it was given.
        var last = string.Join("\n", frames[^1]);
        var newest = chat.ChatRecord.Last(r => r.WaitEnd && r.myNode != null && r.CenterText.Length > 0);
        Assert.Contains("text " + newest.CenterText.Split(' ', '\n')[0], last);
    }

    [Fact]
    public void The_header_names_who_the_detective_talks_to_and_their_bubbles_carry_their_initial()
    {
        var game = scene.Game;
        var chat = scene.Chat;
        game.RunUntil(() => chat.ChatRecord.Count >= 1, maxFrames: 600);
        game.Step(1);
        // Before anyone speaks: the chapter over the passage.
        Assert.Equal("The Stopped Hour", game.Text("Header/Title"));
        Assert.Equal("I. A Call After Midnight", game.Text("Header/Subtitle"));

        game.RunUntil(() => chat.ChatRecord.Any(r => r.KeepLeft && r.WaitEnd), maxFrames: 60 * 60);
        game.Step(1);
        var speaker = chat.ChatRecord.Last(r => r.KeepLeft).RoleName!;
        Assert.Equal("Ames", speaker);
        Assert.Equal(speaker, game.Text("Header/Title"));
        Assert.Equal("The Stopped Hour · I. A Call After Midnight", game.Text("Header/Subtitle"));

        // The badge: the initial on a round patch left of the bubble, level with its bottom.
        var commands = game.Host.LastDrawList.Commands.ToArray();
        var initial = commands.Single(c => c.Kind == DrawKind.TextRun && c.Text == "A" && c.Source is Component { GameObject.Name: "Initial" });
        var badge = commands.Single(c => c.Kind == DrawKind.Rect && c.Source is Component { GameObject.Name: "Badge" } && c.Bounds.Contains(initial.Bounds.Center));
        Assert.Equal(badge.Bounds.Width / 2, badge.CornerRadius, 1);
        var bubble = commands.Last(c => c.Kind == DrawKind.Rect && c.Source is Component { GameObject.Name: "Bubble", GameObject.Transform.Parent.GameObject.Name: "Left" });
        Assert.True(badge.Bounds.XMax < bubble.Bounds.X, "badge beside the bubble");
        Assert.InRange(bubble.Bounds.YMax - badge.Bounds.YMax, 0, 10);
    }

    [Fact]
    public void The_hint_of_earlier_lines_is_a_labelled_pill_not_a_nub()
    {
        var game = scene.Game;
        game.RunUntil(() => scene.Chat.ChatRecord.Count >= 1, maxFrames: 600);
        scene.Chat.UpPull = true;
        game.Step(1);
        var list = game.Host.LastDrawList;
        var pill = list.Commands.ToArray().Single(c => c.Kind == DrawKind.Rect && c.Source is Component { GameObject.Name: "UpPull" });
        var scale = game.Host.Backend.WindowSize.X / 1080f;
        Assert.True(pill.Bounds.Width >= 400 * scale && pill.Bounds.Height >= 56 * scale, $"pill {pill.Bounds}");
        Assert.Equal("▲ earlier lines", game.Text("UpPull/Label"));
        int label = Array.FindIndex(list.Commands.ToArray(), c => c.Kind == DrawKind.TextRun
            && c.Source is Component { GameObject.Transform.Parent.GameObject.Name: "UpPull" });
        Assert.True(label >= 0, "the label is drawn");
        Assert.True(Contrast.Ratio(list[label].Color, Contrast.BackdropAt(list, label, list[label].Bounds.Center)) >= 4.5);
    }
}
