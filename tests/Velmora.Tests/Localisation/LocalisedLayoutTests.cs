/*
 * Builds a small content tree in a temporary folder, with copied translation tables, a text style,
 * sprite lists and a scene, and starts a headless game on it. The main test then switches the
 * language service from English through French and Chinese to German and reads the components
 * after each switch. Texts, styles and sprites have different gaps per language, so each switch
 * shows another fallback. A second test parses a conflicting style directly and needs no files.
 */
using Tessary.DataBinding;
using Tessary.Narrel;
using Velmora.Engine;
using Velmora.Engine.Headless;
using Velmora.Engine.UI;
using Velmora.Tests.Binding;

namespace Velmora.Tests.Localisation;

/// <summary>The components configured from a scene file with the documented keys, on a copy of the shipped tables.</summary>
[Collection(BindingEngineCollection.Name)]
public sealed class LocalisedLayoutTests : IDisposable
{
    /// <summary>
    /// The folder is only named here and is created by the first write, so Dispose checks that it
    /// exists; the style test never creates it.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "velmora-lang-layout-" + Guid.NewGuid().ToString("N")[..12]);

    public void Dispose()
    {
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }

    private void Write(string relative, string text)
    {
        // Parent folders are made as needed, so callers can write files in any order.
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void A_scene_file_localises_texts_styles_and_sprites_and_follows_a_language_change()
    {
        var tables = Path.Combine(ContentPaths.ResourcesRoot, "Data", "Client");
        // The game below runs with this folder as its content root, so the tables are copied to
        // the same relative place under it.
        var copy = Path.Combine(root, "Assets", "Resources", "Data", "Client");
        Directory.CreateDirectory(copy);
        foreach (var file in Directory.GetFiles(tables, "*.bytes")) File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
        // Two groups cover five languages. CHS gets size 52 in red and ENU gets 44 in green, so a
        // switch between them is visible in both size and colour. DEU is in neither group, which
        // the last step relies on.
        Write("Assets/Resources/Styles/Title.json", """
            { "enableResize": true, "enableColor": true,
              "groups": [ { "languageFlag": "CHS, CHT, JPN", "style": { "fontSize": 52, "resizeMinSize": 28, "resizeMaxSize": 52, "color": "#FF0000" } },
                          { "languageFlag": "ENU, FRA", "style": { "fontSize": 44, "resizeMinSize": 24, "resizeMaxSize": 44, "color": "#00FF00" } } ] }
            """);
        // The English list also holds the French logo, and there is no list file for FRA or DEU.
        Write("Assets/Resources/UI/Localised.ENU.json", """{ "spriteList": [ "UI/Loc/logo-ENU", "UI/Loc/logo-FRA" ] }""");
        Write("Assets/Resources/UI/Localised.CHS.json", """{ "spriteList": [ "UI/Loc/logo-CHS" ] }""");
        // The same unique name goes into the scene's requiredSource and into AddSource below; the
        // bindings find the model only if the two match. A fresh Guid keeps it apart from sources
        // of other tests.
        string source = "LocalisedPanel" + Guid.NewGuid().ToString("N");
        // With two dollar signs only double braces interpolate, so the single braces of the JSON
        // can stand as they are.
        Write("scenes/Localised.json", $$"""
            { "roots": [
              { "name": "Localised", "components": [ { "type": "LocalizedSpriteContainer", "fileNames": [ "UI/Localised" ] } ] },
              { "name": "Panel",
                "components": [ { "type": "DataContext" }, { "type": "DataContextRegister", "requiredSource": "{{source}}" },
                  { "type": "TextLocalize", "key": "GameOver.Title", "target": { "ref": "./Caption/Title" } },
                  { "type": "TextLocalize", "key": "GameOver.Restart", "target": { "ref": "./Caption/Button" } } ],
                "children": [
                  { "name": "Caption", "children": [ { "name": "Title", "components": [ { "type": "Text", "value": "A dead end" } ] },
                                                     { "name": "Button", "components": [ { "type": "Text", "value": "Restart" } ] } ] },
                  { "name": "StartLabel", "components": [ { "type": "Text", "value": "Start", "fontSize": 40 },
                      { "type": "TextLocalize", "key": "Start.StartButton", "textStyle": "Styles/Title" } ] },
                  { "name": "Countdown", "components": [ { "type": "Text", "fontSize": 34 },
                      { "type": "CultureTextBinder", "textSourcePath": "Fill", "textFormatKey": "Chat.CountdownFormat" } ] },
                  { "name": "Plain", "components": [ { "type": "Text", "fontSize": 30 }, { "type": "TextStyleLocalize", "textStyle": "Styles/Title" } ] },
                  { "name": "Logo", "components": [ { "type": "Image" }, { "type": "ImageLocalize", "spriteName": "logo" } ] }
                ] } ] }
            """);

        // The service exists before the scene, as after the start scene; the container registers when created.
        Prefs.ResetForTests(root);
        // Both caches are emptied before the service is rebuilt, so assets loaded by earlier tests
        // are not reused.
        Resources.ClearCache();
        DataManager.Instance.Clear();
        var saved = AppInfo.SystemLanguage;
        // The device language is changed only for the reset and restored even if that throws, so
        // other tests do not inherit it.
        AppInfo.SystemLanguage = "en";
        try { Localization.ResetForTests(); }
        finally { AppInfo.SystemLanguage = saved; }
        var service = Localization.Instance;

        using var game = TestGame.Start("Localised", contentRoot: root);
        var model = new PanelViewModel { Fill = 2.5f };
        BindingManager.Instance.AddSource(model, source);
        // The model is added after the scene has started, and this step lets the bindings take it
        // up before anything is read.
        game.Step(1);
        var start = game.FindObject("Panel/StartLabel").GetComponent<Text>()!;
        var plain = game.FindObject("Panel/Plain").GetComponent<Text>()!;
        var logo = game.FindObject("Panel/Logo").GetComponent<Image>()!;
        Assert.Equal("Start", start.Value);
        // The scene gives this label size 40; 44 is the resizeMaxSize of the ENU group, so the
        // style has replaced the scene's own value.
        Assert.Equal(44, start.MaxSize);
        Assert.Equal(Color.Parse("#00FF00"), plain.Color);
        Assert.Equal("2.5s", game.Text("Panel/Countdown"));
        Assert.Equal("UI/Loc/logo-ENU", logo.Sprite);

        // French reads the English sprite table and asks for the French sprite.
        service.SetLanguage(Language.FRA);
        // There is no Step between SetLanguage and these checks, so the components must update
        // within the call. The model is untouched too: 2.5 becomes "2,5 s" through the new format
        // text and the French decimal comma alone.
        Assert.Equal("Commencer", start.Value);
        Assert.Equal("2,5 s", game.Text("Panel/Countdown"));
        Assert.Equal("UI/Loc/logo-FRA", logo.Sprite);

        service.SetLanguage(Language.CHS);
        Assert.Equal("开始", start.Value);
        Assert.Equal("死路一条", game.Text("Panel/Caption/Title"));
        Assert.Equal("重新开始", game.Text("Panel/Caption/Button"));
        // The size is now that of the CHS group, and BestFit follows from enableResize in the
        // style file.
        Assert.Equal(52, start.FontSize);
        Assert.True(start.BestFit);
        Assert.Equal(Color.Parse("#FF0000"), plain.Color);
        Assert.Equal("UI/Loc/logo-CHS", logo.Sprite);

        // No style group and no sprite for German: size, colour and sprite stay, and the missing style is logged.
        service.SetLanguage(Language.DEU);
        // The text still changes to German, which shows that texts and styles are resolved
        // separately: 52 and red are left over from CHS.
        Assert.Equal("Starten", start.Value);
        Assert.Equal(52, start.FontSize);
        Assert.Equal(Color.Parse("#FF0000"), plain.Color);
        Assert.Equal("UI/Loc/logo-CHS", logo.Sprite);
        Assert.Contains("Invalid language DEU", game.Log.Messages(LogLevel.Warning));
        // The binding manager is shared by the process, so the model is taken out again.
        BindingManager.Instance.RemoveSource(model);
    }

    /// <summary>
    /// FRA appears in both groups, so neither could be chosen for it. The error comes while
    /// parsing, before any component uses the style.
    /// </summary>
    [Fact]
    public void A_language_claimed_by_two_style_groups_is_a_content_error() =>
        Assert.Throws<InvalidDataException>(() => TextStyle.FromJson(
            """{ "groups": [ { "languageFlag": "ENU, FRA", "style": {} }, { "languageFlag": "FRA", "style": {} } ] }"""));
}
