/*
 * Tests the title menu on a headless game that the constructor boots up to that menu. xUnit builds
 * a new instance for each test case, so every theory row starts from its own boot. The tests find
 * interface objects by path, send key presses and clicks, then step or run frames until the result
 * shows up in labels, focus, preferences or the active scene. One test goes on into the Game scene
 * and back to compare the menu before and after a story has been started.
 */
using Tessary;
using Tessary.Narrel;
using Velmora.Engine;
using Velmora.Engine.Headless;
using Velmora.Engine.Input;

namespace Velmora.Tests.Ending;

/// <summary>The title menu after the real start-up: new game or continue, starting over, and the settings.</summary>
[Collection(EngineCollection.Name)]
public sealed class TitleMenuTests : IDisposable
{
    private readonly Velmora.Tests.Boot.BootHarness boot = new();
    private readonly TestGame game;

    public TitleMenuTests()
    {
        game = boot.StartToTitleMenu();
    }

    public void Dispose()
    {
        boot.Dispose();
        // Tests here switch the language on the shared Localization instance, so it is reset once
        // the game is gone; otherwise the next test could start in French or Chinese.
        Velmora.Tests.Localisation.InterfaceLanguage.Fresh();
    }

    /// <summary>
    /// Looked up on each use, because the Game scene is loaded only during a test and is loaded a
    /// second time after a restart; a stored reference would belong to the earlier scene.
    /// </summary>
    private ChatViewModel Chat => game.Find<ChatViewModel>("Game");

    /// <summary>
    /// Subtracts screen Y positions, so the result is positive when the second button has the
    /// larger Y.
    /// </summary>
    private float Distance(string upper, string lower) =>
        game.ScreenPoint(game.FindObject("MenuPanel/" + lower)).Y - game.ScreenPoint(game.FindObject("MenuPanel/" + upper)).Y;

    /// <summary>The buttons Tab visits from no focus on, in order.</summary>
    private List<string> FocusRing(int presses)
    {
        Velmora.Engine.UI.EventSystem.SetSelectedGameObject(null);
        var visited = new List<string>();
        for (int i = 0; i < presses; i++)
        {
            game.Press(Key.Tab);
            // A Tab that leaves nothing selected is recorded as an empty name, so lost focus shows
            // up as a mismatch in the compared list instead of a null failure.
            visited.Add(Velmora.Engine.UI.EventSystem.CurrentSelectedGameObject?.Name ?? "");
        }
        Velmora.Engine.UI.EventSystem.SetSelectedGameObject(null);
        return visited;
    }

    [Fact]
    public void A_new_player_is_offered_a_new_game_and_a_player_with_a_story_continues_or_starts_over_after_a_question()
    {
        // Start-up has written the new player's records by now; still nothing has been played.
        var playerFile = Path.Combine(boot.DataDir, DatabaseService.PlayerFileName);
        // The file is written while frames run, so the test waits for it before reading the label.
        // That way "New game" is checked with player records already on disk.
        game.RunUntil(() => File.Exists(playerFile), maxFrames: 600);
        Assert.True(File.Exists(playerFile));
        Assert.Equal("New game", game.Text("PlayButton/Label"));
        Assert.False(game.FindObject("MenuPanel/NewGameButton").ActiveSelf);
        // The hidden button takes no room: the settings sit right below the play button, and the keys skip it.
        float closedUp = Distance("PlayButton", "SettingsButton");
        // Six presses for five buttons: the last one must come back to PlayButton, which proves
        // that the focus wraps round.
        Assert.Equal(["PlayButton", "SettingsButton", "LanguageButton", "SavesButton", "QuitButton", "PlayButton"], FocusRing(6));

        // FocusRing has just cleared the selection, so this Enter is pressed with no button
        // focused and must still start the game.
        game.Press(Key.Enter);
        game.RunUntil(() => SceneManager.ActiveScene?.Name == "Game", maxFrames: 300);
        // At least three records have to exist before leaving, so that the single chat entry
        // expected after the restart can be told apart from a resumed chat.
        game.RunUntil(() => LocalServerService.Instance.State.RecordItems.Count >= 3, maxFrames: 60 * 30);
        game.Click("Header/MenuButton");
        game.Step(0.5);
        game.Click("MenuPanel/Card/MainMenuButton");
        game.RunUntil(() => SceneManager.ActiveScene?.Name == "MainMenu", maxFrames: 300);
        game.Step(1);

        Assert.Equal("Continue", game.Text("PlayButton/Label"));
        Assert.True(game.FindObject("MenuPanel/NewGameButton").ActiveSelf);
        // New game takes the place Settings had while it was hidden, so the gap matches the
        // earlier one to one decimal place.
        Assert.Equal(closedUp, Distance("PlayButton", "NewGameButton"), 1);
        Assert.True(Distance("PlayButton", "SettingsButton") > closedUp * 1.5f, "New game pushes the buttons below it down");
        Assert.Equal(["PlayButton", "NewGameButton", "SettingsButton", "LanguageButton", "SavesButton", "QuitButton", "PlayButton"], FocusRing(7));
        game.Click("MenuPanel/NewGameButton");
        game.Step(0.5);
        Assert.True(game.FindObject("MessageBoxYesNoPanel").ActiveSelf);
        Assert.Equal("New game", game.Text("MessageBoxYesNoPanel/Card/Title"));
        Assert.StartsWith("Start the story again from the beginning?", game.Text("MessageBoxYesNoPanel/Card/Message"));

        game.Click("MessageBoxYesNoPanel/Card/YesButton");
        game.RunUntil(() => SceneManager.ActiveScene?.Name == "Game", maxFrames: 300);
        game.RunUntil(() => Chat.ChatRecord.Count >= 1, maxFrames: 600);
        var first = AllGameData.Instance.GetSectionStartNode(0, 0)!;
        // The story begins again: the chat holds the first title card only, not the lines read before.
        Assert.Equal(first.GUID, Chat.ChatRecord[0].myNode?.GUID);
        Assert.Single(Chat.ChatRecord);
        Assert.Empty(game.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Settings_step_their_values_keep_them_in_the_preferences_follow_the_language_and_Escape_goes_back()
    {
        var screens = ScreenManagerEx.Instance!;
        game.Click("MenuPanel/SettingsButton");
        game.Step(1);
        Assert.Equal("Settings", screens.CurrentStateName);
        Assert.Equal("100%", game.Text("SettingsPanel/Card/Music/Value/Label"));

        // One click is one step: both volumes go from 100% to 80%, and notifications go to Off.
        game.Click("SettingsPanel/Card/Music/Value");
        game.Click("SettingsPanel/Card/Effects/Value");
        game.Click("SettingsPanel/Card/TextSpeed/Value");
        game.Click("SettingsPanel/Card/Notifications/Value");
        game.Step(1);
        Assert.Equal("80%", game.Text("SettingsPanel/Card/Music/Value/Label"));
        Assert.Equal("Fast", game.Text("SettingsPanel/Card/TextSpeed/Value/Label"));
        Assert.Equal("Off", game.Text("SettingsPanel/Card/Notifications/Value/Label"));
        Assert.Equal(0.8f, Prefs.GetFloat(GameSettings.MusicVolumeKey), 3);
        // The default passed here is 1, so reading 0 proves the setting was really stored; a
        // missing key would fail.
        Assert.Equal(0, Prefs.GetInt(GameSettings.NotificationsKey, 1));
        var audio = GameAudioManager.Instance!;
        Assert.Equal(0.8f, audio.MusicVolume, 3);
        Assert.Equal(0.8f, audio.EffectsVolume, 3);
        // Checks the sound source itself, so the new effects level has to reach what plays and not
        // only the manager's property.
        Assert.Equal(0.8f, game.Find<AudioSource>("GameAudioManager/sfx_button").Volume, 3);

        // The language changes while the settings panel is open, so its labels must refresh in
        // place; French also puts a space before the percent sign.
        Localization.Instance.SetLanguage(Language.FRA);
        game.Step(1);
        Assert.Equal("Musique", game.Text("SettingsPanel/Card/Music/Label"));
        Assert.Equal("80 %", game.Text("SettingsPanel/Card/Music/Value/Label"));
        Assert.Equal("Non", game.Text("SettingsPanel/Card/Notifications/Value/Label"));
        Assert.Equal("Paramètres", game.Text("SettingsPanel/Card/Title"));

        game.Press(Key.Escape);
        game.Step(1);
        Assert.Equal("Menu", screens.CurrentStateName);
    }

    [Theory]
    [InlineData("Startup.DataErrorTitle", DataPreloadTask.ErrorTitle, "Data error")]
    [InlineData("Startup.ResourceBroken", CheckPatchTask.ErrorMessage, "The game's files are damaged.\nPlease reinstall the game.")]
    [InlineData("Startup.ResourceUnreadable", DataPreloadTask.ErrorMessage, "The game's files could not be read.")]
    [InlineData("Startup.VersionErrorTitle", VerifyGameDoc.ErrorTitle, "Version error")]
    [InlineData("Startup.SaveTooNew", VerifyGameDoc.ErrorMessage, "This version of the game cannot open a save from a newer version.")]
    [InlineData("MessageBox.Ok", VerifyGameDoc.ErrorYes, "OK")]
    public void Start_up_box_texts_follow_the_language_and_the_chinese_tables_keep_the_tasks_own_text(string key, string chinese, string english)
    {
        var text = Localization.Instance;
        Assert.Equal(english, StartupBox.Text(text, key, chinese));
        text.SetLanguage(Language.CHS);
        // The text passed in is now "?", so getting the Chinese wording back proves it came from
        // the language table and not from the argument.
        Assert.Equal(chinese, StartupBox.Text(text, key, "?"));
    }

    /// <summary>
    /// The rows cover a plain step, the step to silence, the wrap from 0 to 1, and a value between
    /// steps: 0.55 gives 0.4, not 0.35, so the result lands on a multiple of a fifth.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.8f)]
    [InlineData(0.2f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(0.55f, 0.4f)]
    public void A_volume_button_steps_down_by_a_fifth_and_wraps_from_silent_to_full(float now, float next) =>
        Assert.Equal(next, SettingsViewModel.NextVolume(now), 3);
}
