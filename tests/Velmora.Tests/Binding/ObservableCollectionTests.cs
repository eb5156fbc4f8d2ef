/*
 * Pins which notifications ObservableList and ObservableDictionary raise, with what content and in
 * what order, and which actions the event argument constructors refuse. Record subscribes to a
 * collection and turns its events into strings in one shared list, which the tests compare with
 * the full expected sequence. The two types differ in order: the list reports the change and then
 * Count, while the dictionary reports its four properties first and the changed pair after them.
 */
using Tessary.DataBinding;
using Action = Tessary.DataBinding.NotifyCollectionChangedAction;

namespace Velmora.Tests.Binding;

public class ObservableCollectionTests
{
    /// <summary>
    /// Must be called before the operations under test, since it sees only what is raised after it
    /// subscribes. Both handlers append to the same list, which is what makes the order between the
    /// two kinds of event testable.
    /// </summary>
    private static List<string> Record<T>(T collection) where T : INotifyCollectionChanged, INotifyPropertyChanged
    {
        var events = new List<string>();
        collection.CollectionChanged += (_, e) =>
            events.Add($"{e.Action} new=[{Join(e.NewItems)}] old=[{Join(e.OldItems)}]");
        collection.PropertyChanged += (_, n) => events.Add("prop " + n);
        return events;
    }

    /// <summary>
    /// A missing list and a list holding one null item both come out as "null", so the expected
    /// strings cannot tell those two apart.
    /// </summary>
    private static string Join(System.Collections.IList? items) =>
        items == null ? "null" : string.Join(",", items.Cast<object?>().Select(i => i?.ToString() ?? "null"));

    [Fact]
    public void List_operations_raise_their_notification_then_Count()
    {
        var list = new ObservableList<string>();
        var events = Record(list);
        list.Add("a");
        list.Insert(0, "b");
        Assert.False(list.Remove("zz"));
        // Contents from here on: [b,a] becomes [c,a], AddRange makes it [c,a,d,e], and
        // RemoveRange(1,2) takes out a and d and leaves [c,e]. Sort reports the whole list as a
        // Move even though the order was already right, and RemoveAt(0) then drops c.
        list[0] = "c";
        list.AddRange(new[] { "d", "e" });
        list.RemoveRange(1, 2);
        list.Sort();
        list.RemoveAt(0);
        list.Clear();
        Assert.Equal(new[]
        {
            "Add new=[a] old=[null]", "prop Count",
            "Add new=[b] old=[null]", "prop Count",
            "Remove new=[null] old=[zz]", "prop Count",
            "Replace new=[c] old=[b]", "prop Count",
            "Add new=[d,e] old=[null]", "prop Count",
            "Remove new=[null] old=[a,d]", "prop Count",
            "Move new=[c,e] old=[null]", "prop Count",
            "Remove new=[null] old=[c]", "prop Count",
            "Reset new=[null] old=[null]", "prop Count",
        }, events);
    }

    [Fact]
    public void List_with_notifying_off_still_raises_Count_and_untyped_add_checks_type()
    {
        // Turning IsNotifying off silences CollectionChanged alone; the Count property change
        // still arrives.
        var list = new ObservableList<string?> { IsNotifying = false };
        var events = Record(list);
        list.Add("a");
        Assert.Equal(new[] { "prop Count" }, events);
        var untyped = (System.Collections.IList)list;
        // Null fits a list of strings and is accepted, while the number 3 is refused. For a list
        // of int it is null that has no valid form, so that call throws as well.
        untyped.Add(null);
        Assert.Throws<ArgumentException>(() => untyped.Add(3));
        Assert.Throws<ArgumentException>(() => ((System.Collections.IList)new ObservableList<int>()).Add(null));
    }

    [Fact]
    public void Dictionary_raises_four_property_changes_then_the_pair_notification()
    {
        var dict = new ObservableDictionary<string, int>();
        var events = Record(dict);
        dict["a"] = 1;
        // Writing the value already stored raises nothing. The same goes for the rejected
        // duplicate Add, the second Remove and the Clear of an empty dictionary, so only five of
        // these calls appear in the expected text.
        dict["a"] = 1;
        dict["a"] = 2;
        Assert.Throws<ArgumentException>(() => dict.Add("a", 3));
        Assert.True(dict.Remove("a"));
        Assert.False(dict.Remove("a"));
        dict.Clear();
        dict.Add("b", 1);
        dict.Clear();
        // These four come as one block ahead of every pair notification. A pair prints as [a, 1],
        // which is why the expected strings show double brackets.
        string props = "prop Count|prop Item[]|prop Keys|prop Values";
        Assert.Equal(string.Join("|",
            props, "Add new=[[a, 1]] old=[null]",
            props, "Replace new=[[a, 2]] old=[[a, 1]]",
            props, "Remove new=[null] old=[[a, 2]]",
            props, "Add new=[[b, 1]] old=[null]",
            props, "Reset new=[null] old=[null]"), string.Join("|", events));
        // The dictionary is empty after the last Clear, so the first Add of c succeeds and the
        // second one throws.
        Assert.Equal("An item with the same key has already been added. (Parameter 'key')",
            Assert.Throws<ArgumentException>(() => { dict.Add("c", 1); dict.Add("c", 1); }).Message);
    }

    [Fact]
    public void Dictionary_batch_raises_the_properties_once_then_each_run_of_changes_in_order()
    {
        // Filled before Record subscribes, so the three starting entries leave no events behind.
        var dict = new ObservableDictionary<string, int> { ["a"] = 1, ["b"] = 2, ["c"] = 3 };
        var events = Record(dict);
        dict.BeginBatch();
        dict.Remove("a");
        dict.Remove("b");
        // Batches nest: ending this inner one raises nothing, and the events wait for the outer
        // EndBatch.
        dict.BeginBatch();
        dict.Add("d", 4);
        dict.EndBatch();
        dict["e"] = 5;
        dict["c"] = 30;
        dict.Remove("d");
        Assert.Empty(events);
        dict.EndBatch();
        // Neighbouring changes of the same kind merge into one notification, so removing a and b
        // gives a single Remove. Runs are neither reordered nor cancelled out: d is reported as
        // added and later as removed, in a Remove separate from the first.
        Assert.Equal(string.Join("|", "prop Count|prop Item[]|prop Keys|prop Values",
            "Remove new=[null] old=[[a, 1],[b, 2]]",
            "Add new=[[d, 4],[e, 5]] old=[null]",
            "Replace new=[[c, 30]] old=[[c, 3]]",
            "Remove new=[null] old=[[d, 4]]"), string.Join("|", events));

        // A batch that changed nothing raises nothing; the next change outside one is raised at once again.
        events.Clear();
        dict.BeginBatch();
        dict.Remove("zz");
        dict.EndBatch();
        Assert.Empty(events);
        dict.Add("f", 6);
        // The pair notification comes after the four property changes, so it is the last entry.
        Assert.Equal("Add new=[[f, 6]] old=[null]", events[^1]);
        // No batch is open any more, and an EndBatch without a matching BeginBatch throws.
        Assert.Throws<InvalidOperationException>(dict.EndBatch);
    }

    [Theory]
    [InlineData(Action.Add, "Only support Reset")]
    [InlineData(Action.Replace, "Only support Reset")]
    public void Reset_constructor_rejects_other_actions(Action action, string message) =>
        Assert.StartsWith(message, Assert.Throws<ArgumentException>(() => new NotifyCollectionChangedEventArgs(action)).Message, StringComparison.Ordinal);

    /// <summary>
    /// The cast to object picks the overload that takes one item. Only the refused actions are run
    /// here; StartsWith leaves room for anything the exception adds after the message.
    /// </summary>
    [Theory]
    [InlineData(Action.Replace, "Unhandled action Replace")]
    [InlineData(Action.Move, "Unhandled action Move")]
    [InlineData(Action.Reset, "Unhandled action Reset")]
    public void Single_item_constructor_accepts_only_Add_and_Remove(Action action, string message) =>
        Assert.StartsWith(message, Assert.Throws<ArgumentException>(() => new NotifyCollectionChangedEventArgs(action, (object)"x")).Message, StringComparison.Ordinal);

    [Fact]
    public void Replace_constructor_rejects_other_actions() =>
        Assert.StartsWith("Only support Replace action",
            Assert.Throws<ArgumentException>(() => new NotifyCollectionChangedEventArgs(Action.Add, "n", "o")).Message, StringComparison.Ordinal);
}
