/*
 * Measures a host frame over a static canvas of 1,000 image rows, each with a text label as its
 * child. Setup registers the scene builder, starts the host on the headless backend and runs some
 * frames before measuring. Nothing in the benchmark changes the scene between frames, so the
 * figure is that of a steady scene.
 */
using BenchmarkDotNet.Attributes;
using Velmora.Engine;
using Velmora.Engine.Headless;
using Velmora.Engine.UI;

namespace Velmora.Benchmarks.Engine;

/// <summary>One full headless frame (input, updates, routines, layout, draw, record) of a scene with 2,000 UI objects.</summary>
[ShortRunJob]
[MemoryDiagnoser]
[MedianColumn]
public class HeadlessFrameBenchmark
{
    private GameHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        SceneManager.RegisterBuilder("Bench", () =>
        {
            var root = new GameObject("Canvas");
            root.AddComponent<Canvas>();
            root.AddComponent<CanvasScaler>();
            for (int i = 0; i < 1000; i++)
            {
                var row = new GameObject("Row " + i);
                row.Transform.SetParent(root.Transform);
                // Ten columns by 100 rows, using integer division for the row: i = 57 gives x = 7
                // * 100 - 450 = 250 and y = 5 * 18 - 900 = -810.
                row.RectTransform.AnchoredPosition = new((i % 10) * 100 - 450, (i / 10) * 18 - 900);
                row.RectTransform.SizeDelta = new(96, 16);
                row.AddComponent<Image>().Color = new Color(0.2f, 0.4f, 0.8f);
                var label = new GameObject("Label");
                label.Transform.SetParent(row.Transform);
                label.RectTransform.StretchToParent();
                var text = label.AddComponent<Text>();
                text.Value = "Line " + i;
                text.FontSize = 12;
            }
        });
        host = new GameHost(new HeadlessBackend());
        host.Start("Bench");
        for (int i = 0; i < 10; i++) host.RunFrame();
    }

    [Benchmark]
    public bool Frame() => host.RunFrame();

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
