using System.Diagnostics;
using Tessary;
using Tessary.DataBinding;
using Tessary.Narrel;
using Velmora.Engine;
using Velmora.Engine.Raylib;

namespace Velmora.BenchRunner;

/// <summary>
/// The game scene in the window with a long read history: the shipped story's lines, in story order and repeated
/// until there are enough, scrolled to the bottom, waiting at the first answer set as a player reading it would be.
/// </summary>
internal static class ChatFrame
{
    private const int WarmUpFrames = 120;

    public static double Run(int history, int frames, string? dumpPath, string? screenshotPath)
    {
        string data = Program.UseTemporaryDataFolder();
        using var backend = new RaylibBackend(Program.WindowOptions);
        var host = new GameHost(backend);
        try
        {
            host.Start("Game");
            var chat = Program.FindComponent<ChatViewModel>("Game");
            if (!Program.RunUntil(host, () => chat.ChatRecord.Count >= 1, 30))
                throw new InvalidOperationException("The chat showed no line");

            // Story timers fast-forwarded to the first answer set; the view then sits still until the player answers.
            Time.TimeScale = 20;
            if (!Program.RunUntil(host, () => chat.ShowChoice && chat.CanChoose, 60))
                throw new InvalidOperationException("The chat reached no answer set");
            Time.TimeScale = 1;

            var items = new List<ChatItemModel>(history + chat.ChatRecord.Count);
            foreach (var node in StoryLines(history))
            {
                var item = new ChatItemModel(node);
                item.AddText();
                items.Add(item);
            }
            items.AddRange(chat.ChatRecord);
            var record = new ObservableList<ChatItemModel>();
            record.AddRange(items);
            chat.ChatRecord = record;
            // Moved away and back, so the list lays out the rows at the bottom (a reset alone keeps its old rows).
            host.RunFrame();
            chat.ChatScroll!.VerticalNormalizedPosition = 0.5f;
            host.RunFrame();
            chat.ChatScroll.VerticalNormalizedPosition = 0;
            for (int i = 0; i < WarmUpFrames; i++) host.RunFrame();
            if (dumpPath != null) DrawListJson.Write(dumpPath, host.LastDrawList, backend.WindowSize);

            var samples = new List<double>(frames);
            var watch = new Stopwatch();
            for (int i = 0; i < frames && !host.IsExiting; i++)
            {
                watch.Restart();
                host.RunFrame();
                samples.Add(watch.Elapsed.TotalMilliseconds);
            }
            if (screenshotPath != null)
            {
                // What the window shows, and the same list drawn again in full: they should match pixel for pixel.
                if (!backend.Renderer.SaveScreenshot(screenshotPath)
                    || !backend.RaylibRenderer.SaveRedrawnScreenshot(Path.ChangeExtension(screenshotPath, ".redrawn.png")))
                    throw new InvalidOperationException("The screenshot could not be written");
                var r = backend.RaylibRenderer;
                Console.Error.WriteLine($"Frames drawn in full {r.FullRedraws}, in part {r.PartialRedraws}, not at all {r.IdleFrames}");
            }
            return Program.Median(samples);
        }
        finally
        {
            host.Shutdown();
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>The story's lines with text, section by section in GUID order, repeated up to the count.</summary>
    private static List<Node> StoryLines(int count)
    {
        var story = AllGameData.Instance;
        var guids = story.NodeIdentifyContainer.nodeIdentifyDictionary.Keys.Order().ToList();
        var lines = new List<Node>();
        foreach (int guid in guids)
            if (story.GetNodeById(guid) is { text.Length: > 0, textPosition: not TextPosition.Title } node) lines.Add(node);
        if (lines.Count == 0) throw new InvalidOperationException("The story has no lines");
        var result = new List<Node>(count);
        for (int i = 0; i < count; i++) result.Add(lines[i % lines.Count]);
        return result;
    }
}
