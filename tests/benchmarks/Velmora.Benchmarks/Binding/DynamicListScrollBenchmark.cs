using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tessary.DataBinding;
using Velmora.Engine;
using Velmora.Engine.Headless;
using Velmora.Engine.UI;

namespace Velmora.Benchmarks.Binding;

/// <summary>
/// A dynamic list of 10,000 bound items in a scroll view, scrolled down and back up over 600 headless frames; one
/// operation is one whole frame (engine frame included), so the columns read per frame. Once every row on the path
/// has been bound once (setup), scrolling reuses views and allocates nothing.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
[MedianColumn]
public class DynamicListScrollBenchmark
{
    private const int Frames = 600;
    private const float Speed = 40;

    [Params(false, true)]
    public bool DynamicSize;

    /// <summary>Under a canvas the rows are also laid out and drawn; without one only binding work remains.</summary>
    [Params(true, false)]
    public bool Drawn;

    private TestGame game = null!;
    private BenchViewModel model = null!;
    private RectTransform content = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        string scene = "BindingListBench" + (DynamicSize ? "Dynamic" : "Fixed") + (Drawn ? "Drawn" : "");
        bool dynamic = DynamicSize;
        bool drawn = Drawn;
        SceneManager.RegisterBuilder(scene, () =>
        {
            var canvas = new GameObject("Canvas");
            if (drawn) canvas.AddComponent<Canvas>();
            canvas.AddComponent<DataContext>();
            canvas.AddComponent<DataContextRegister>().RequiredSource = "BenchList";
            var template = BenchmarkScene.Child(canvas, "Row");
            template.AddComponent<DataContext>();
            template.AddComponent<Image>();
            var label = BenchmarkScene.Child(template, "Label");
            label.RectTransform.StretchToParent();
            label.AddComponent<Text>();
            label.AddComponent<TextBinder>().Path = nameof(BenchItem.Label);
            template.SetActive(false);

            var scroll = BenchmarkScene.Child(canvas, "Scroll");
            scroll.RectTransform.SizeDelta = new Vector2(1000, 1600);
            var viewport = BenchmarkScene.Child(scroll, "Viewport");
            viewport.RectTransform.StretchToParent();
            viewport.AddComponent<RectMask>();
            var list = BenchmarkScene.Child(viewport, "Content");
            list.RectTransform.AnchorMin = new Vector2(0, 1);
            list.RectTransform.AnchorMax = new Vector2(1, 1);
            list.RectTransform.Pivot = new Vector2(0.5f, 1);
            list.RectTransform.SizeDelta = Vector2.Zero;
            var rect = scroll.AddComponent<ScrollRect>();
            rect.Content = list.RectTransform;
            rect.Viewport = viewport.RectTransform;
            rect.Horizontal = false;
            rect.MovementType = MovementType.Clamped;
            rect.Inertia = false;
            var binder = scroll.AddComponent<ListDynamicBinder>();
            binder.Path = nameof(BenchViewModel.Items);
            binder.ItemTemplate = template;
            binder.ItemSize = dynamic ? 8 : 120;
            binder.DynamicSize = dynamic;
        });
        game = TestGame.Start(scene);
        content = game.FindObject("Canvas/Scroll/Viewport/Content").RectTransform;
        model = new BenchViewModel();
        var items = new List<BenchItem>(10_000);
        for (int i = 0; i < 10_000; i++) items.Add(new BenchItem("Line " + i, 80 + (i % 5) * 30));
        model.Items.AddRange(items);
        BindingManager.Instance.AddSource(model, "BenchList");
        game.Step(3);
        ScrollFrames(); // every row on the path has been seen once
    }

    private void ScrollFrames()
    {
        for (int frame = 0; frame < Frames; frame++)
        {
            float y = (frame < Frames / 2 ? frame : Frames - frame) * Speed;
            content.AnchoredPosition = new Vector2(0, y);
            game.Step(1);
        }
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void ScrollOneFrame() => ScrollFrames();

    [GlobalCleanup]
    public void Cleanup()
    {
        BindingManager.Instance.RemoveSource(model);
        game.Dispose();
    }
}
