/*
 * Checks the state history and panel visibility kept by ScreenManagerEx, and one run of
 * ScreenManager, in small scenes built for the purpose. StartScreens makes a root with one child
 * per name in PanelNames, maps four states onto some of them and starts the game; the tests then
 * drive the manager through its static Instance. Results are read from the history, from the log
 * and from Visible, which looks at the real objects and not at the manager's own record. A state
 * owns a set of panels, while a dialog is opened by name on top of whichever state is current.
 */
using Tessary;
using Velmora.Engine;
using Velmora.Engine.Headless;

namespace Velmora.Tests.Screens;

[Collection(EngineCollection.Name)]
public class ScreenManagerExTests
{
    /// <summary>
    /// Children are created in this order, and Visible filters this same list, so its results come
    /// in this order whatever the current sibling order is.
    /// </summary>
    private static readonly string[] PanelNames = ["MenuPanel", "GamePanel", "WaitPanel", "LanguagePanel", "DialogA", "DialogB", "DialogC"];

    /// <summary>States: Menu, Game, Wait (temporary) and LanguageSet, each showing its own panel; dialogs belong to no state.</summary>
    private static TestGame StartScreens(string startState = "Menu", bool dialogBWithoutOrder = false)
    {
        SceneManager.RegisterBuilder("Screens", () =>
        {
            var root = new GameObject("UI");
            var panels = new Dictionary<string, GameObject>();
            foreach (var name in PanelNames)
            {
                var panel = new GameObject(name);
                panel.Transform.SetParent(root.Transform);
                // Leaving the component off DialogB gives the drawing order test a panel that can
                // be opened but has no order to set.
                if (!(dialogBWithoutOrder && name == "DialogB")) panel.AddComponent<DrawingOrder>();
                panels[name] = panel;
            }
            var manager = root.AddComponent<ScreenManagerEx>();
            manager.startState = startState;
            manager.panels = panels.Values.ToList();
            manager.screenStates =
            [
                new ScreenState { name = "Menu", panels = [panels["MenuPanel"]] },
                new ScreenState { name = "Game", panels = [panels["GamePanel"]] },
                new ScreenState { name = "Wait", tag = ScreenStateTag.Temporary, panels = [panels["GamePanel"], panels["WaitPanel"]] },
                new ScreenState { name = "LanguageSet", panels = [panels["LanguagePanel"]] },
            ];
        });
        return TestGame.Start("Screens");
    }

    private static string[] Visible(TestGame game) =>
        PanelNames.Where(n => game.FindObject("UI/" + n).ActiveSelf).ToArray();

    /// <summary>
    /// The last history entry is the current state. In the first row Game, Wait becomes Game, Menu,
    /// because pushing over the temporary Wait drops it, and the pop then leaves Game. ChangeState
    /// replaces the top, so Menu, Game becomes Menu, LanguageSet. Pushing the state that is already
    /// current adds no second entry.
    /// </summary>
    [Theory]
    [InlineData("Game", "push Wait, push Menu, pop", "Game", "Game")]
    [InlineData("Menu", "push Game, push LanguageSet, push Menu", "Menu", "Game LanguageSet Menu")]
    [InlineData("Menu", "push Game, change LanguageSet", "LanguageSet", "Menu LanguageSet")]
    [InlineData("Menu", "push Game, push Game", "Game", "Menu Game")]
    [InlineData("Menu", "push Wait, pop", "Menu", "Menu")]
    public void HistoryFollowsPushPopAndChange(string start, string operations, string expectedState, string expectedHistory)
    {
        using var game = StartScreens(start);
        var manager = ScreenManagerEx.Instance!;

        // Operations are separated by a comma and a space, and a name follows its verb after one
        // space. A verb that matches no case is passed over silently, so a misspelt row shows up
        // only through its expected history.
        foreach (var op in operations.Split(", "))
        {
            var parts = op.Split(' ');
            switch (parts[0])
            {
                case "push": manager.PushState(parts[1]); break;
                case "pop": manager.PopState(); break;
                case "change": manager.ChangeState(parts[1]); break;
            }
        }

        Assert.Equal(expectedState, manager.CurrentStateName);
        Assert.Equal(expectedHistory.Split(' '), manager.StateHistory);
    }

    [Fact]
    public void StatesShowTheirPanelsInTheirOrderAndCallEnterAndExit()
    {
        using var game = StartScreens("Menu");
        var manager = ScreenManagerEx.Instance!;
        var journal = new List<string>();
        // The callbacks are added after Menu has been entered, so the journal starts with Menu's
        // exit and holds no "enter Menu".
        manager.RegisterStateEvent("Menu", () => journal.Add("enter Menu"), () => journal.Add("exit Menu"));
        manager.RegisterStateEvent("Wait", () => journal.Add("enter Wait"), () => journal.Add("exit Wait"));
        Assert.Equal(["MenuPanel"], Visible(game));

        manager.PushState("Wait");

        // The old state's exit callback must run before the new state's enter callback.
        Assert.Equal(["exit Menu", "enter Wait"], journal);
        Assert.Equal(["GamePanel", "WaitPanel"], Visible(game));
        var ui = game.FindObject("UI").Transform;
        // The entered state's panels move to the end of the sibling list in the order the state
        // names them. With seven children, GamePanel ends at index 5 and WaitPanel at 6.
        Assert.True(game.FindObject("UI/WaitPanel").Transform.GetSiblingIndex() == ui.ChildCount - 1);
        Assert.True(game.FindObject("UI/GamePanel").Transform.GetSiblingIndex() == ui.ChildCount - 2);
    }

    [Fact]
    public void PoppingTheLastStateWarnsAndKeepsTheScreen()
    {
        using var game = StartScreens("Menu");
        var manager = ScreenManagerEx.Instance!;

        // Menu is the only entry, so the pop is refused: it logs the count of 1 and leaves both
        // the state and its panel as they were.
        manager.PopState();

        Assert.Contains("Invalid operation. current state stack count 1", game.Log.Messages(LogLevel.Warning));
        Assert.Equal("Menu", manager.CurrentStateName);
        Assert.Equal(["MenuPanel"], Visible(game));
    }

    [Fact]
    public void ASinglyOpenedPanelClosesWithTheNextStateChange()
    {
        using var game = StartScreens("Menu");
        var manager = ScreenManagerEx.Instance!;
        // DialogA belongs to no state, so entering Game has to close it although neither Menu nor
        // Game lists it.
        manager.OpenPanel("DialogA");
        Assert.True(manager.IsPanelOpened("DialogA"));

        manager.PushState("Game");

        Assert.False(manager.IsPanelOpened("DialogA"));
        Assert.Equal(["GamePanel"], Visible(game));
    }

    [Fact]
    public void TogglePanelFlipsVisibility()
    {
        using var game = StartScreens("Menu");
        var manager = ScreenManagerEx.Instance!;

        manager.TogglePanel("DialogA");
        Assert.Equal(["MenuPanel", "DialogA"], Visible(game));
        manager.TogglePanel("DialogA");
        Assert.Equal(["MenuPanel"], Visible(game));
    }

    [Fact]
    public void DrawingOrderCountsOnlyPanelsThatCarryIt()
    {
        using var game = StartScreens("Game", dialogBWithoutOrder: true);
        var manager = ScreenManagerEx.Instance!;
        // GamePanel carries a DrawingOrder too. Closing it first leaves no ordered panel open, so
        // the count for the dialogs starts at 0.
        manager.ClosePanel("GamePanel");

        manager.OpenPanel("DialogA");
        manager.OpenPanel("DialogB");
        manager.OpenPanel("DialogC");

        // Ordered panels are 10 apart. DialogB is open between the two but has no DrawingOrder, so
        // it takes no slot and DialogC gets 10, not 20.
        Assert.Equal(0, game.Find<DrawingOrder>("UI/DialogA").Order);
        Assert.Equal(10, game.Find<DrawingOrder>("UI/DialogC").Order);
    }

    /// <summary>
    /// A wrong state name is only a warning, while a wrong panel name or a callback for an unknown
    /// state is an error. In each case the call returns normally and MenuPanel stays the one
    /// visible panel.
    /// </summary>
    [Theory]
    [InlineData("state", "Nowhere", LogLevel.Warning, "Invalid state name Nowhere")]
    [InlineData("open", "Nowhere", LogLevel.Error, "Invalid panel name Nowhere")]
    [InlineData("toggle", "Nowhere", LogLevel.Error, "Invalid panel name Nowhere")]
    [InlineData("events", "Nowhere", LogLevel.Error, "Unknown panel state Nowhere")]
    public void UnknownNamesAreLoggedAndChangeNoPanel(string call, string name, LogLevel level, string message)
    {
        using var game = StartScreens("Menu");
        var manager = ScreenManagerEx.Instance!;

        switch (call)
        {
            case "state": manager.PushState(name); break;
            case "open": manager.OpenPanel(name); break;
            case "toggle": manager.TogglePanel(name); break;
            case "events": manager.RegisterStateEvent(name, null, null); break;
        }

        Assert.Contains(message, game.Log.Messages(level));
        Assert.Equal(["MenuPanel"], Visible(game));
    }

    [Fact]
    public void MementoRestoresTheHistory()
    {
        using var game = StartScreens("Menu");
        var manager = ScreenManagerEx.Instance!;
        manager.PushState("Game");
        // The memento holds Menu, Game. It must be unaffected by the ChangeState that follows, or
        // restoring it would give back Menu, LanguageSet.
        var memento = manager.GetStateMemento();
        manager.ChangeState("LanguageSet");

        manager.SetStateStackMemento(memento);

        Assert.Equal(["Menu", "Game"], manager.StateHistory);
        Assert.Equal(["GamePanel"], Visible(game));
    }
}

/// <summary>
/// Covers ScreenManager, which is driven through EnterMenu and exposes its history here as a count.
/// </summary>
[Collection(EngineCollection.Name)]
public class ScreenManagerTests
{
    [Fact]
    public void EnterMenuDropsATemporaryTopAndShowsOnlyTheNewStatesPanels()
    {
        SceneManager.RegisterBuilder("OldScreens", () =>
        {
            var root = new GameObject("UI");
            var panels = new[] { "MenuPanel", "WaitPanel", "GamePanel" }.Select(n =>
            {
                var panel = new GameObject(n);
                panel.Transform.SetParent(root.Transform);
                return panel;
            }).ToList();
            // The states below pick their panels by index, so they depend on the order of the name
            // array above.
            var manager = root.AddComponent<ScreenManager>();
            manager.startState = "Menu";
            manager.panels = panels;
            manager.screenStates =
            [
                new ScreenState { name = "Menu", panels = [panels[0]] },
                new ScreenState { name = "Wait", tag = ScreenStateTag.Temporary, panels = [panels[1]] },
                new ScreenState { name = "Game", panels = [panels[2]] },
            ];
        });
        using var game = TestGame.Start("OldScreens");
        var manager = ScreenManager.Instance!;

        manager.EnterMenu("Wait");
        manager.EnterMenu("Game");
        manager.EnterMenu("Nowhere");

        // The history grows to Menu, Wait; entering Game drops the temporary Wait and gives Menu,
        // Game; the unknown name changes nothing. Without the drop the count would be 3.
        Assert.Equal(2, manager.StateStackCount);
        Assert.Contains("Invalid menu name Nowhere", game.Log.Messages(LogLevel.Warning));
        Assert.Equal(["GamePanel"], new[] { "MenuPanel", "WaitPanel", "GamePanel" }.Where(n => game.FindObject("UI/" + n).ActiveSelf));
    }
}
