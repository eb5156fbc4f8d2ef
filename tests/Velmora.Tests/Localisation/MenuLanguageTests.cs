/*
 * Drives the main menu headless on the shipped scenes and checks its texts, its language screen
 * and the choice kept for the next start. StartMenu acts as a process start: it drops the running
 * game, rereads preferences from the test's config folder, rebuilds the language service and opens
 * the menu. Calling it twice in a test therefore simulates a restart, since both folders live
 * until Dispose.
 */
using Tessary;
using Tessary.Narrel;
using Velmora.Engine;
using Velmora.Engine.Headless;
using Velmora.Engine.Input;
using Velmora.Tests.Startup;

namespace Velmora.Tests.Localisation;

/// <summary>The main menu and its language screen on the shipped scenes and tables.</summary>
[Collection(EngineCollection.Name)]
public sealed class MenuLanguageTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "velmora-menu-lang-" + Guid.NewGuid().ToString("N")[..12]);
    private readonly string data;
    private readonly string config;
    /// <summary>
    /// Holds the running game so that StartMenu can end it before starting another and Dispose can
    /// end the last one; null until the first start.
    /// </summary>
    private TestGame? game;

    public MenuLanguageTests()
    {
        data = Directory.CreateDirectory(Path.Combine(root, "data")).FullName;
        config = Directory.CreateDirectory(Path.Combine(root, "config")).FullName;
    }

    public void Dispose()
    {
        // The game is ended before its data and config folders are deleted.
        game?.Dispose();
        // Later tests expect the English interface of a first start.
        InterfaceLanguage.Fresh();
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }

    // A process start on this device language, with the preferences kept in the test's config folder.
    private TestGame StartMenu(string systemLanguage)
    {
        game?.Dispose();
        // Preferences must point at the config folder before the language service is rebuilt,
        // because the service takes a stored language from them; the game comes last so that its
        // first texts are already in that language.
        Prefs.ResetForTests(config);
        InterfaceLanguage.Fresh(systemLanguage);
        game = TestGame.Start("MainMenu", dataDir: data, configDir: config);
        game.Step(2);
        return game;
    }

    [Fact]
    public void A_french_device_shows_the_french_menu_with_continue_for_a_saved_story()
    {
        // An empty JSON object is enough: the presence of a player file turns the play button from
        // "New game" into "Continue". It has to be written before the menu starts.
        File.WriteAllText(Path.Combine(data, DatabaseService.PlayerFileName), "{}");
        var menu = StartMenu("fr-FR");

        Assert.Equal("Continuer", menu.Text("PlayButton/Label"));
        Assert.Equal("Menu principal", menu.Text("MenuPanel/Title"));
        Assert.Equal("Français", menu.Text("OptionFRA/Label"));
    }

    [Fact]
    public void Picking_a_language_updates_the_menu_at_once_and_is_kept_for_the_next_start()
    {
        var menu = StartMenu("en-US");
        Assert.Equal("New game", menu.Text("PlayButton/Label"));
        var screens = ScreenManagerEx.Instance!;

        menu.Click("MenuPanel/LanguageButton");
        menu.Step(2);
        Assert.Equal("LanguageSet", screens.CurrentStateName);
        // The mark shows the current language, so it has to be on for one option and off for the
        // other. The same pair is checked in reverse after the pick.
        Assert.True(menu.FindObject("OptionENU/Mark").ActiveInHierarchy);
        Assert.False(menu.FindObject("OptionDEU/Mark").ActiveInHierarchy);

        menu.Click("OptionDEU");
        menu.Step(2);
        Assert.Equal(Language.DEU, Localization.Instance.Language);
        Assert.Equal("Sprache", menu.Text("LanguageSetPanel/Card/Title"));
        Assert.Equal("Zurück", menu.Text("LanguageSetPanel/Card/ReturnButton/Label"));
        Assert.True(menu.FindObject("OptionDEU/Mark").ActiveInHierarchy);
        Assert.False(menu.FindObject("OptionENU/Mark").ActiveInHierarchy);
        // The menu behind the screen changed too, the text the view model builds included.
        Assert.Equal("Neues Spiel", menu.Text("PlayButton/Label"));
        Assert.Equal("Hauptmenü", menu.Text("MenuPanel/Title"));

        // Escape leaves the language screen like its return button does, and the menu's own button
        // must be active again.
        menu.Press(Key.Escape);
        menu.Step(2);
        Assert.Equal("Menu", screens.CurrentStateName);
        Assert.True(menu.FindObject("MenuPanel/PlayButton").ActiveInHierarchy);

        // A new process on the same (English) device keeps the player's pick.
        var again = StartMenu("en-US");
        Assert.Equal(Language.DEU, Localization.Instance.Language);
        Assert.Equal("Neues Spiel", again.Text("PlayButton/Label"));
        Assert.Equal("Sprache", again.Text("MenuPanel/LanguageButton/Label"));
    }

    [Fact]
    public void The_back_button_returns_from_the_language_screen_to_the_main_menu()
    {
        var menu = StartMenu("en-US");
        menu.Click("MenuPanel/LanguageButton");
        menu.Step(2);
        // The same way back as with Escape, but through the on-screen button; the two steps let
        // the screen change finish before the state is read.
        menu.Click("LanguageSetPanel/Card/ReturnButton");
        menu.Step(2);
        Assert.Equal("Menu", ScreenManagerEx.Instance!.CurrentStateName);
    }
}
