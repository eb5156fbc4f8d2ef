/*
 * Exercises the binding registry and the helpers around it on plain objects, with no scene. The
 * registry tests add a model and a context under one name to the shared BindingManager, in either
 * order, then read the result from a context that records its assignments or from captured log
 * entries. That manager is a single static instance that outlives a test, so names are generated
 * afresh and registered models and contexts are taken out again at the end. Property notification,
 * event dispatch and commands are tried directly, without the registry.
 */
using Tessary.DataBinding;
using Tessary.Narrel;
using Velmora.Engine;

namespace Velmora.Tests.Binding;

public class BindingRegistryTests
{
    /// <summary>
    /// Stands in for a real data context and keeps the history of Source, so a test can check the
    /// sequence of assignments and not just the final value.
    /// </summary>
    private sealed class RecordingContext : IDataContext
    {
        public List<object?> Assigned { get; } = new();
        private object? source;
        /// <summary>
        /// Assignments are recorded unconditionally, including null and repeats of the same object;
        /// filtering them here would hide the unbind step that the refresh test looks for.
        /// </summary>
        public object? Source { get => source; set { source = value; Assigned.Add(value); } }
        public bool IsBound => source != null;
        public IList<IBinding> BindingList { get; } = new List<IBinding>();
        public void AddBinding(IBinding binding) => BindingList.Add(binding);
        public void AddBinding(IEnumerable<IBinding> bindings) { foreach (var b in bindings) AddBinding(b); }
        public void RemoveBinding(IBinding binding) => BindingList.Remove(binding);
        public void RemoveBinding(IEnumerable<IBinding> bindings) { foreach (var b in bindings) RemoveBinding(b); }
    }

    private sealed class Model : BindableObject
    {
        private int score;
        public int Score { get => score; set => SetProperty(ref score, value, nameof(Score)); }
    }

    /// <summary>
    /// A new GUID per call keeps a test from meeting a source or context that another test
    /// registered in the shared manager.
    /// </summary>
    private static string UniqueName() => "Registry" + Guid.NewGuid().ToString("N");

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Context_is_bound_whichever_registers_first(bool contextFirst)
    {
        var manager = BindingManager.Instance;
        string name = UniqueName();
        var model = new Model();
        var first = new RecordingContext();
        var second = new RecordingContext();
        if (contextFirst)
        {
            manager.AddDataContext(first, name);
            manager.AddDataContext(second, name);
            // With no source under the name yet, registering a context succeeds and leaves its
            // Source null; the later AddSource then fills in both waiting contexts.
            Assert.Null(first.Source);
            manager.AddSource(model, name);
        }
        else
        {
            manager.AddSource(model, name);
            manager.AddDataContext(first, name);
            manager.AddDataContext(second, name);
        }
        Assert.Same(model, first.Source);
        Assert.Same(model, second.Source);

        // Removing the source pushes null to both contexts and frees the name, but the contexts
        // are unregistered by their own calls below.
        manager.RemoveSource(model);
        Assert.Null(first.Source);
        Assert.Null(second.Source);
        Assert.Null(manager.GetSource(name));
        manager.RemoveDataContext(first);
        manager.RemoveDataContext(second);
    }

    [Fact]
    public void Second_source_under_a_taken_name_is_refused_with_a_warning_but_BindUtility_is_silent()
    {
        var manager = BindingManager.Instance;
        string name = UniqueName();
        var first = new Model();
        using var log = Log.Capture();
        manager.AddSource(first, name);
        manager.AddSource(new Model(), name);
        // The refused source changes nothing: the first model still owns the name, which the
        // GetSource check further down confirms.
        Assert.Contains($"Source {name} is already added.", log.Messages(LogLevel.Warning));

        using var quiet = Log.Capture();
        BindUtility.AddSource(manager, new Model(), name);
        // A null source is also ignored silently here, whereas AddSource on the manager throws for
        // null.
        BindUtility.AddSource(manager, null, name);
        // Entries are matched by the unique name, so unrelated log output cannot fail the check.
        Assert.DoesNotContain(quiet.Entries, e => e.Message.Contains(name, StringComparison.Ordinal));
        Assert.Same(first, manager.GetSource(name));
        BindUtility.RemoveSource(manager, first);
        Assert.Null(manager.GetSource(name));
    }

    [Fact]
    public void RefreshSource_rebinds_and_context_errors_are_logged()
    {
        var manager = BindingManager.Instance;
        string name = UniqueName();
        var model = new Model();
        var context = new RecordingContext();
        manager.AddSource(model, name);
        manager.AddDataContext(context, name);
        manager.RefreshSource(model);
        // Registering the context assigns the model, since the source is already there;
        // RefreshSource then assigns null and the model again. The null in between is what makes a
        // context rebind to an unchanged object.
        Assert.Equal(new object?[] { model, null, model }, context.Assigned);

        using var log = Log.Capture();
        // Registering the same context twice logs an error instead of throwing, and the context
        // stays registered, as the successful removal below shows.
        manager.AddDataContext(context, name);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("DataContext ", StringComparison.Ordinal) && m.EndsWith(" is already registered.", StringComparison.Ordinal));
        manager.RemoveDataContext(context);
        Assert.Null(context.Source);
        // The context is already gone, so this second removal takes the error path.
        manager.RemoveDataContext(context);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.EndsWith(" is unregistered.", StringComparison.Ordinal));
        manager.RemoveSource(model);
    }

    [Fact]
    public void Argument_errors()
    {
        var manager = BindingManager.Instance;
        Assert.Contains("source is null", Assert.Throws<ArgumentNullException>(() => manager.AddSource(null!, "x")).Message, StringComparison.Ordinal);
        Assert.Equal("source", Assert.Throws<ArgumentNullException>(() => manager.RemoveSource(null!)).ParamName);
        Assert.Equal("source", Assert.Throws<ArgumentNullException>(() => manager.RefreshSource(null!)).ParamName);
        // Messages are compared by prefix because ArgumentException can append the parameter name
        // to the text it was given.
        Assert.StartsWith("name is null", Assert.Throws<ArgumentException>(() => manager.GetSource("")).Message, StringComparison.Ordinal);
        Assert.StartsWith("sourceName is null", Assert.Throws<ArgumentException>(() => manager.AddDataContext(new RecordingContext(), "")).Message, StringComparison.Ordinal);
        Assert.Equal("execute", Assert.Throws<ArgumentNullException>(() => new RelayCommand(null!)).ParamName);
    }

    [Fact]
    public void SetProperty_notifies_once_per_change()
    {
        var model = new Model();
        var names = new List<string?>();
        model.PropertyChanged += (_, n) => names.Add(n);
        model.Score = 5;
        model.Score = 5;
        model.NotifyAllPropertiesChanged();
        // The first assignment raises "Score", the equal second one raises nothing, and
        // NotifyAllPropertiesChanged passes a null name to mean the whole object.
        Assert.Equal(new string?[] { "Score", null }, names);
    }

    [Fact]
    public void BindingEvent_calls_duplicates_twice_and_handlers_added_during_the_walk()
    {
        var e = new BindingEvent();
        var calls = new List<string>();
        void Twice(object s, string? n) => calls.Add("twice");
        void Late(object s, string? n) => calls.Add("late");
        e.Add(Twice);
        e.Add(Twice);
        // The guard adds Late just once. Late is appended while Invoke is running and is still
        // reached in that same walk, so the walk must cope with a list that grows.
        e.Add((_, _) => { if (!calls.Contains("late")) e.Add(Late); });
        e.Invoke(this, "P");
        Assert.Equal(new[] { "twice", "twice", "late" }, calls);
        e.Remove(Twice);
        // Four handlers were registered by now: Twice two times, the lambda and Late. Remove takes
        // out one matching entry, not both, which leaves three.
        Assert.Equal(3, e.Count);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void RelayCommand_CanExecute_and_Execute_does_not_consult_it(bool? canExecute, bool expected)
    {
        int runs = 0;
        // A null case selects the constructor without a predicate, where CanExecute answers true.
        var command = canExecute is null ? new RelayCommand(() => runs++) : new RelayCommand(() => runs++, () => canExecute.Value);
        Assert.Equal(expected, command.CanExecute());
        command.Execute();
        // The action runs even in the false case, so callers that want the predicate respected
        // must ask CanExecute first.
        Assert.Equal(1, runs);
    }
}
