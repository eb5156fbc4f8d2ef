/*
 * Runs list bindings against a headless scene and checks which item views exist, what they show
 * and when they are released. A test starts the scene, registers a PanelViewModel under the name
 * it got back, steps the game so the binders start, and then changes the model's list. The
 * binding's dictionary follows such a change at once, while labels of new views and the
 * destruction of old ones are read after another step. The last test skips the registry and drives
 * ListDynamicBinding by hand with a counting factory. The class joins the non-parallel collection
 * because the engine is process-wide.
 */
using System.Collections;
using Tessary.DataBinding;
using Velmora.Engine;
using Velmora.Engine.Headless;
using Velmora.Engine.UI;

namespace Velmora.Tests.Binding;

[Collection(BindingEngineCollection.Name)]
public sealed class CollectionBindingTests
{
    /// <summary>
    /// Builds a panel with an item template and a list bound to Items. The name handed back is the
    /// one a model must be registered under for the panel to bind to it.
    /// </summary>
    private static TestGame StartList(out string name, bool usePool = false)
    {
        return BindingScene.Start(out name, panel =>
        {
            var template = BindingScene.Child(panel, "ItemTemplate");
            template.AddComponent<DataContext>();
            var label = BindingScene.Child(template, "Label");
            label.AddComponent<Text>();
            label.AddComponent<TextBinder>().Path = nameof(ItemViewModel.Label);
            // The template stays inactive and sits beside the list, not under it, so it never
            // turns up among the labels the tests read.
            template.SetActive(false);

            var list = BindingScene.Child(panel, "List");
            var binder = list.AddComponent<CollectionBinder>();
            binder.CollectionPath = nameof(PanelViewModel.Items);
            binder.ViewTemplate = template;
            binder.UsePool = usePool;
            if (usePool)
            {
                var pools = BindingScene.Child(panel, "Pools");
                var pool = pools.AddComponent<ViewPool>();
                pool.ItemTemplate = template;
                pool.PreloadCount = 2;
                // With preload and capacity both at two, a list of three items has to go past the
                // pool when taking views and overflow it when giving them back.
                pool.PoolCapacity = 2;
                pools.AddComponent<ViewPoolManager>().Pools = [pool];
            }
        });
    }

    /// <summary>
    /// Returns label texts in child order, so it also proves the order of the views. Inactive and
    /// destroyed children are skipped, because a filtered or released view may still be a child of
    /// the list.
    /// </summary>
    private static List<string> Labels(TestGame game)
    {
        var list = game.FindObject("Panel/List").Transform;
        return list.Children.Where(c => c.GameObject.ActiveSelf && !c.GameObject.IsDestroyed)
            .Select(c => c.GameObject.GetComponentInChildren<Text>()!.Value).ToList();
    }

    [Fact]
    public void The_same_item_added_twice_shares_one_view_until_removed_twice()
    {
        using var game = StartList(out var name);
        var model = new PanelViewModel();
        BindingManager.Instance.AddSource(model, name);
        game.Step(1);
        var binding = game.Find<CollectionBinder>("Panel/List").Binding!;
        var shared = new ItemViewModel("shared");
        model.Items.Add(shared);
        model.Items.Add(new ItemViewModel("other"));
        model.Items.Add(shared);
        game.Step(1);
        // Three additions give two entries, because the dictionary is keyed by the item and the
        // repeated one reuses its view at its first position.
        Assert.Equal(2, binding.BindingDictionary.Count);
        Assert.Equal(new[] { "shared", "other" }, Labels(game));

        var view = binding.BindingDictionary[shared];
        model.Items.Remove(shared);
        // One occurrence is still in the list, so the view and its Source must survive the first
        // removal.
        Assert.Same(view, binding.BindingDictionary[shared]);
        Assert.Same(shared, view.GetComponent<DataContext>()!.Source);
        model.Items.Remove(shared);
        Assert.False(binding.BindingDictionary.ContainsKey(shared));
        // The view loses its Source as soon as the last occurrence goes, before the object itself
        // is destroyed in the next frame.
        Assert.Null(view.GetComponent<DataContext>()!.Source);
        game.Step(1);
        Assert.True(view.IsDestroyed);
        Assert.Equal(new[] { "other" }, Labels(game));

        // The item is no longer in the list at this point, and the extra removal surfaces as a
        // logged error rather than an exception.
        model.Items.Remove(shared);
        Assert.Contains("Unknown item shared", game.Log.Messages(LogLevel.Error));
        BindingManager.Instance.RemoveSource(model);
    }

    [Fact]
    public void Sort_reorders_existing_views_and_Clear_releases_them_all()
    {
        using var game = StartList(out var name);
        var model = new PanelViewModel();
        model.Items.AddRange([new ItemViewModel("c"), new ItemViewModel("a"), new ItemViewModel("b")]);
        BindingManager.Instance.AddSource(model, name);
        game.Step(2); // the binder starts in frame 1, its item views' binders in frame 2
        var binding = game.Find<CollectionBinder>("Panel/List").Binding!;
        var views = binding.BindingDictionary.Values.ToHashSet();
        Assert.Equal(new[] { "c", "a", "b" }, Labels(game));

        model.Items.Sort((x, y) => string.CompareOrdinal(x.Label, y.Label));
        Assert.Equal(new[] { "a", "b", "c" }, Labels(game));
        // Comparing the views as a set shows that sorting moved the existing objects and created
        // none.
        Assert.True(views.SetEquals(binding.BindingDictionary.Values));

        model.Items[0].Label = "z";
        // After the sort, index 0 is the former "a". Renaming it updates its label in place and
        // does not sort the list again, so "z" stays first.
        Assert.Equal(new[] { "z", "b", "c" }, Labels(game));

        model.Items.Clear();
        Assert.Empty(binding.BindingDictionary);
        game.Step(1);
        Assert.All(views, v => Assert.True(v.IsDestroyed));
        BindingManager.Instance.RemoveSource(model);
    }

    [Fact]
    public void Replacing_the_list_property_rebuilds_and_a_view_model_filter_hides_views()
    {
        using var game = StartList(out var name);
        var model = new PanelViewModel();
        model.Items.Add(new ItemViewModel("old"));
        BindingManager.Instance.AddSource(model, name);
        game.Step(1);
        var binding = game.Find<CollectionBinder>("Panel/List").Binding!;
        // The collection view is taken before the list is replaced, and its filter must then apply
        // to the new list.
        var view = binding.CreateCollectionView();

        model.Items = new ObservableList<ItemViewModel> { new("keep"), new("drop") };
        game.Step(1);
        Assert.Equal(new[] { "keep", "drop" }, Labels(game));
        view.Filter = item => ((ItemViewModel)item).Label != "drop";
        // The filter is applied by Refresh, which leaves one of the two items counted and its
        // label alone visible.
        view.Refresh();
        Assert.Equal(1, view.Count);
        Assert.Equal(new[] { "keep" }, Labels(game));
        BindingManager.Instance.RemoveSource(model);
        Assert.False(binding.IsBound);
    }

    [Fact]
    public void A_copy_of_a_live_item_view_binds_on_its_own()
    {
        using var game = StartList(out var name);
        var model = new PanelViewModel();
        model.Items.Add(new ItemViewModel("original"));
        BindingManager.Instance.AddSource(model, name);
        game.Step(2);
        // This is the view of the single item, already bound and showing its text, so the copy is
        // made from live state and not from the clean template.
        var live = game.FindObject("Panel/List").Transform.GetChild(0).GameObject;
        var copy = GameObject.Instantiate(live, game.FindObject("Panel").Transform);
        // The copy gets its own item, and its binder needs the following step before the label
        // shows it.
        copy.GetComponent<DataContext>()!.Source = new ItemViewModel("copy");
        game.Step(1);
        Assert.Equal("copy", copy.GetComponentInChildren<Text>()!.Value);
        model.Items[0].Label = "still bound";
        // Changing the original item must reach the original view and leave the copy alone, which
        // would fail if the two shared binding state.
        Assert.Equal("still bound", live.GetComponentInChildren<Text>()!.Value);
        Assert.Equal("copy", copy.GetComponentInChildren<Text>()!.Value);
        BindingManager.Instance.RemoveSource(model);
    }

    [Fact]
    public void Pooled_views_are_reused_and_the_pool_is_bounded()
    {
        using var game = StartList(out var name, usePool: true);
        var pool = game.Find<ViewPool>("Panel/Pools");
        Assert.Equal(2, pool.FreeCount);
        var model = new PanelViewModel();
        BindingManager.Instance.AddSource(model, name);
        game.Step(1);
        model.Items.AddRange([new ItemViewModel("1"), new ItemViewModel("2"), new ItemViewModel("3")]);
        // Three items take both preloaded views and need one more, so nothing is left free.
        Assert.Equal(0, pool.FreeCount);
        game.Step(1);
        Assert.Equal(new[] { "1", "2", "3" }, Labels(game));
        model.Items.Clear();
        // Three views come back but the capacity is two, so the pool keeps two; the next item then
        // takes one of them and leaves one.
        Assert.Equal(2, pool.FreeCount);
        model.Items.Add(new ItemViewModel("again"));
        Assert.Equal(1, pool.FreeCount);
        game.Step(1);
        Assert.Equal(new[] { "again" }, Labels(game));
        BindingManager.Instance.RemoveSource(model);
    }

    /// <summary>
    /// Reports a fixed, inclusive range of needed indexes and counts how often views are created
    /// and released, so a test can tell reuse from recreation.
    /// </summary>
    private sealed class FixedWindowFactory : IDynamicViewFactory
    {
        public int First;
        public int Last;
        public int Created;
        public int Released;
        private readonly List<int> indexes = new();

        public GameObject CreateViewItem()
        {
            Created++;
            var view = new GameObject("View");
            view.AddComponent<DataContext>();
            return view;
        }

        public void ReleaseViewItem(GameObject view) => Released++;

        public IReadOnlyList<int> GetDynamicList(IList list)
        {
            indexes.Clear();
            // The upper end is cut to the last valid index, so a short list yields fewer indexes
            // and an empty one yields none. The same list object is refilled on each call, so an
            // earlier result does not keep its contents.
            for (int i = First; i <= Math.Min(Last, list.Count - 1); i++) indexes.Add(i);
            return indexes;
        }

        public void RefreshView() { }
    }

    [Fact]
    public void ListDynamicBinding_keeps_views_only_for_needed_indexes()
    {
        using var game = StartList(out _);
        var factory = new FixedWindowFactory { First = 0, Last = 2 };
        var model = new PanelViewModel();
        for (int i = 0; i < 100; i++) model.Items.Add(new ItemViewModel("item " + i));
        var binding = new ListDynamicBinding(nameof(PanelViewModel.Items), factory);
        binding.Bind(model);
        Assert.Equal(100, binding.Count);
        Assert.Equal(new[] { 0, 1, 2 }, binding.BindingDictionary.Keys.Order());
        Assert.Same(model.Items[1], binding.BindingDictionary[1].View!.GetComponent<DataContext>()!.Source);

        factory.First = 2;
        factory.Last = 4;
        binding.UpdateItems();
        Assert.Equal(new[] { 2, 3, 4 }, binding.BindingDictionary.Keys.Order());
        // The first window 0 to 2 created three views. Moving to 2 to 4 keeps index 2, releases 0
        // and 1 and creates 3 and 4, giving five created and two released.
        Assert.Equal((5, 2), (factory.Created, factory.Released));

        // A change keeps the views of the elements still shown: only a new element gets a new view.
        var shown = binding.BindingDictionary.ToDictionary(p => p.Key, p => p.Value.View);
        model.Items.NotifyCollectionReset();
        Assert.Equal(new[] { 2, 3, 4 }, binding.BindingDictionary.Keys.Order());
        Assert.Equal((5, 2), (factory.Created, factory.Released));
        model.Items.Insert(3, new ItemViewModel("new"));
        Assert.Equal(new[] { 2, 3, 4 }, binding.BindingDictionary.Keys.Order());
        // The insertion shifts old item 3 to index 4, where it keeps its view, and old item 4 to
        // index 5, outside the window, so that view is released. The new item needs one view,
        // hence six and three.
        Assert.Equal((6, 3), (factory.Created, factory.Released));
        Assert.Same(shown[2], binding.BindingDictionary[2].View);
        Assert.Same(shown[3], binding.BindingDictionary[4].View);
        Assert.Same(model.Items[3], binding.BindingDictionary[3].View!.GetComponent<DataContext>()!.Source);

        binding.Unbind();
        Assert.Empty(binding.BindingDictionary);
        Assert.Equal(0, binding.Count);
        using var log = Log.Capture();
        binding.Bind(new PanelViewModel { Items = null! });
        // A null list is reported in the log and not thrown; the double space is where the missing
        // source prints as nothing.
        Assert.Contains("Source  is not IList object.", log.Messages(LogLevel.Error));
    }
}
