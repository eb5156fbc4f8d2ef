/*
 * Runs a scene whose slot list is bound to a view model and checks the text on its visible cards.
 * The scene builder gives the view model an observable dictionary that the test also holds, so
 * later edits reach the list through data binding. After each edit the game is stepped once before
 * Cards reads the list back as strings.
 */
using Tessary.DataBinding;
using Tessary.Narrel;
using Velmora.Engine;
using Velmora.Engine.Headless;
using Velmora.Engine.UI;
using Velmora.Tests.Binding;

namespace Velmora.Tests.SaveSlots;

[Collection(BindingEngineCollection.Name)]
public sealed class SaveSlotSceneTests
{
    [Fact]
    public void TheSlotCardsListUsedSlotsFirstAndFillWhenASlotIsSaved()
    {
        var slots = new ObservableDictionary<int, StorageItem>();
        SceneManager.RegisterBuilder("SaveSlotScene", () =>
        {
            var panel = new GameObject("Panel");
            panel.AddComponent<DataContext>();
            panel.AddComponent<DataContextRegister>().RequiredSource = MultipleStorageViewModel.BindName;
            var screen = panel.AddComponent<MultipleStorageViewModel>();
            screen.SlotSource = slots;
            screen.Story = SaveSlotListTests.Story();
            screen.StorageItemList = new ObservableList<StorageItemModel>();
            screen.RowCreated = row => row.Index = row.NestMessage!.StorageIndex;
            var list = BindingScene.Child(panel, "List");
            var binder = list.AddComponent<CollectionBinder>();
            binder.CollectionPath = nameof(MultipleStorageViewModel.StorageItemList);
            binder.CollectionViewPath = nameof(MultipleStorageViewModel.CollectionView);
            binder.ViewTemplate = Templates.Get("SaveSlotItem");
        });
        using var game = TestGame.Start("SaveSlotScene");
        game.Step(1);

        // Only index 2 gets a non-zero NodeGUID, so its card, titled Slot 3 from index plus one,
        // must come ahead of the two empty ones.
        for (int i = 0; i < 3; i++) slots.Add(i, new StorageItem { StorageIndex = i, NodeGUID = i == 2 ? 101 : 0 });
        game.Step(1);
        Assert.Equal(["Slot 3|Night Shift|The lights went out.", "Slot 1|Empty|", "Slot 2|Empty|"], Cards(game));

        // The item is already in the dictionary and nothing is added or removed, so a property
        // change alone has to refill the card and reorder the list.
        slots[1].NodeGUID = 100;
        game.Step(1);
        Assert.Equal(["Slot 2|The Call|Who is calling at this hour?", "Slot 3|Night Shift|The lights went out.", "Slot 1|Empty|"], Cards(game));
    }

    /// <summary>
    /// Joins three texts per card with bars, so an empty slot ends in a bare bar; inactive children
    /// are left out.
    /// </summary>
    private static List<string> Cards(TestGame game) => game.FindObject("Panel/List").Transform.Children
        .Where(c => c.GameObject.ActiveSelf)
        .Select(c => string.Join('|', new[] { "TitleRow/Title", "ChapterTitle", "Content" }
            .Select(n => c.GameObject.Transform.Find("Card/" + n)!.GameObject.GetComponent<Text>()!.Value)))
        .ToList();
}
