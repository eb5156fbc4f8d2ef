using Tessary;
using Tessary.Narrel;
using Tessary.Platform;
using Velmora.Engine;
using Velmora.Engine.Headless;
using Velmora.Engine.Input;
using Velmora.Tests.Game;
using Velmora.Tests.Rules;

namespace Velmora.Tests.Chapters;

/// <summary>The game scene on a new game in an empty save folder, with the real client path and rules service.</summary>
public sealed class MenuSceneHarness : IDisposable
{
    private readonly SaveFolder folder = new();

    /// <param name="waitForFirstLine">Run until the chat shows its first line before handing the scene over.</param>
    public MenuSceneHarness(bool waitForFirstLine = true)
    {
        GameSession.Reset();
        SystemUtility.Use(new RecordingUtility());
        // The scene's texts in English, whatever language an earlier test left behind.
        Velmora.Tests.Localisation.InterfaceLanguage.Fresh();
        Game = TestGame.Start("Game", dataDir: folder.Path);
        ClientService.Instance.ReplySaveNodeEvent += OnSaved;
        if (waitForFirstLine) Game.RunUntil(() => Chat.ChatRecord.Count >= 1, maxFrames: 600);
    }

    public TestGame Game { get; }
    public List<int> Reported { get; } = new();
    public ChatViewModel Chat => Game.Find<ChatViewModel>("Game");
    public LocalServerService Service => LocalServerService.Instance;
    public ScreenManagerEx Screens => ScreenManagerEx.Instance!;

    private void OnSaved(int node, SaveNodeResult result) => Reported.Add(node);

    /// <summary>Opens the pause menu and one of its panels through their buttons.</summary>
    public void OpenFromMenu(string button)
    {
        Game.Click("Header/MenuButton");
        Game.Step(0.5);
        Game.Click("Canvas/MenuPanel/Card/" + button);
        Game.Step(2);
    }

    /// <summary>Clicks a list item's view (lists repeat names, so paths cannot tell them apart).</summary>
    public void Click(GameObject obj)
    {
        var p = Game.ScreenPoint(obj);
        Game.Queue(new InputEvent(InputEventKind.PointerMove, p));
        Game.Queue(new InputEvent(InputEventKind.PointerDown, p));
        Game.Queue(new InputEvent(InputEventKind.PointerUp, p));
        Game.Step(1);
    }

    public static GameObject Child(GameObject parent, int index) => parent.Transform.Children[index].GameObject;

    public void Dispose()
    {
        ClientService.Instance.ReplySaveNodeEvent -= OnSaved;
        GameDataManager.GetInstance().Cleaner();
        Game.Dispose();
        GameSession.Reset();
        SystemUtility.Use(null);
        folder.Dispose();
    }
}
