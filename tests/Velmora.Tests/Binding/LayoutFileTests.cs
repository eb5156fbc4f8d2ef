/*
 * Boots a game from JSON written to a temporary content folder and checks that binders declared
 * there behave like ones added in code. The test writes a row template and a scene, starts the
 * game with that folder as content root, then adds a PanelViewModel under the source name embedded
 * in the scene. After two frames it reads the results back from the scene objects. Dispose deletes
 * the folder once the test is over.
 */
using Tessary.DataBinding;
using Velmora.Engine;
using Velmora.Engine.Headless;
using Velmora.Engine.UI;

namespace Velmora.Tests.Binding;

/// <summary>Binders configured from a layout file with the documented keys.</summary>
[Collection(BindingEngineCollection.Name)]
public sealed class LayoutFileTests : IDisposable
{
    /// <summary>
    /// Only a path at this point: the test creates the folders, which is why Dispose checks that
    /// the root exists before deleting. Twelve hex digits of a new GUID keep runs apart.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "velmora-binding-" + Guid.NewGuid().ToString("N")[..12]);

    public void Dispose()
    {
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void A_scene_file_binds_text_selector_button_and_a_collection()
    {
        string source = "LayoutPanel" + Guid.NewGuid().ToString("N");
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "templates"));
        // A row carries its own DataContext, so the path Label is looked up on the list item and
        // not on the panel's model.
        File.WriteAllText(Path.Combine(root, "templates", "Row.json"), """
            { "name": "Row", "components": [ { "type": "DataContext" } ],
              "children": [ { "name": "Label", "components": [ { "type": "Text" }, { "type": "TextBinder", "path": "Label" } ] } ] }
            """);
        // With two dollar signs, single braces are plain text and double braces interpolate. The
        // JSON and the {0:F2} format therefore pass through unchanged, while {{source}} becomes
        // the generated name.
        File.WriteAllText(Path.Combine(root, "scenes", "BindingLayout.json"), $$"""
            { "roots": [ { "name": "Panel",
                "components": [ { "type": "DataContext" }, { "type": "DataContextRegister", "requiredSource": "{{source}}" } ],
                "children": [
                  { "name": "Score", "components": [ { "type": "Text" }, { "type": "TextBinder", "path": "Fill", "formatString": "{0:F2}" } ] },
                  { "name": "Go", "components": [ { "type": "Image" }, { "type": "Button" }, { "type": "ButtonBinder", "path": "Command" } ] },
                  { "name": "Hearts",
                    "components": [ { "type": "IntSelector", "path": "Number", "testFunction": "Less",
                      "configs": [ { "value": 0, "targets": [ { "ref": "./One" } ] }, { "value": 1, "targets": [ { "ref": "./Two" } ] } ] } ],
                    "children": [ { "name": "One" }, { "name": "Two" } ] },
                  { "name": "List", "components": [ { "type": "CollectionBinder", "collectionPath": "Items", "viewTemplate": { "template": "Row" } } ] }
                ] } ] }
            """);
        // F2 writes the decimal separator of the current culture, so 3 gives "3.00" only where
        // that is a point. The finally block puts the saved culture back even when an assertion
        // fails.
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        try
        {
            using var game = TestGame.Start("BindingLayout", contentRoot: root);
            int runs = 0;
            var model = new PanelViewModel { Fill = 3, Number = 1, Command = new RelayCommand(() => runs++) };
            model.Items.Add(new ItemViewModel("first"));
            BindingManager.Instance.AddSource(model, source);
            game.Step(2);
            Assert.Equal("3.00", game.Text("Panel/Score"));
            // Less turns a target on when its config value is below the bound number. With Number
            // at 1, 0 < 1 shows One and 1 < 1 is false, so Two is hidden.
            Assert.Equal((true, false), (game.FindObject("Panel/Hearts/One").ActiveSelf, game.FindObject("Panel/Hearts/Two").ActiveSelf));
            // Raises the click event directly, so this covers the path from button to command
            // without any pointer input.
            game.Find<Button>("Panel/Go").OnClick.Invoke();
            Assert.Equal(1, runs);
            Assert.Equal("first", game.FindObject("Panel/List").Transform.GetChild(0).GameObject.GetComponentInChildren<Text>()!.Value);
            Assert.Empty(game.Log.Messages(LogLevel.Error));
            BindingManager.Instance.RemoveSource(model);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }
}
