using Velmora.Engine;

namespace Tessary.DataBinding;

/// <summary>
/// Shared part of the selectors: every listed element gets one bit (first listing wins); a new value clears the
/// bits, sets those of the chosen elements and then shows exactly the elements whose bit is set.
/// </summary>
public abstract class SelectorBase : Behaviour
{
    public string Path = "";

    private readonly Dictionary<GameObject, int> elementIndex = new(ReferenceEqualityComparer.Instance);
    private readonly List<GameObject> elements = new();
    private BitArraySlim? bits;
    private Binding? binding;
    private IDataContext? dataContext;

    /// <summary>The property of the selector that the path is bound to.</summary>
    protected abstract string BoundProperty { get; }

    /// <summary>Every element the configuration names, in order.</summary>
    protected abstract IEnumerable<GameObject?> ListedElements();

    /// <summary>Runs on the element's first frame: indexes the listed elements and builds the binding.</summary>
    protected override void Start()
    {
        foreach (var element in ListedElements())
        {
            if (element == null || elementIndex.ContainsKey(element)) continue;
            elementIndex.Add(element, elements.Count);
            elements.Add(element);
        }
        if (elements.Count > 0) bits = new BitArraySlim(elements.Count);
        binding = new Binding(Path, this, BoundProperty);
        BindingUtility.AddBinding(binding, GameObject, out dataContext);
    }

    protected override void OnDestroy() => BindingUtility.RemoveBinding(binding, dataContext);

    protected void BeginSelection() => bits?.SetAll(false);

    protected void Choose(GameObject?[]? targets)
    {
        if (targets == null || bits == null) return;
        foreach (var target in targets)
            if (target != null && elementIndex.TryGetValue(target, out int index)) bits[index] = true;
    }

    protected void ApplySelection()
    {
        if (bits == null) return;
        for (int i = 0; i < elements.Count; i++) BindingUtility.SetElementActive(elements[i], bits[i]);
    }
}

/// <summary>Shows <see cref="Targets"/> while a flag is true (XOR <see cref="Inverse"/>), else <see cref="InverseTargets"/>.</summary>
[Bindable]
public sealed class BoolSelector : SelectorBase
{
    public bool Inverse;
    public GameObject[] Targets = [];
    public GameObject[] InverseTargets = [];

    public bool IsEnabled
    {
        set
        {
            BeginSelection();
            Choose(value ^ Inverse ? Targets : InverseTargets);
            ApplySelection();
        }
    }

    protected override string BoundProperty => nameof(IsEnabled);

    protected override IEnumerable<GameObject?> ListedElements() => Targets.Concat(InverseTargets);
}

/// <summary>Shows the targets of every config whose value passes the test against the bound integer.</summary>
[Bindable]
public sealed class IntSelector : SelectorBase
{
    public enum TestFunction
    {
        Never = 0,
        Less = 1,
        LessEqual = 2,
        Greater = 3,
        GreaterEqual = 4,
        Equal = 5,
        NotEqual = 6,
        Always = 7,
    }

    public sealed class Config
    {
        public int Value;
        public GameObject[] Targets = [];
    }

    [SerializeField] private TestFunction testFunction = TestFunction.Equal;

    /// <summary>Compares each config's value (left) with the bound value (right); layout key "testFunction".</summary>
    public TestFunction Function { get => testFunction; set => testFunction = value; }
    public Config[] Configs = [];

    public int IntValue
    {
        set
        {
            BeginSelection();
            foreach (var config in Configs)
                if (config != null && Test(testFunction, config.Value, value)) Choose(config.Targets);
            ApplySelection();
        }
    }

    protected override string BoundProperty => nameof(IntValue);

    protected override IEnumerable<GameObject?> ListedElements() => Configs.Where(c => c != null).SelectMany(c => c.Targets);

    internal bool Test(TestFunction function, int left, int right)
    {
        switch (function)
        {
            case TestFunction.Never: return false;
            case TestFunction.Less: return left < right;
            case TestFunction.LessEqual: return left <= right;
            case TestFunction.Greater: return left > right;
            case TestFunction.GreaterEqual: return left >= right;
            case TestFunction.Equal: return left == right;
            case TestFunction.NotEqual: return left != right;
            case TestFunction.Always: return true;
            default:
                Log.ErrorWith(this, "Unsupported function {0}", function);
                return false;
        }
    }
}

/// <summary>Shows the targets of the first config whose value equals the bound string; no match hides all.</summary>
[Bindable]
public sealed class StringSelector : SelectorBase
{
    public sealed class Config
    {
        public string Value = "";
        public GameObject[] Targets = [];
    }

    public Config[] Configs = [];

    public string? StringValue
    {
        set
        {
            BeginSelection();
            foreach (var config in Configs)
            {
                if (config != null && string.Equals(config.Value, value, StringComparison.Ordinal))
                {
                    Choose(config.Targets);
                    break;
                }
            }
            ApplySelection();
        }
    }

    protected override string BoundProperty => nameof(StringValue);

    protected override IEnumerable<GameObject?> ListedElements() => Configs.Where(c => c != null).SelectMany(c => c.Targets);
}
