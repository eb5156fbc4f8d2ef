/*
 * Supplies the binding benchmarks with sources: a model whose setters pass through SetProperty
 * under the property's own name, and a list item whose values are fixed at construction.
 */
using Tessary.DataBinding;

namespace Velmora.Benchmarks.Binding;

public sealed class BenchViewModel : BindableObject
{
    private int number;
    private string label = "";
    private float fraction;
    private ObservableList<BenchItem> items = new();

    public int Number { get => number; set => SetProperty(ref number, value, nameof(Number)); }
    public string Label { get => label; set => SetProperty(ref label, value, nameof(Label)); }
    public float Fraction { get => fraction; set => SetProperty(ref fraction, value, nameof(Fraction)); }
    public ObservableList<BenchItem> Items { get => items; set => SetProperty(ref items, value, nameof(Items)); }
}

public sealed class BenchItem(string label, float size) : BindableObject, IDynamicSizeView
{
    public string Label => label;
    /// <summary>
    /// DynamicListScrollBenchmark passes 80 + (i % 5) * 30, so sizes cycle through 80, 110, 140,
    /// 170 and 200.
    /// </summary>
    public float ItemSize => size;
}
