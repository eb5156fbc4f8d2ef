using Tessary;
using Tessary.Narrel;
using Velmora.Engine;
using Velmora.Engine.Headless;
using Velmora.Engine.Input;
using Velmora.Engine.UI;

namespace Velmora.Tests.SaveSlots;

/// <summary>The save-slot screen opened from the title menu after the real start-up.</summary>
[Collection(EngineCollection.Name)]
public sealed class SaveSlotMenuTests : IDisposable
{
    private readonly Velmora.Tests.Boot.BootHarness boot = new();
    private readonly TestGame game;

    public SaveSlotMenuTests()
    {
        game = boot.StartToTitleMenu();
    }

    public void Dispose()
    {
        boot.Dispose();
        Velmora.Tests.Localisation.InterfaceLanguage.Fresh();
    }

    [Fact]
    public void A_story_saved_into_the_second_slot_from_the_title_menu_loads_back_at_its_line()
    {
        // Read a few lines, then back to the title menu.
        game.Press(Key.Enter);
        game.RunUntil(() => SceneManager.ActiveScene?.Name == "Game", maxFrames: 300);
        game.RunUntil(() => LocalServerService.Instance.State.RecordItems.Count >= 3, maxFrames: 60 * 30);
        game.Click("Header/MenuButton");
        game.Step(0.5);
        game.Click("MenuPanel/Card/MainMenuButton");
        game.RunUntil(() => SceneManager.ActiveScene?.Name == "MainMenu", maxFrames: 300);
        game.Step(1);
        var service = LocalServerService.Instance;
        var reached = (service.Player.CurrentNode, service.Player.NextNode);
        Assert.NotEqual(0, reached.CurrentNode);

        game.Click("MenuPanel/SavesButton");
        game.Step(1);
        Assert.Equal("Saves", ScreenManagerEx.Instance!.CurrentStateName);
        Assert.Equal("???", Card("存档2").Transform.Find("Card/ChapterTitle")!.GameObject.GetComponent<Text>()!.Value);

        Click(Card("存档2").Transform.Find("Card/SaveButton")!.GameObject);
        game.RunUntil(() => service.Storage.StorageItems.ContainsKey(1), maxFrames: 120);
        // The slot names the line the story goes on from.
        Assert.Equal(reached.NextNode, service.Storage.StorageItems[1].NodeGUID);
        var saved = AllGameData.Instance.GetNodeById(reached.NextNode)!;
        var passage = AllGameData.Instance.GetPassageData(saved.currentSection, saved.currentPassage)!;
        Assert.Equal(passage.title, Card("存档2").Transform.Find("Card/ChapterTitle")!.GameObject.GetComponent<Text>()!.Value);

        // Elsewhere in the story, the slot takes the player back to the saved line.
        service.ChooseSection(0, 0);
        Assert.NotEqual(reached, (service.Player.CurrentNode, service.Player.NextNode));
        Click(Card("存档2").Transform.Find("Card/LoadButton")!.GameObject);
        game.RunUntil(() => SceneManager.ActiveScene?.Name == "Game", maxFrames: 300);
        Assert.Equal(reached, (service.Player.CurrentNode, service.Player.NextNode));
        Assert.Empty(game.Log.Messages(LogLevel.Error));
    }

    private GameObject Card(string title) => game.FindObject("SaveSlotPanel/Slots").Transform.Children
        .Select(c => c.GameObject)
        .Single(c => c.ActiveSelf && c.Transform.Find("Card/Title")!.GameObject.GetComponent<Text>()!.Value == title);

    private void Click(GameObject obj)
    {
        var p = game.ScreenPoint(obj);
        game.Queue(new InputEvent(InputEventKind.PointerMove, p));
        game.Queue(new InputEvent(InputEventKind.PointerDown, p));
        game.Queue(new InputEvent(InputEventKind.PointerUp, p));
        game.Step(1);
    }
}

/// <summary>The save-slot screen from the pause menu of a story in progress.</summary>
[Collection(EngineCollection.Name)]
public sealed class PauseMenuSaveSlotTests : IDisposable
{
    private readonly Velmora.Tests.Chapters.MenuSceneHarness scene = new();

    public void Dispose() => scene.Dispose();

    [Fact]
    public void The_pause_menu_opens_every_slot_and_Escape_goes_back_to_it()
    {
        scene.OpenFromMenu("SavesButton");
        Assert.Equal("Saves", scene.Screens.CurrentStateName);
        Assert.Equal(StorageItemModel.Titles.Length, scene.Game.FindObject("Canvas/SaveSlotPanel/Slots").Transform.Children.Count(c => c.GameObject.ActiveSelf));

        scene.Game.Press(Key.Escape);
        scene.Game.Step(1);
        Assert.Equal("Menu", scene.Screens.CurrentStateName);
        Assert.Empty(scene.Game.Log.Messages(LogLevel.Error));
    }
}
