/*
 * Tests the rows of the save-slot list without starting a game. A StorageContainer plays the
 * service's side and is pushed into a StorageMessage, the client's side; the bound
 * MultipleStorageViewModel turns the client's items into StorageItemModel rows and orders their
 * elements through a CollectionView. RowViews acts as the list control: it creates an element for
 * an added row and reads the order back from the siblings. A push after a change must reach the
 * same rows, so the tests change the container, push again and compare texts and order.
 */
using System.Text;
using Tessary.DataBinding;
using Tessary.Narrel;
using Velmora.Engine;

namespace Velmora.Tests.SaveSlots;

public sealed class SaveSlotListTests
{
    /// <summary>
    /// Two lines in one section, tied together by shared keys: NodeIndentify leads from a GUID to
    /// section and node id, and the section's path s0 names the file with the node's text. Changing
    /// a GUID or id means changing it in all three texts.
    /// </summary>
    private static readonly Dictionary<string, string> StoryFiles = new()
    {
        ["Narrel/sectionList"] = """
            {"sectionList":[{"index":0,"path":"s0","title":"One","passageList":[
              {"index":0,"nodeId":"a","nodeGUID":100,"title":"The Call"},
              {"index":1,"nodeId":"b","nodeGUID":101,"title":"Night Shift"}]}]}
            """,
        ["Narrel/NodeIndentify"] = """
            {"nodeIdentifyDictionary":{
              "100":{"NodeGUID":100,"SectionID":0,"PassageID":0,"NodeID":"a"},
              "101":{"NodeGUID":101,"SectionID":0,"PassageID":1,"NodeID":"b"}}}
            """,
        ["Narrel/s0"] = """
            {"nodeDictionary":{
              "a":{"GUID":100,"id":"a","text":"Who is calling at this hour?","currentSection":0,"currentPassage":0},
              "b":{"GUID":101,"id":"b","text":"The lights went out.","currentSection":0,"currentPassage":1}},
             "parentChild":{}}
            """,
    };

    private static readonly DateTime Saved = new(2026, 3, 4, 21, 15, 0, DateTimeKind.Local);

    /// <summary>
    /// A name outside the table gives null instead of throwing.
    /// </summary>
    internal static AllGameData Story() =>
        new(name => StoryFiles.TryGetValue(name, out var text) ? Encoding.UTF8.GetBytes(text) : null);

    /// <summary>The service's container with five summaries; <paramref name="used"/> maps slot index to saved node.</summary>
    private static StorageContainer Container(Dictionary<int, int> used)
    {
        var container = new StorageContainer { MaxStorageCount = 5 };
        // GetValueOrDefault gives 0 for a slot missing from the map, and node 0 means empty: 1 to
        // 101 and 3 to 100 yields the nodes 0, 101, 0, 100, 0.
        for (int i = 0; i < 5; i++)
            container.StorageItems.Add(i, new StorageItem { StorageIndex = i, NodeGUID = used.GetValueOrDefault(i), SaveTime = Saved, CreateTime = Saved });
        return container;
    }

    /// <summary>
    /// Goes through the serialised message, so the rows see just what a push carries. Later pushes
    /// have to go into the same client object, since the screen is bound to its StorageItems.
    /// </summary>
    private static void Push(StorageContainer container, StorageMessage client) => client.Deserialize(container.GetMessageBuffer());

    /// <summary>A view over the rows the way a list control keeps it: one element per row, siblings in display order.</summary>
    private sealed class RowViews
    {
        public readonly GameObject Parent = new("Rows");
        public readonly Dictionary<object, GameObject> Views = new();
        public readonly CollectionView View;

        public RowViews(ObservableList<StorageItemModel> rows)
        {
            View = new CollectionView(Views);
            rows.CollectionChanged += (_, e) =>
            {
                // Handles additions only; a row is kept when its slot is emptied, so no element
                // has to be removed.
                foreach (var row in e.NewItems ?? Array.Empty<object>())
                {
                    var view = new GameObject("Row");
                    view.Transform.SetParent(Parent.Transform);
                    Views.Add(row!, view);
                    ((StorageItemModel)row!).Index = ((StorageItemModel)row).NestMessage!.StorageIndex; // the view numbers the rows
                }
            };
        }

        /// <summary>
        /// Goes from sibling order back to the row owning the element, and gives the slot numbers
        /// from top to bottom.
        /// </summary>
        public List<int> Order() => Parent.Transform.Children
            .Select(child => Views.First(pair => pair.Value == child.GameObject).Key)
            .Select(row => ((StorageItemModel)row).NestMessage!.StorageIndex).ToList();
    }

    [Fact]
    public void TheSlotsOfAContainerBecomeRowsWithUsedSlotsFirst()
    {
        var story = Story();
        var client = new StorageMessage();
        var rows = new ObservableList<StorageItemModel>();
        var views = new RowViews(rows);
        var screen = new GameObject("SaveSlots").AddComponent<MultipleStorageViewModel>();
        screen.Story = story;
        screen.StorageItemList = rows;
        screen.Bind(client.StorageItems);
        screen.CollectionView = views.View;

        var container = Container(new() { [1] = 101, [3] = 100 });
        Push(container, client);

        Assert.Equal(5, rows.Count);
        Assert.Equal([1, 3, 0, 2, 4], views.Order());

        var slot1 = rows.Single(r => r.NestMessage!.StorageIndex == 1);
        Assert.Equal("Slot 2", slot1.Title);
        Assert.Equal("Night Shift", slot1.ChapterTitle);
        Assert.Equal("The lights went out.", slot1.Content);
        Assert.Equal("2026-03-04 21:15", slot1.SaveTimeText);
        Assert.True(slot1.IsUsed);

        var slot4 = rows.Single(r => r.NestMessage!.StorageIndex == 4);
        Assert.Equal("Slot 5", slot4.Title);
        Assert.Equal(("Empty", "", ""), (slot4.ChapterTitle, slot4.Content, slot4.SaveTimeText));
        Assert.False(slot4.IsUsed);

        Assert.Equal("Slot 1", new StorageItemModel().Title);
        // A used slot whose line the story no longer has.
        var lost = new StorageItemModel { Story = story };
        // Node 999 is not in the story, so title and text fall back to EmptyTitle though the node
        // is not 0.
        lost.SetMessage(new StorageItem { StorageIndex = 2, NodeGUID = 999 });
        Assert.Equal((StorageItemModel.EmptyTitle, StorageItemModel.EmptyTitle), (lost.ChapterTitle, lost.Content));
    }

    [Fact]
    public void SavingIntoAnEmptySlotFillsItsRowAndResorts()
    {
        var client = new StorageMessage();
        var rows = new ObservableList<StorageItemModel>();
        var views = new RowViews(rows);
        var screen = new GameObject("SaveSlots").AddComponent<MultipleStorageViewModel>();
        screen.Story = Story();
        screen.StorageItemList = rows;
        screen.Bind(client.StorageItems);
        screen.SetCollectionView(views.View);
        var container = Container(new() { [1] = 101, [3] = 100 });
        Push(container, client);

        var row2 = rows.Single(r => r.NestMessage!.StorageIndex == 2);
        var changes = new List<string?>();
        // Subscribed after the first push, so the list holds the changes of the later ones alone.
        row2.PropertyChanged += (_, name) => changes.Add(name);

        // Filling slot 2 changes the existing row and takes the order from 1, 3, 0, 2, 4 to 1, 2,
        // 3, 0, 4.
        container.StorageItems[2].NodeGUID = 100;
        Push(container, client);

        Assert.Contains(null, changes); // every property
        Assert.Equal("The Call", row2.ChapterTitle);
        Assert.Equal("Who is calling at this hour?", row2.Content);
        Assert.Equal([1, 2, 3, 0, 4], views.Order());
        Assert.Equal(5, rows.Count);

        // Emptying a slot keeps its row and moves it back among the empty ones.
        container.StorageItems[1].NodeGUID = 0;
        Push(container, client);
        Assert.Equal("Empty", rows.Single(r => r.NestMessage!.StorageIndex == 1).ChapterTitle);
        Assert.Equal([2, 3, 0, 1, 4], views.Order());

        screen.Unbind();
        // If the screen still followed the client, slot 4 would now move up and give 2, 3, 4, 0,
        // 1.
        container.StorageItems[4].NodeGUID = 101;
        Push(container, client);
        Assert.Equal([2, 3, 0, 1, 4], views.Order());
    }

    [Theory]
    [InlineData(0, 0, 1, 0, -1)]   // both empty: by index
    [InlineData(0, 0, 1, 100, 1)]  // empty after used
    [InlineData(3, 100, 0, 0, -1)]
    [InlineData(3, 100, 1, 101, 1)]
    [InlineData(2, 100, 2, 100, 0)]
    public void SortPutsUsedSlotsFirstThenByIndex(int leftIndex, int leftNode, int rightIndex, int rightNode, int expected)
    {
        StorageItemModel Row(int index, int node)
        {
            var row = new StorageItemModel { Story = Story() };
            row.SetMessage(new StorageItem { StorageIndex = index, NodeGUID = node });
            return row;
        }
        // A comparison promises only the sign of its result, so that is what is compared. Slot 3
        // with node 100 against slot 1 with node 101 gives 1: the index decides, not the node.
        Assert.Equal(expected, Math.Sign(MultipleStorageViewModel.SortStorageItem(Row(leftIndex, leftNode), Row(rightIndex, rightNode))));
    }
}
