/*
 * Builds the small game scene that the printer tests scroll through and records what the printer
 * creates and destroys. Start registers a scene builder, starts a game on it, wraps the two in a
 * PrinterScene and steps a few frames so that the first views exist. The data object is shared
 * between the builder, the printer and the tests, which is why nodes can serve as keys into the
 * printer's dictionary. Tests then call ScrollTo and read Shown, ViewOf or Events, and dispose the
 * scene to end the game.
 */
using System.Numerics;
using Tessary.Narrel;
using Velmora.Engine;
using Velmora.Engine.Headless;
using Velmora.Engine.UI;

namespace Velmora.Tests.Printer;

/// <summary>
/// A printer over ten 100-unit bands seen through a 150-unit viewport: node i sits in band i and the extra node 10
/// (<see cref="Bridge"/>) is listed in bands 2 and 3. Even nodes and the bridge use template "A", odd ones "B".
/// </summary>
internal sealed class PrinterScene : IDisposable
{
    public const int Bridge = 10;
    /// <summary>
    /// Gives each scene its own builder name; the interlocked increment keeps names distinct even
    /// when tests start scenes on several threads.
    /// </summary>
    private static int sceneCount;

    public TestGame Game { get; }
    public CanvasPrinter Printer { get; }
    public RectTransform Content { get; }
    public CanvasData Data { get; }
    public List<(bool Created, int Node, GameObject View)> Events { get; } = new();

    private PrinterScene(TestGame game, CanvasData data)
    {
        Game = game;
        Data = data;
        Printer = game.Find<CanvasPrinter>("Root/Scroll");
        Content = game.FindObject("Root/Scroll/Content").RectTransform;
        // Subscribed before Start steps the game, so the views made in the first frames are
        // recorded as well.
        Printer.ObjectCreated += (node, view) => Events.Add((true, node.index, view));
        Printer.ObjectDestroyed += (node, view) => Events.Add((false, node.index, view));
    }

    public static PrinterScene Start(bool debug = false)
    {
        var data = new CanvasData { width = 300, height = 1000, sectionWidth = 300, sectionHeight = 100 };
        string name = "PrinterScene" + Interlocked.Increment(ref sceneCount);
        // The nodes are filled in inside the builder because they refer to template objects that
        // belong to the scene being built.
        SceneManager.RegisterBuilder(name, () =>
        {
            var root = new GameObject("Root");
            var a = Child(root, "A");
            var b = Child(root, "B");
            // The templates are inactive and sit under the root, not the content, so they are
            // never counted among the views.
            a.SetActive(false);
            b.SetActive(false);
            for (int i = 0; i <= Bridge; i++)
            {
                // Ordinary nodes are centred in their band. The bridge is centred on the edge
                // between bands 2 and 3, so with height 80 it spans 260-340.
                float y = i == Bridge ? 300 : i * 100 + 50;
                data.nodeList.Add(new CanvasData.Node
                {
                    index = i,
                    template = i % 2 == 0 ? a : b,
                    anchoredPosition = new Vector2(150, -y),
                    sizeDelta = new Vector2(200, 80),
                });
            }
            for (int s = 0; s < 10; s++)
            {
                var section = new CanvasData.Section { index = s };
                section.nodeIndexList.Add(s);
                if (s is 2 or 3) section.nodeIndexList.Add(Bridge);
                data.sectionList.Add(section);
            }
            // Resolves the index lists into child nodes, so it has to follow the filling of both
            // the node list and the section list.
            data.OnEnable();

            var scroll = Child(root, "Scroll");
            scroll.RectTransform.SizeDelta = new Vector2(300, 150);
            var content = Child(scroll, "Content");
            // With anchors and pivot at the top left, a content y of 120 puts the viewport's top
            // edge 120 units down the content.
            content.RectTransform.AnchorMin = new Vector2(0, 1);
            content.RectTransform.AnchorMax = new Vector2(0, 1);
            content.RectTransform.Pivot = new Vector2(0, 1);
            var rect = scroll.AddComponent<ScrollRect>();
            rect.Content = content.RectTransform;
            rect.Horizontal = false;
            // Unrestricted movement lets tests scroll to -500 or 5000 without being pulled back,
            // and without inertia the content stays where ScrollTo puts it.
            rect.MovementType = MovementType.Unrestricted;
            rect.Inertia = false;
            var printer = scroll.AddComponent<CanvasPrinter>();
            printer.data = data;
            printer.enableDebug = debug;
        });
        var game = TestGame.Start(name);
        var scene = new PrinterScene(game, data);
        game.Step(3);
        return scene;
    }

    /// <summary>Moves the content as code would; the scroll view reports it in its layout pass, so the printer
    /// catches up in the following frame.</summary>
    public void ScrollTo(float y)
    {
        Content.AnchoredPosition = new Vector2(0, y);
        Game.Step(2);
    }

    /// <summary>Node indexes of the active views, in sibling order.</summary>
    public int[] Shown() =>
        Content.Children.Where(c => c.GameObject.ActiveSelf)
            .Select(c => Printer.widgetList.Single(w => w.transform == c).node.index).ToArray();

    /// <summary>
    /// Works just for a node that is shown now, since the printer removes the entry once the last
    /// band listing the node has left.
    /// </summary>
    public GameObject ViewOf(int node) => Printer.widgetDictionary[Data.nodeList[node]].transform.GameObject;

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform);
        return go;
    }

    public void Dispose() => Game.Dispose();
}
