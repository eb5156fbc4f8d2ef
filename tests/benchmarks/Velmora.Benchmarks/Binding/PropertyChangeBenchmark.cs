/*
 * Measures one property write on a bound view model, with one benchmark per kind of control. Setup
 * builds a panel with three bound children, starts the scene, then registers the model under the
 * name the panel's DataContextRegister requires. The benchmarks share one counter, which gives
 * each write a value different from the one before it.
 */
using BenchmarkDotNet.Attributes;
using Tessary.DataBinding;
using Velmora.Engine;
using Velmora.Engine.Headless;
using Velmora.Engine.UI;

namespace Velmora.Benchmarks.Binding;

/// <summary>
/// One view-model property change travelling through its binding into a bound control: an int formatted by a
/// TextBinder ("{0:F2}"), a string shown as it is, and a float into a slider.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
[MedianColumn]
public class PropertyChangeBenchmark
{
    private TestGame game = null!;
    private BenchViewModel model = null!;
    private readonly string[] labels = ["first", "second"];
    private int counter;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        SceneManager.RegisterBuilder("BindingPropertyBench", () =>
        {
            var panel = new GameObject("Panel");
            panel.AddComponent<DataContext>();
            panel.AddComponent<DataContextRegister>().RequiredSource = "BenchViewModel";
            var number = BenchmarkScene.Child(panel, "Number");
            number.AddComponent<Text>();
            var numberBinder = number.AddComponent<TextBinder>();
            numberBinder.Path = nameof(BenchViewModel.Number);
            numberBinder.FormatString = "{0:F2}";
            var label = BenchmarkScene.Child(panel, "Label");
            label.AddComponent<Text>();
            label.AddComponent<TextBinder>().Path = nameof(BenchViewModel.Label);
            var slider = BenchmarkScene.Child(panel, "Slider");
            slider.AddComponent<Slider>();
            slider.AddComponent<SliderBinder>().ValuePath = nameof(BenchViewModel.Fraction);
        });
        game = TestGame.Start("BindingPropertyBench");
        model = new BenchViewModel();
        BindingManager.Instance.AddSource(model, "BenchViewModel");
        // Two frames run here so that work left over from start-up and registration is not charged
        // to the first measured write.
        game.Step(2);
    }

    [Benchmark]
    public void IntToFormattedText() => model.Number = ++counter;

    /// <summary>
    /// The lowest bit picks the entry: counter 1 gives "second", 2 gives "first". The mask yields 0
    /// or 1 even after the counter overflows to negative.
    /// </summary>
    [Benchmark]
    public void StringToText() => model.Label = labels[++counter & 1];

    /// <summary>
    /// The mask keeps the value from 0 to 1023/1024: counter 512 gives 0.5, and 1024 wraps to 0.
    /// </summary>
    [Benchmark]
    public void FloatToSlider() => model.Fraction = (++counter & 1023) / 1024f;

    [GlobalCleanup]
    public void Cleanup()
    {
        BindingManager.Instance.RemoveSource(model);
        game.Dispose();
    }
}
