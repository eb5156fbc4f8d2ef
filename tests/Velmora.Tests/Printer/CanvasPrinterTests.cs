/*
 * Checks that the canvas printer keeps views just for the bands under the viewport, recycles them
 * through pools and lets go of them on teardown. Apart from the last test, which runs CanvasData
 * alone, each test starts a PrinterScene, usually moves its content with ScrollTo, and then reads
 * the active views, the widget dictionary, the log or the recorded events. At scroll y the
 * viewport covers y to y + 150 over bands of 100, so 120 covers 120-270, which is bands 1 and 2.
 * Start-up already records creations for nodes 0 and 1, so a test that counts events must clear or
 * allow for them.
 */
using System.Numerics;
using Tessary.Narrel;
using Velmora.Engine;
using Xunit;

namespace Velmora.Tests.Printer;

public sealed class CanvasPrinterTests
{
    [Fact]
    public void Start_up_sizes_the_content_and_shows_the_top_bands()
    {
        using var scene = PrinterScene.Start();
        Assert.Equal(new Vector2(300, 1000), scene.Content.SizeDelta);
        Assert.Equal(new[] { 0, 1 }, scene.Shown());
        Assert.Equal(new[] { (true, 0), (true, 1) }, scene.Events.Select(e => (e.Created, e.Node)));
        // Node 1 is centred 1 * 100 + 50 = 150 units below the top, and y points upwards, hence
        // -150.
        var view = scene.ViewOf(1).RectTransform;
        Assert.Equal((new Vector2(150, -150), new Vector2(200, 80)), (view.AnchoredPosition, view.SizeDelta));
    }

    [Theory]
    [InlineData(120f, new[] { 1, 2, 10 })]      // bands 1-2; the bridge joins with band 2
    [InlineData(210f, new[] { 2, 3, 10 })]      // bands 2-3 both hold the bridge
    [InlineData(430f, new[] { 4, 5 })]
    [InlineData(-500f, new[] { 0 })]            // above the content: first band only
    [InlineData(5000f, new[] { 9 })]            // below the content: last band only
    public void Views_exist_only_for_the_bands_under_the_viewport_in_node_order(float y, int[] shown)
    {
        using var scene = PrinterScene.Start();
        scene.ScrollTo(y);
        Assert.Equal(shown, scene.Shown());
        // A pooled view stays a child of the content but leaves the dictionary, so the count
        // matches the shown nodes: three at scroll 120, because band 2 lists both node 2 and the
        // bridge.
        Assert.Equal(shown.Length, scene.Printer.widgetDictionary.Count);
    }

    [Theory]
    [InlineData(0f, 40f, new int[0], new int[0])]                 // within the same bands
    [InlineData(210f, 245f, new int[0], new int[0])]
    [InlineData(0f, 120f, new[] { 2, 10 }, new[] { 0 })]
    [InlineData(120f, 210f, new[] { 3 }, new[] { 1 })]            // bridge stays: band 2 is still shown
    [InlineData(210f, 320f, new[] { 4 }, new[] { 2 })]            // bridge stays: band 3 is still shown
    [InlineData(320f, 430f, new[] { 5 }, new[] { 3, 10 })]        // both bridge bands gone
    [InlineData(5000f, 6000f, new int[0], new int[0])]            // clamped to the last band both times
    public void A_scroll_step_creates_and_removes_each_view_once(float from, float to, int[] created, int[] destroyed)
    {
        using var scene = PrinterScene.Start();
        scene.ScrollTo(from);
        // Drops the events of start-up and of the first move, so that just the step from one
        // position to the other is judged.
        scene.Events.Clear();
        scene.ScrollTo(to);
        // Sorting takes the order of events out of the comparison, yet a node created twice would
        // still appear twice and fail.
        Assert.Equal(created, scene.Events.Where(e => e.Created).Select(e => e.Node).Order());
        Assert.Equal(destroyed, scene.Events.Where(e => !e.Created).Select(e => e.Node).Order());
    }

    [Fact]
    public void A_node_in_two_bands_keeps_one_view_until_both_bands_leave()
    {
        using var scene = PrinterScene.Start();
        // The reference count follows the visible bands that list the bridge: 120 shows band 2
        // (count 1), 210 shows bands 2 and 3 (count 2), 320 shows band 3 alone, and 430 shows
        // neither, which drops the entry and deactivates the view.
        scene.ScrollTo(120);
        var bridge = scene.ViewOf(PrinterScene.Bridge);
        Assert.Equal(1, scene.Printer.widgetDictionary[scene.Data.nodeList[PrinterScene.Bridge]].referencedCount);
        scene.ScrollTo(210);
        Assert.Equal(2, scene.Printer.widgetDictionary[scene.Data.nodeList[PrinterScene.Bridge]].referencedCount);
        scene.ScrollTo(320);
        Assert.Same(bridge, scene.ViewOf(PrinterScene.Bridge));
        scene.ScrollTo(430);
        Assert.False(scene.Printer.widgetDictionary.ContainsKey(scene.Data.nodeList[PrinterScene.Bridge]));
        Assert.False(bridge.ActiveSelf);
        var bridgeEvents = scene.Events.Where(e => e.Node == PrinterScene.Bridge).ToArray();
        Assert.Equal(new[] { (true, bridge), (false, bridge) }, bridgeEvents.Select(e => (e.Created, e.View)));
    }

    [Fact]
    public void Scrolling_away_and_back_reuses_the_pooled_views_per_template()
    {
        using var scene = PrinterScene.Start();
        var first = scene.ViewOf(0);
        var second = scene.ViewOf(1);
        scene.ScrollTo(210);
        // Counts pooled, inactive views as well as active ones, so any view instantiated later
        // raises this number.
        int made = scene.Content.ChildCount;
        for (int round = 0; round < 3; round++)
        {
            scene.ScrollTo(0);
            Assert.Same(first, scene.ViewOf(0));
            Assert.Same(second, scene.ViewOf(1));
            scene.ScrollTo(210);
        }
        Assert.Equal(made, scene.Content.ChildCount);

        // Far away every view comes from its own template's pool: nothing new is made.
        scene.ScrollTo(700);
        Assert.Equal(made, scene.Content.ChildCount);
        Assert.Equal(new[] { 7, 8 }, scene.Shown());
    }

    [Fact]
    public void Nothing_is_recomputed_without_a_scroll_or_a_rebuild()
    {
        using var scene = PrinterScene.Start();
        scene.Game.Step(5);
        Assert.False(scene.Printer.dirtyFlag);
        scene.Printer.Rebuild();
        Assert.True(scene.Printer.dirtyFlag);
        scene.Game.Step(1);
        Assert.False(scene.Printer.dirtyFlag);
        // The two events are the creations at start-up: the rebuild ran but neither replaced nor
        // repeated the views still in sight.
        Assert.Equal(2, scene.Events.Count);
    }

    [Fact]
    public void Debug_mode_logs_each_step()
    {
        using var scene = PrinterScene.Start(debug: true);
        scene.ScrollTo(120);
        scene.ScrollTo(210);
        var info = scene.Game.Log.Messages(LogLevel.Info).ToArray();
        Assert.Contains("Add section: (Section: 0)", info);
        Assert.Contains("CreateWidget (Node: B_1)", info);
        Assert.Contains("Remove section: (Section: 0)", info);
        Assert.Contains("DestroyWidget (Widget: A_0_A)", info);
        // The bridge is the one node listed twice, so this message comes from band 3 joining while
        // band 2 already holds its view.
        Assert.Contains("Widget is already created. (Widget: A_1_A)", info);
    }

    [Fact]
    public void Teardown_destroys_every_view_and_stops_listening()
    {
        using var scene = PrinterScene.Start();
        scene.ScrollTo(210);
        // Taken before the teardown and without an active filter, so the pooled views must be
        // destroyed too.
        var views = scene.Content.Children.Select(c => c.GameObject).ToArray();
        var scroll = scene.Game.Find<Velmora.Engine.UI.ScrollRect>("Root/Scroll");
        int listeners = scroll.OnValueChanged.ListenerCount;
        GameObject.Destroy(scene.Printer);
        // Teardown is judged after one more frame, and the listener count must fall by exactly
        // one, leaving any other listeners attached.
        scene.Game.Step(1);
        Assert.All(views, v => Assert.True(v.IsDestroyed));
        Assert.Equal(listeners - 1, scroll.OnValueChanged.ListenerCount);
    }

    [Fact]
    public void Enabling_the_data_resolves_band_children_in_listed_order_and_skips_missing_nodes()
    {
        var data = new CanvasData();
        for (int i = 0; i < 3; i++) data.nodeList.Add(new CanvasData.Node { index = i });
        // Index 7 has no node among 0 to 2, so it is logged and skipped while 2 and 0 keep their
        // listed order.
        var section = new CanvasData.Section { index = 0, nodeIndexList = { 2, 7, 0 } };
        data.sectionList.Add(section);
        using var log = Log.Capture();
        data.OnEnable();
        Assert.Equal(new[] { 2, 0 }, section.children.Select(n => n.index));
        Assert.Contains("Section 0 lists missing node 7", log.Messages(LogLevel.Error));
    }
}
