/*
 * Drives the save-slot screen through pointer and key input, from the title menu and from the
 * pause menu. SaveSlotMenuTests boots the game to the title menu and clicks through to the screen;
 * PauseMenuSaveSlotTests starts in a running scene and opens it with OpenFromMenu. The tests
 * compare the service's player and storage with the texts on the cards and, after a load, with
 * what the client plays. Slot numbers in storage start at 0 while card titles start at 1, so
 * CurrentStorage 1 is the card Slot 2.
 */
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

    /// <summary>
    /// The running story passes through three stages, and the steps depend on their order. Its
    /// first position, reached, is saved in slots 0 and 1; the story then goes on in slot 1 to
    /// restarted; loading slot 0 brings reached back and leaves restarted in slot 1, until the last
    /// save overwrites that one too.
    /// </summary>
    [Fact]
    public void Saving_over_a_used_slot_and_loading_another_ask_first_and_keep_the_story_left_in_its_slot()
    {
        // Read a few lines, then back to the title menu.
        game.Press(Key.Enter);
        game.RunUntil(() => SceneManager.ActiveScene?.Name == "Game", maxFrames: 300);
        // Waits for three read lines, so that the story has left its start and there are records
        // to compare; 60 * 30 allows at most 1800 frames.
        game.RunUntil(() => LocalServerService.Instance.State.RecordItems.Count >= 3, maxFrames: 60 * 30);
        game.Click("Header/MenuButton");
        game.Step(0.5);
        game.Click("MenuPanel/Card/MainMenuButton");
        game.RunUntil(() => SceneManager.ActiveScene?.Name == "MainMenu", maxFrames: 300);
        game.Step(1);
        var service = LocalServerService.Instance;
        var storage = service.Storage;
        // A copy of the two numbers, so it keeps the old position while the player moves on.
        var reached = (service.Player.CurrentNode, service.Player.NextNode);
        Assert.NotEqual(0, reached.CurrentNode);

        // The first slot is the running story's, brought up to where it stands.
        game.Click("MenuPanel/SavesButton");
        game.Step(1);
        Assert.Equal("Saves", ScreenManagerEx.Instance!.CurrentStateName);
        // Opening the screen has brought the current slot up to date; the test has not saved by
        // hand.
        Assert.Equal(reached.NextNode, storage.StorageItems[0].NodeGUID);
        Assert.Equal(PassageOf(reached.NextNode), CardText("Slot 1", "ChapterTitle"));
        Assert.True(Card("Slot 1").Transform.Find("Card/TitleRow/Current")!.GameObject.ActiveSelf);
        Assert.Equal("Empty", CardText("Slot 2", "ChapterTitle"));
        Assert.False(Card("Slot 2").Transform.Find("Card/Buttons/LoadButton")!.GameObject.ActiveSelf);

        // An empty slot takes the story at once and becomes the current one; the first keeps the story as it stood.
        var savedRecords = service.State.RecordItems.Keys.Order().ToArray();
        Click(Card("Slot 2").Transform.Find("Card/Buttons/SaveButton")!.GameObject);
        Assert.False(Box.ActiveSelf);
        Assert.Equal((1, reached.NextNode, reached.NextNode), (storage.CurrentStorage, storage.StorageItems[0].NodeGUID, storage.StorageItems[1].NodeGUID));
        Assert.True(Card("Slot 2").Transform.Find("Card/TitleRow/Current")!.GameObject.ActiveSelf);
        Assert.False(Card("Slot 1").Transform.Find("Card/TitleRow/Current")!.GameObject.ActiveSelf);

        // The story goes on in the second slot. Saving it over the first asks, and No keeps the first as it was.
        service.ChooseSection(0, 0);
        // Moves the running story to another line; were it still at the same one, the checks below
        // could not tell the two slots apart.
        service.SaveCurrentNode(service.Player.NextNode);
        var restarted = (service.Player.CurrentNode, service.Player.NextNode);
        Assert.NotEqual(reached, restarted);
        Click(Card("Slot 1").Transform.Find("Card/Buttons/SaveButton")!.GameObject);
        Assert.True(Box.ActiveSelf);
        Assert.Equal("Overwrite Slot 1?", game.Text("MessageBoxYesNoPanel/Card/Title"));
        Assert.Equal("The story saved in Slot 1 is replaced by the one you are playing now.", game.Text("MessageBoxYesNoPanel/Card/Message"));
        game.Click("MessageBoxYesNoPanel/Card/NoButton");
        game.Step(0.5);
        Assert.False(Box.ActiveSelf);
        Assert.Equal((1, reached.NextNode), (storage.CurrentStorage, storage.StorageItems[0].NodeGUID));

        // Loading the first slot asks and says where the running story stays; Escape answers No.
        Click(Card("Slot 1").Transform.Find("Card/Buttons/LoadButton")!.GameObject);
        Assert.Equal("Load Slot 1?", game.Text("MessageBoxYesNoPanel/Card/Title"));
        Assert.Equal("You go on from the line saved in Slot 1. The story you are playing now stays in Slot 2.", game.Text("MessageBoxYesNoPanel/Card/Message"));
        game.Press(Key.Escape);
        game.Step(0.5);
        Assert.False(Box.ActiveSelf);
        Assert.Equal("Saves", ScreenManagerEx.Instance!.CurrentStateName);
        Assert.Equal(restarted, (service.Player.CurrentNode, service.Player.NextNode));

        Click(Card("Slot 1").Transform.Find("Card/Buttons/LoadButton")!.GameObject);
        game.Click("MessageBoxYesNoPanel/Card/YesButton");
        game.RunUntil(() => SceneManager.ActiveScene?.Name == "Game", maxFrames: 300);
        Assert.Equal(reached, (service.Player.CurrentNode, service.Player.NextNode));
        // Slot 1 was filled with reached.NextNode but now holds restarted.NextNode, so the story
        // being left was stored in its own slot before the load replaced it.
        Assert.Equal((0, restarted.NextNode), (storage.CurrentStorage, storage.StorageItems[1].NodeGUID));
        // The chat plays the loaded story: the client has its records, not the ones of the story left.
        Assert.Equal(reached.NextNode, PlayerCharacter.Instance.NextNode);
        Assert.Equal(savedRecords, service.State.RecordItems.Keys.Order());
        Assert.Equal(savedRecords, BagManager.Instance.RecordItems.Keys.Order());

        // From the pause menu: saving over the second slot asks too, in this scene's box, and Yes overwrites it.
        game.Click("Header/MenuButton");
        game.Step(0.5);
        game.Click("MenuPanel/Card/SavesButton");
        game.Step(1);
        var now = service.Player.NextNode;
        Click(Card("Slot 2").Transform.Find("Card/Buttons/SaveButton")!.GameObject);
        Assert.True(Box.ActiveSelf);
        Assert.Equal("Overwrite Slot 2?", game.Text("MessageBoxYesNoPanel/Card/Title"));
        game.Click("MessageBoxYesNoPanel/Card/YesButton");
        game.Step(1);
        // Saving made slot 1 current, and slot 0, current until then, also holds the line the
        // story had reached.
        Assert.Equal((1, now, now), (storage.CurrentStorage, storage.StorageItems[0].NodeGUID, storage.StorageItems[1].NodeGUID));
        Assert.Equal(PassageOf(now), CardText("Slot 2", "ChapterTitle"));
        Assert.Empty(game.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Loading_the_running_storys_slot_from_the_title_menu_goes_on_with_it_without_a_question()
    {
        var service = LocalServerService.Instance;
        game.Click("MenuPanel/SavesButton");
        game.Step(1);
        // Slot 0 is the running story's, so loading it must change neither the position nor the
        // current slot; the click only enters the Game scene.
        var before = (service.Player.CurrentNode, service.Player.NextNode, service.Storage.CurrentStorage);
        Click(Card("Slot 1").Transform.Find("Card/Buttons/LoadButton")!.GameObject);
        Assert.False(Box.ActiveSelf);
        game.RunUntil(() => SceneManager.ActiveScene?.Name == "Game", maxFrames: 300);
        Assert.Equal(before, (service.Player.CurrentNode, service.Player.NextNode, service.Storage.CurrentStorage));
        Assert.Empty(game.Log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Finds the title by way of the node's section and passage. A node the lookup does not find
    /// ends in a NullReferenceException, so pass the GUID of a real line.
    /// </summary>
    private static string PassageOf(int nodeGUID)
    {
        var node = AllGameData.Instance.GetNodeById(nodeGUID)!;
        return AllGameData.Instance.GetPassageData(node.currentSection, node.currentPassage)!.title!;
    }

    /// <summary>
    /// Looked up on each use, because the title menu and the game scene have their own box and a
    /// kept reference would point at the one left behind.
    /// </summary>
    private GameObject Box => game.FindObject("MessageBoxYesNoPanel");

    private string CardText(string title, string part) => Card(title).Transform.Find("Card/" + part)!.GameObject.GetComponent<Text>()!.Value;

    /// <summary>
    /// Finds a card by its shown title, so the title has to be in the interface language in use.
    /// Single throws if no active card or more than one has it; inactive cards are passed over.
    /// </summary>
    private GameObject Card(string title) => game.FindObject("SaveSlotPanel/Slots").Transform.Children
        .Select(c => c.GameObject)
        .Single(c => c.ActiveSelf && c.Transform.Find("Card/TitleRow/Title")!.GameObject.GetComponent<Text>()!.Value == title);

    /// <summary>
    /// Sends the move, press and release a real pointer would give at the object's screen point,
    /// then steps so that the click is handled before the caller goes on.
    /// </summary>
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

    public void Dispose()
    {
        scene.Dispose();
        Velmora.Tests.Localisation.InterfaceLanguage.Fresh();
    }

    [Fact]
    public void The_pause_menu_opens_every_slot_and_Escape_goes_back_to_it()
    {
        scene.OpenFromMenu("SavesButton");
        Assert.Equal("Saves", scene.Screens.CurrentStateName);
        Assert.Equal(Config.MaxStorageSpace, scene.Game.FindObject("Canvas/SaveSlotPanel/Slots").Transform.Children.Count(c => c.GameObject.ActiveSelf));

        scene.Game.Press(Key.Escape);
        scene.Game.Step(1);
        Assert.Equal("Menu", scene.Screens.CurrentStateName);
        Assert.Empty(scene.Game.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void The_running_storys_slot_shows_where_the_story_stands_each_time_the_screen_opens()
    {
        var service = scene.Service;
        // The second visit is the real check: the slot was already stored on the first, and the
        // story has read on since, so an old snapshot would show the wrong line.
        for (int visit = 0; visit < 2; visit++)
        {
            scene.OpenFromMenu("SavesButton");
            var player = service.Player;
            // ChoiceNode has no line of its own, so a story waiting for an answer is shown at its
            // current node.
            int node = player.NextNode == Config.ChoiceNode ? player.CurrentNode : player.NextNode;
            Assert.Equal(node, service.Storage.StorageItems[service.Storage.CurrentStorage].NodeGUID);
            var row = Rows().Single(r => r.Transform.Find("Card/TitleRow/Current")!.GameObject.ActiveSelf);
            Assert.Equal(AllGameData.Instance.GetNodeById(node)!.text, Text(row, "Content"));

            // Back to the story, which reads on before the screen opens again.
            scene.Game.Press(Key.Escape);
            scene.Game.Step(1);
            scene.Game.Click("Canvas/MenuPanel/Card/ReturnButton");
            // Counted after the click on Return, so the two further lines come from the resumed
            // story.
            int read = scene.Reported.Count;
            scene.Game.RunUntil(() => scene.Reported.Count >= read + 2, maxFrames: 60 * 30);
        }
        Assert.Empty(scene.Game.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_slot_loaded_from_the_pause_menu_starts_the_chat_again_at_its_saved_line()
    {
        var service = scene.Service;
        scene.OpenFromMenu("SavesButton");
        var saved = (service.Player.CurrentNode, service.Player.NextNode);
        // Slot 2 is empty, so it takes the story without a question and becomes current; slot 1
        // keeps the position in saved.
        scene.Click(Row("Slot 2").Transform.Find("Card/Buttons/SaveButton")!.GameObject);
        Assert.Equal(1, service.Storage.CurrentStorage);

        // The story reads on in the second slot; the first keeps the line it stood at.
        scene.Game.Press(Key.Escape);
        scene.Game.Step(1);
        scene.Game.Click("Canvas/MenuPanel/Card/ReturnButton");
        int read = scene.Reported.Count;
        scene.Game.RunUntil(() => scene.Reported.Count >= read + 2, maxFrames: 60 * 30);
        // Without this the later check against saved could pass with no load at all.
        Assert.NotEqual(saved, (service.Player.CurrentNode, service.Player.NextNode));

        // Kept to tell when the reload has put a new chat in place of this one.
        var oldChat = scene.Chat;
        scene.OpenFromMenu("SavesButton");
        scene.Click(Row("Slot 1").Transform.Find("Card/Buttons/LoadButton")!.GameObject);
        scene.Game.Click("Canvas/MessageBoxYesNoPanel/Card/YesButton");
        // Taken after Yes: an equal count later shows that no line was reported between the answer
        // and the new chat's first records.
        read = scene.Reported.Count;
        scene.Game.RunUntil(() => !ReferenceEquals(oldChat, scene.Chat) && scene.Chat.ChatRecord.Count > 0, maxFrames: 300);
        // Nothing of the loaded story was played by the screen being left.
        Assert.Equal(read, scene.Reported.Count);
        Assert.Equal(saved, (service.Player.CurrentNode, service.Player.NextNode));
        Assert.Equal((0, saved.NextNode), (service.Storage.CurrentStorage, PlayerCharacter.Instance.NextNode));
        Assert.Empty(scene.Game.Log.Messages(LogLevel.Error));
    }

    private GameObject Row(string title) => Rows().Single(r => Text(r, "TitleRow/Title") == title);

    [Fact]
    public void Loading_the_running_storys_slot_goes_back_to_the_chat_without_a_question_or_a_reload()
    {
        var chat = scene.Chat;
        int lines = chat.ChatRecord.Count;
        scene.OpenFromMenu("SavesButton");
        var row = Rows().Single(r => r.Transform.Find("Card/TitleRow/Current")!.GameObject.ActiveSelf);
        scene.Click(row.Transform.Find("Card/Buttons/LoadButton")!.GameObject);
        scene.Game.Step(0.5);

        Assert.False(scene.Game.FindObject("MessageBoxYesNoPanel").ActiveSelf);
        Assert.Equal("Game", scene.Screens.CurrentStateName);
        // One state left means that the menu and the slot screen were both taken off the stack.
        Assert.Equal(1, scene.Screens.StateStackCount);
        Assert.Same(chat, scene.Chat);
        Assert.False(chat.GameStop);
        // The chat runs on during the step, so it may have gained lines but must not have lost
        // one.
        Assert.True(chat.ChatRecord.Count >= lines);
        Assert.Empty(scene.Game.Log.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData(Language.ENU, "Slot 1", "Slot 2", "Empty", "Playing")]
    [InlineData(Language.FRA, "Emplacement 1", "Emplacement 2", "Vide", "En cours")]
    [InlineData(Language.JPN, "スロット1", "スロット2", "空き", "プレイ中")]
    [InlineData(Language.CHS, "存档1", "存档2", "空", "进行中")]
    [InlineData(Language.CHT, "存檔1", "存檔2", "空", "進行中")]
    public void The_rows_follow_the_interface_language(Language language, string first, string second, string empty, string playing)
    {
        // The rows exist before the language changes, so they have to follow it without being
        // opened again.
        scene.OpenFromMenu("SavesButton");
        Localization.Instance.SetLanguage(language);
        scene.Game.Step(1);
        var rows = Rows().ToList();
        Assert.Equal([first, second], rows.Take(2).Select(r => Text(r, "TitleRow/Title")));
        Assert.Equal(playing, Text(rows[0], "TitleRow/Current/Label"));
        Assert.Equal(empty, Text(rows[1], "ChapterTitle"));
    }

    /// <summary>
    /// A lazy query: it reads the children again at each enumeration, so call ToList to keep a
    /// fixed set.
    /// </summary>
    private IEnumerable<GameObject> Rows() => scene.Game.FindObject("Canvas/SaveSlotPanel/Slots").Transform.Children
        .Select(c => c.GameObject).Where(c => c.ActiveSelf);

    private static string Text(GameObject row, string part) => row.Transform.Find("Card/" + part)!.GameObject.GetComponent<Text>()!.Value;
}
