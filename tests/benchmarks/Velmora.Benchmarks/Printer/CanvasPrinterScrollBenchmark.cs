/*
 * Measures the frame cost of scrolling a CanvasPrinter through a tall generated canvas. The setup
 * registers a scene builder, starts a headless game on that scene and keeps its content rectangle,
 * which the scroll loop then moves directly instead of feeding drag input. One unmeasured pass
 * ends the setup, so measured passes only revisit positions already seen. The same game serves
 * every pass until the cleanup disposes it.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tessary.Narrel;
using Velmora.Engine;
using Velmora.Engine.Headless;
using Velmora.Engine.UI;

namespace Velmora.Benchmarks.Printer;

/// <summary>
/// A 5,000-node canvas (three templates, nodes that straddle band edges belong to both bands) scrolled down and back
/// up over 600 headless frames; one operation is one whole frame, engine frame included. After the warm-up pass every
/// view comes from the pools, so steady scrolling allocates nothing.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
[MedianColumn]
public class CanvasPrinterScrollBenchmark
{
    private const int Frames = 600;
    private const int Nodes = 5000;
    private const float Step = 100;
    private const float SectionHeight = 200;
    /// <summary>
    /// Canvas units moved per frame. The turn at frame 300 lies at 300 * 45 = 13,500, so a pass
    /// visits only the first stretch of the 500,000-unit canvas.
    /// </summary>
    private const float Speed = 45;

    private TestGame game = null!;
    private RectTransform content = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        SceneManager.RegisterBuilder("PrinterBench", () =>
        {
            var root = new GameObject("Root");
            var templates = new GameObject[3];
            for (int t = 0; t < templates.Length; t++)
            {
                templates[t] = BenchmarkScene.Child(root, "Template" + t);
                templates[t].AddComponent<Image>();
                BenchmarkScene.Child(templates[t], "Label").AddComponent<Text>().Value = "node";
                templates[t].SetActive(false);
            }
            int bands = (int)MathF.Ceiling(Nodes * Step / SectionHeight);
            var data = new CanvasData { width = 1000, height = Nodes * Step, sectionWidth = 1000, sectionHeight = SectionHeight };
            // The bands must exist before the node loop, which adds node indices to them by
            // position.
            for (int s = 0; s < bands; s++) data.sectionList.Add(new CanvasData.Section { index = s });
            for (int i = 0; i < Nodes; i++)
            {
                // 150-unit nodes every 100 units: every other one crosses a band edge.
                float top = i * Step, size = 150;
                // Templates rotate, so neighbouring nodes use different ones. The y is the negated
                // centre: node 1, with its top at 100, sits at -175.
                data.nodeList.Add(new CanvasData.Node
                {
                    index = i,
                    template = templates[i % templates.Length],
                    anchoredPosition = new Vector2(500, -(top + size / 2)),
                    sizeDelta = new Vector2(900, size),
                });
                // Node 1 spans 100 to 250 and joins bands 0 and 1. The last node ends at 500,050,
                // which would give band 2,500, so the index is clamped to 2,499.
                int first = (int)(top / SectionHeight), last = Math.Min(bands - 1, (int)((top + size) / SectionHeight));
                for (int s = first; s <= last; s++) data.sectionList[s].nodeIndexList.Add(i);
            }
            data.OnEnable();

            var scroll = BenchmarkScene.Child(root, "Scroll");
            scroll.RectTransform.SizeDelta = new Vector2(1000, 1600);
            var list = BenchmarkScene.Child(scroll, "Content");
            // With anchors and pivot at the top left, a positive y moves the content up and brings
            // lower nodes into view.
            list.RectTransform.AnchorMin = new Vector2(0, 1);
            list.RectTransform.AnchorMax = new Vector2(0, 1);
            list.RectTransform.Pivot = new Vector2(0, 1);
            var rect = scroll.AddComponent<ScrollRect>();
            rect.Content = list.RectTransform;
            rect.Horizontal = false;
            rect.MovementType = MovementType.Clamped;
            rect.Inertia = false;
            scroll.AddComponent<CanvasPrinter>().data = data;
        });
        game = TestGame.Start("PrinterBench");
        game.Step(3);
        content = game.FindObject("Root/Scroll/Content").RectTransform;
        ScrollFrames(); // every template's pool holds enough views for the path
    }

    private void ScrollFrames()
    {
        for (int frame = 0; frame < Frames; frame++)
        {
            // Frame 299 is at 13,455, frame 300 at 13,500 and frame 599 back at 45, so the next
            // pass starts at 0 without a jump.
            float y = (frame < Frames / 2 ? frame : Frames - frame) * Speed;
            content.AnchoredPosition = new Vector2(0, y);
            game.Step(1);
        }
    }

    /// <summary>
    /// The divisor must equal the number of frames the loop steps, or the per-frame figures come
    /// out wrong.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public void ScrollOneFrame() => ScrollFrames();

    [GlobalCleanup]
    public void Cleanup() => game.Dispose();
}
