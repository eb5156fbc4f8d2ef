/*
 * Covers the binding core without a running game: property accessors, bindings and their contexts,
 * path helpers, value converters and the compact bit array. The nested ViewModel and Target
 * classes raise change notifications from their setters, and several tests join them with a
 * DataBinding, either bound directly or held by a DataContext whose Source is set by hand or
 * through BindingManager. Logged faults are read through Log.Capture, which must be opened before
 * the call whose message is expected. Manager and converter provider are shared instances that
 * keep state from one test to the next.
 */
using System.Globalization;
using Tessary.DataBinding;
using Velmora.Engine;
using BindingMode = Tessary.DataBinding.BindingMode;
using DataBinding = Tessary.DataBinding.Binding;

namespace Velmora.Tests.Binding;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters here because
/// BindingManager.Instance is shared with the other binding tests.
/// </summary>
[Collection(BindingEngineCollection.Name)]
public class BindingCoreTests
{
    public sealed class Child : BindableObject
    {
        private string label = "";
        public string Label { get => label; set => SetProperty(ref label, value, nameof(Label)); }
    }

    /// <summary>
    /// Child can be replaced as a whole, so two-segment paths can be tested against both a change
    /// inside the child and a change of the child itself.
    /// </summary>
    public sealed class ViewModel : BindableObject
    {
        private string title = "";
        private int score;
        private bool flag;
        private Child child = new();
        public string Title { get => title; set => SetProperty(ref title, value, nameof(Title)); }
        public int Score { get => score; set => SetProperty(ref score, value, nameof(Score)); }
        public bool Flag { get => flag; set => SetProperty(ref flag, value, nameof(Flag)); }
        public Child Child { get => child; set => SetProperty(ref child, value, nameof(Child)); }
    }

    /// <summary>
    /// The starting values differ from the reset values null, 0 and false, so a reset can be told
    /// from a property that was not written.
    /// </summary>
    public sealed class Target : BindableObject
    {
        private string? text = "";
        private int number = -1;
        private bool on = true;
        public string? Text { get => text; set => SetProperty(ref text, value, nameof(Text)); }
        public int Number { get => number; set => SetProperty(ref number, value, nameof(Number)); }
        public bool On { get => on; set => SetProperty(ref on, value, nameof(On)); }
    }

    // Raises its notifications as if they came from another object.
    public sealed class Impostor : INotifyPropertyChanged
    {
        private readonly BindingEvent changed = new();
        public event PropertyChangedEventHandler PropertyChanged { add => changed.Add(value); remove => changed.Remove(value); }
        /// <summary>
        /// A plain property that raises nothing; a test sets it and then chooses sender and name
        /// through RaiseAs.
        /// </summary>
        public int Score { get; set; }
        public void RaiseAs(object sender, string name) => changed.Invoke(sender, name);
    }

    private static DataContext NewContext() => new GameObject("Context").AddComponent<DataContext>();

    [Fact]
    public void Generated_accessors_cover_bindable_classes_of_the_test_assembly()
    {
        Assert.True(PropertyRegistry.IsRegistered(typeof(ViewModel)));
        var accessor = PropertyRegistry.Find(typeof(ViewModel), nameof(ViewModel.Score))!;
        var model = new ViewModel { Score = 4 };
        Assert.Equal(4, accessor.GetValue(model).ToInt32());
        // Null written to an int property stores the type's default, here turning 4 into 0,
        // instead of throwing.
        accessor.SetValue(model, BindingValue.Null);
        Assert.Equal(0, model.Score);
    }

    /// <summary>
    /// TextBinder.Text can be written but not read and ComponentGetter.BoundTarget the reverse, so
    /// an accessor has to report both directions separately.
    /// </summary>
    [Theory]
    [InlineData(typeof(TextBinder), "Text", false, true)]
    [InlineData(typeof(ComponentGetter), "BoundTarget", true, false)]
    [InlineData(typeof(Velmora.Engine.UI.Toggle), "IsOn", true, true)]
    [InlineData(typeof(Velmora.Engine.UI.Image), "Color", true, true)]
    [InlineData(typeof(RectTransform), "OffsetMin", true, true)]
    [InlineData(typeof(ObservableList<int>), "Count", true, false)]
    public void Binders_and_listed_engine_controls_have_accessors(Type type, string name, bool canRead, bool canWrite)
    {
        var accessor = PropertyRegistry.Find(type, name)!;
        Assert.Equal((canRead, canWrite), (accessor.CanRead, accessor.CanWrite));
        // Generic types fall back to accessors built from metadata; everything else here is generated.
        Assert.Equal(!type.IsGenericType, PropertyRegistry.IsRegistered(type));
    }

    [Fact]
    public void Removing_a_source_with_ResetTargetValue_clears_its_targets()
    {
        // BindingManager is shared by the whole run, so a GUID keeps this name from meeting a
        // source or context of another test.
        string name = "ResetTarget" + Guid.NewGuid().ToString("N");
        var model = new ViewModel { Title = "Case", Score = 9, Flag = true };
        var target = new Target();
        var context = NewContext();
        var bindings = new[]
        {
            new DataBinding(nameof(ViewModel.Title), target, nameof(Target.Text)) { Flags = ControlFlags.ResetTargetValue },
            new DataBinding(nameof(ViewModel.Score), target, nameof(Target.Number)) { Flags = ControlFlags.ResetTargetValue },
            new DataBinding(nameof(ViewModel.Flag), target, nameof(Target.On)) { Flags = ControlFlags.ResetTargetValue },
        };
        context.AddBinding(bindings);
        BindingManager.Instance.AddDataContext(context, name);
        BindingManager.Instance.AddSource(model, name);
        Assert.Equal(("Case", 9, true), (target.Text, target.Number, target.On));

        BindingManager.Instance.RemoveSource(model);
        Assert.Null(context.Source);
        Assert.All(bindings, b => Assert.False(b.IsBound));
        // With ResetTargetValue set, unbinding writes the empty value of the property's type: text
        // null, number 0, flag false.
        Assert.Equal((null, 0, false), (target.Text, target.Number, target.On));
        model.Score = 10;
        Assert.Equal(0, target.Number);
        BindingManager.Instance.RemoveDataContext(context);
    }

    [Fact]
    public void Notifications_update_by_name_and_null_refreshes_all()
    {
        var model = new ViewModel { Title = "a", Score = 1 };
        var target = new Target();
        var context = NewContext();
        context.AddBinding(new DataBinding(nameof(ViewModel.Title), target, nameof(Target.Text)));
        context.AddBinding(new DataBinding(nameof(ViewModel.Score), target, nameof(Target.Number)));
        context.Source = model;
        model.Score = 2;
        Assert.Equal(2, target.Number);

        // Changes the target alone, and this binding does not copy it back, so the next
        // notifications show by themselves which bindings refresh.
        target.Text = "changed by hand";
        model.NotifyPropertyChanged("Unrelated");
        Assert.Equal("changed by hand", target.Text);
        // A null name stands for all properties, so the hand-made text is overwritten with the
        // model's title.
        model.NotifyPropertyChanged(null);
        Assert.Equal("a", target.Text);
    }

    [Fact]
    public void A_notification_from_another_sender_logs_and_changes_nothing()
    {
        var source = new Impostor { Score = 5 };
        var target = new Target();
        var binding = new DataBinding(nameof(Impostor.Score), target, nameof(Target.Number));
        binding.Bind(source);
        // The source already holds 6, so a target still at 5 shows that the stranger's
        // notification was ignored; the genuine one below then brings 6.
        source.Score = 6;
        var stranger = new object();
        using var log = Log.Capture();
        source.RaiseAs(stranger, nameof(Impostor.Score));
        Assert.Equal(5, target.Number);
        Assert.Contains(string.Format(CultureInfo.InvariantCulture, "Invalid sender {0}:{1}", stranger, stranger.GetHashCode()), log.Messages(LogLevel.Warning));
        source.RaiseAs(source, nameof(Impostor.Score));
        Assert.Equal(6, target.Number);
    }

    /// <summary>
    /// The first segment is resolved once, at bind time. Label changes on that child still arrive,
    /// but replacing Child does not move the binding to the new object.
    /// </summary>
    [Fact]
    public void A_two_segment_path_binds_the_object_held_at_bind_time()
    {
        var model = new ViewModel();
        var first = model.Child;
        first.Label = "first";
        var target = new Target();
        var context = NewContext();
        context.AddBinding(new DataBinding("Child.Label", target, nameof(Target.Text)));
        context.Source = model;
        Assert.Equal("first", target.Text);

        first.Label = "first again";
        Assert.Equal("first again", target.Text);
        model.Child = new Child { Label = "second" };
        Assert.Equal("first again", target.Text);

        // Clearing and setting the source binds again, which walks the path afresh and finds the
        // second child.
        context.Source = null;
        context.Source = model;
        Assert.Equal("second", target.Text);
    }

    [Fact]
    public void TwoWay_and_OneWayToSource_write_back()
    {
        var model = new ViewModel { Score = 1 };
        var target = new Target();
        var twoWay = new DataBinding(nameof(ViewModel.Score), target, nameof(Target.Number), BindingMode.TwoWay);
        twoWay.Bind(model);
        target.Number = 7;
        Assert.Equal(7, model.Score);

        var toSource = new DataBinding(nameof(ViewModel.Title), target, nameof(Target.Text), BindingMode.OneWayToSource) { Flags = ControlFlags.ResetSourceValue };
        // Set before Bind, because in OneWayToSource mode binding copies the target into the
        // source: Title goes from empty to typed.
        target.Text = "typed";
        toSource.Bind(model);
        Assert.Equal("typed", model.Title);
        toSource.Unbind();
        // ResetSourceValue makes Unbind write null to Title, so the typed text does not outlast
        // the binding.
        Assert.Null(model.Title);
    }

    [Fact]
    public void Construction_and_bind_faults_are_logged_and_leave_the_binding_unbound()
    {
        var target = new Target();
        using var log = Log.Capture();
        // The constructor logs these faults and does not throw, so a wrongly configured binding
        // still yields an object.
        _ = new DataBinding("Score", null, "Number", BindingMode.OneWay, null);
        _ = new DataBinding("", target, "Number");
        _ = new DataBinding("Score", target, "");
        _ = new DataBinding("Score", target, "Missing");
        var binding = new DataBinding("Missing", target, "Number");
        // A bad source path shows up only here, since the constructor has no source whose
        // properties it could check.
        binding.Bind(new ViewModel());
        Assert.False(binding.IsBound);
        binding.UpdateTarget();
        Assert.Equal(new[] { "target is null", "sourcePath is null", "targetPath is null", "Invalid target path Missing", "Invalid source path Missing" },
            log.Messages(LogLevel.Error));
        Assert.Contains("Unbound", log.Messages(LogLevel.Warning));
        // A null source is treated as a caller's error and throws. StartsWith allows for the
        // parameter name that ArgumentNullException can append to its message.
        Assert.StartsWith("source is null", Assert.Throws<ArgumentNullException>(() => binding.Bind(null!)).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void DataContext_warns_on_duplicate_and_unknown_bindings()
    {
        var context = NewContext();
        var binding = new DataBinding("Score", new Target(), "Number");
        using var log = Log.Capture();
        context.AddBinding(binding);
        context.AddBinding(binding);
        context.RemoveBinding(binding);
        context.RemoveBinding(binding);
        // The first add and the first remove are silent; the repeated ones give a warning each, in
        // call order.
        Assert.Equal(new[] { $"Binding {binding} is already added.", $"Unknown binding {binding}." }, log.Messages(LogLevel.Warning));
        Assert.Matches("^DataContext \\([0-9A-F]{8}\\)$", context.ToString());
        Assert.Matches("^Binding \\([0-9A-F]{8}\\)$", binding.ToString());
    }

    [Fact]
    public void DataContext_is_found_on_the_element_or_an_ancestor()
    {
        var root = new GameObject("Root");
        var context = root.AddComponent<DataContext>();
        var leaf = new GameObject("Leaf");
        // Builds Root, Mid, Leaf, with the context two levels above the leaf, so looking at the
        // direct parent alone would not find it.
        leaf.Transform.SetParent(new GameObject("Mid").Transform);
        leaf.Transform.Parent!.SetParent(root.Transform);
        Assert.Same(context, BindingUtility.FindDataContext(leaf));
        Assert.Null(BindingUtility.FindDataContext(new GameObject("Alone")));
        using var log = Log.Capture();
        // Without a context on the object or above it, the call logs an error and sets found to
        // null rather than throwing.
        BindingUtility.AddBinding(new DataBinding("Score", new Target(), "Number"), new GameObject("Orphan"), out var found);
        Assert.Null(found);
        Assert.Contains("Failed to find DataContext", log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// A trailing dot leaves no property name after it, so such a path is rejected like an empty
    /// one but with its own message.
    /// </summary>
    [Theory]
    [InlineData("", "path is null")]
    [InlineData(null, "path is null")]
    [InlineData("Child.", "Invalid path Child.")]
    public void GetPropertyName_rejects_bad_paths(string? path, string message) =>
        Assert.Equal(message, Assert.Throws<ArgumentException>(() => BindingUtility.GetPropertyName(path)).Message);

    [Fact]
    public void A_number_in_a_path_walks_into_a_list()
    {
        var items = new List<Child> { new() { Label = "a" }, new() { Label = "b" } };
        // GetBindingObject returns the owner of the last segment: for 1.Label that is the item at
        // zero-based index 1, the second child.
        Assert.Same(items[1], BindingUtility.GetBindingObject(items, "1.Label"));
        Assert.Equal("b", BindingUtility.GetNestedPropertyValue(items, "1.Label"));
        Assert.True(BindingUtility.SetNestedPropertyValue(items, "0.Label", "z"));
        Assert.Equal("z", items[0].Label);
        Assert.Equal("Index 2 is past the end of the list in 2.Label",
            Assert.Throws<ArgumentException>(() => BindingUtility.GetBindingObject(items, "2.Label")).Message);
    }

    [Fact]
    public void Nested_property_operations()
    {
        var model = new ViewModel { Child = new Child { Label = "x" } };
        Assert.Equal("Child", BindingUtility.GetPropertyName("Child"));
        Assert.Equal("Label", BindingUtility.GetPropertyName("Child.Label"));
        Assert.Same(model.Child, BindingUtility.GetBindingObject(model, "Child.Label"));
        // A single segment has nothing to walk, so the root object itself is returned.
        Assert.Same(model, BindingUtility.GetBindingObject(model, "Title"));
        Assert.Equal("x", BindingUtility.GetNestedPropertyValue(model, "Child.Label"));
        Assert.True(BindingUtility.SetNestedPropertyValue(model, "Child.Label", "y"));
        Assert.Equal("y", model.Child.Label);
        Assert.StartsWith("Failed to find property Nope.Label in ", Assert.Throws<ArgumentException>(() => BindingUtility.GetBindingObject(model, "Nope.Label")).Message, StringComparison.Ordinal);
        Assert.Equal("obj is null", Assert.Throws<ArgumentException>(() => BindingUtility.GetBindingObject(null, "a")).Message);
        using var log = Log.Capture();
        // Walking through a missing property throws, while reading a missing one directly logs an
        // error and returns null.
        Assert.Null(BindingUtility.GetPropertyValue(model, "Nope"));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("Failed to find property Nope in ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Rows hold value, target type and result. Halves round to the even neighbour, so 2.5 gives 2
    /// and 3.5 gives 4; as bool, 2 becomes true and 0 false; null stays null even for int.
    /// </summary>
    public static TheoryData<object?, Type, object?> Conversions() => new()
    {
        { null, typeof(int), null },
        { 5, typeof(string), "5" },
        { 2.5, typeof(int), 2 },
        { 3.5, typeof(int), 4 },
        { 2.5f, typeof(int), 2 },
        { true, typeof(int), 1 },
        { 2, typeof(bool), true },
        { 0, typeof(bool), false },
        { "7", typeof(int), 7 },
        { 3, typeof(float), 3f },
        { "x", typeof(object), "x" },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void DefaultConverter_conversions(object? value, Type targetType, object? expected)
    {
        var converter = ValueConverterProvider.Instance.DefaultConverter;
        Assert.Equal("DefaultConverter", converter.Name);
        Assert.Equal(expected, converter.Convert(BindingValue.FromObject(value), targetType).ToObject());
        // Same table in both directions: ConvertBack also converts towards the type it is given.
        Assert.Equal(expected, converter.ConvertBack(BindingValue.FromObject(value), targetType).ToObject());
    }

    [Fact]
    public void Converter_registry_falls_back_to_the_default_and_reports_faults()
    {
        var provider = ValueConverterProvider.Instance;
        Assert.Same(provider.DefaultConverter, provider.GetValueConverter(""));
        Assert.Same(provider.DefaultConverter, provider.GetValueConverter("NoSuchConverter"));
        string name = "Upper" + Guid.NewGuid().ToString("N");
        var upper = new UpperConverter();
        using var log = Log.Capture();
        provider.Register(name, upper);
        Assert.Same(upper, provider.GetValueConverter(name));
        provider.Register(name, upper);
        // The null registration warns and leaves upper in place: the first Unregister after it
        // succeeds silently, and the second one logs the error.
        provider.Register(name, null);
        provider.Unregister(name, upper);
        provider.Unregister(name, upper);
        Assert.Equal(new[]
        {
            $"Converter is already added, sourceName={name}, type=UpperConverter",
            $"Unregistered converter, sourceName={name}, type=UpperConverter",
        }, log.Messages(LogLevel.Error));
        Assert.Contains("Converter is null", log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_converter_marked_for_auto_registration_is_registered_once_under_its_name()
    {
        var provider = ValueConverterProvider.Instance;
        // Nothing here registers the converter; the ValueConversion(true) mark on the class is
        // what puts it in the provider.
        Assert.IsType<AutoConverter>(provider.GetValueConverter("AutoConverter"));
        using var log = Log.Capture();
        // Registering such a converter by hand is refused with an error, even under another name.
        provider.Register("AnotherName", new AutoConverter());
        Assert.Contains("Converter AutoConverter is auto registration", log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_converter_is_applied_between_source_and_target()
    {
        var target = new Target();
        var model = new ViewModel { Title = "quiet" };
        var binding = new DataBinding(nameof(ViewModel.Title), target, nameof(Target.Text), new UpperConverter());
        binding.Bind(model);
        Assert.Equal("QUIET", target.Text);
    }

    public sealed class UpperConverter : IValueConverter
    {
        public string Name => "Upper";
        public BindingValue Convert(BindingValue value, Type targetType) => value.ToString().ToUpperInvariant();
        /// <summary>
        /// Lower-casing is not an exact inverse: Quiet would go out as QUIET and come back as
        /// quiet.
        /// </summary>
        public BindingValue ConvertBack(BindingValue value, Type targetType) => value.ToString().ToLowerInvariant();
    }

    [ValueConversion(true)]
    public sealed class AutoConverter : IValueConverter
    {
        public string Name => "AutoConverter";
        public BindingValue Convert(BindingValue value, Type targetType) => value;
        public BindingValue ConvertBack(BindingValue value, Type targetType) => value;
    }

    /// <summary>
    /// Lengths 32 and 33 sit on either side of the switch to an array, and with length 1 the first
    /// and last bit are the same one.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(32, false)]
    [InlineData(33, true)]
    [InlineData(70, true)]
    public void BitArraySlim_uses_an_array_only_above_32_bits(int length, bool usesArray)
    {
        var bits = new BitArraySlim(length);
        Assert.Equal(usesArray, bits.UseDataArray);
        bits[length - 1] = true;
        Assert.True(bits.Get(length - 1));
        Assert.False(bits[0] && length > 1);
        bits.SetAll(true);
        Assert.True(bits[0]);
        bits.Set(0, false);
        Assert.False(bits[0]);
        // Clearing bit 0 leaves the last bit set, except at length 1, where it was the bit just
        // cleared.
        Assert.Equal(length > 1, bits[length - 1]);
        Assert.Equal("index", Assert.Throws<ArgumentOutOfRangeException>(() => bits[length]).ParamName);
        Assert.Equal("index", Assert.Throws<ArgumentOutOfRangeException>(() => bits.Get(-1)).ParamName);
    }

    [Fact]
    public void BitArraySlim_of_zero_length_throws() =>
        Assert.Equal("length", Assert.Throws<ArgumentOutOfRangeException>(() => new BitArraySlim(0)).ParamName);
}
