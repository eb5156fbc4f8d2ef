/*
 * Writes saves at chosen positions, loads them again through a normal game start and checks where
 * the repair puts the player. The constructor copies the game content into the temporary folder
 * and adds a redirect record there, so the shipped content is not touched. SaveAt starts a driver,
 * edits the live player and state, saves and closes; a second driver on the same folder then loads
 * and repairs that save. Results are read from the client's player model, the rules' state and
 * SaveRepairReport.
 */
using Tessary;
using Tessary.Narrel;
using Tessary.Platform;
using Velmora.Engine;
using Velmora.Engine.Headless;
using Velmora.Engine.UI;
using Velmora.Tests.Rules;

namespace Velmora.Tests.Game;

/// <summary>
/// Saves made before a story update, loaded through the real start of the rules: positions on removed lines move to
/// their recorded replacement, positions on lines nothing knows restart at a safe point, and play goes on.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class SaveRedirectTests : IDisposable
{
    // 1000999 was "removed" and resumes at 1000005; 1000998 is in neither the story nor the record.
    private const int Removed = 1000999, Replacement = 1000005, Unknown = 1000998, Line = 1000003, ChapterStart = 1000000,
        SecondPassage = 1000100;

    private readonly SaveFolder folder = new();
    private readonly string content;

    public SaveRedirectTests()
    {
        GameSession.Reset();
        SystemUtility.Use(new RecordingUtility());
        // The copy lives inside the save folder, so disposing that folder removes it as well.
        content = Path.Combine(folder.Path, "content-copy");
        CopyTree(ContentPaths.Root, content);
        // Doubled braces are literal in an interpolated string, so the text written is
        // {"removed":{"1000999":1000005}}. It must exist before a driver loads the content.
        File.WriteAllText(Path.Combine(content, "Assets/Resources/Narrel/NodeRedirects.bytes"),
            $"{{\"removed\":{{\"{Removed}\":{Replacement}}}}}");
    }

    public void Dispose()
    {
        GameSession.Reset();
        SystemUtility.Use(null);
        DatabaseService.ClearUnsavedAtExitForTests();
        folder.Dispose();
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from))
        {
            // Fonts are linked instead of copied, which saves the time and space of duplicating
            // them for each test.
            if (Path.GetFileName(dir) == "fonts") Directory.CreateSymbolicLink(Path.Combine(to, "fonts"), dir);
            else CopyTree(dir, Path.Combine(to, Path.GetFileName(dir)));
        }
    }

    /// <summary>
    /// Each call gives a new driver on the same folder, content and seed, so drivers run one after
    /// another share one save.
    /// </summary>
    private StoryDriver Driver() => new(new StoryDriverOptions { DataDir = folder.Path, ContentRoot = content, Seed = 4 });

    /// <summary>A save standing where <paramref name="edit"/> puts it, written the way the game writes one.</summary>
    private void SaveAt(Action<Player, State> edit)
    {
        // The driver is disposed when the method returns, so the save is written and closed before
        // the test opens it with the next driver.
        using var driver = Driver();
        driver.Start();
        var rules = GameSession.Current.Rules;
        edit(rules.Player, rules.State);
        rules.SavePlayer();
        rules.SaveState();
    }

    /// <summary>
    /// Equal current and next nodes mean a sleep, and ChoiceNode as next means open answers. In
    /// both, a removed current line is reset to 0 and its replacement becomes the next line, so
    /// that line is played afresh. An unknown next line falls back to the return node, 1000008 in
    /// these cases, and to the passage start 1000000 if that is unknown too.
    /// </summary>
    public static TheoryData<string, int, int, int, int, int, int, int, bool> Cases => new()
    {
        // case, saved current, next, return  ->  expected current, next, return, passage, whether a line was lost
        { "next line removed", Line, Removed, ChapterStart, Line, Replacement, ChapterStart, 0, false },
        { "sleep on a removed line", Removed, Removed, ChapterStart, 0, Replacement, ChapterStart, 0, false },
        { "answers of a removed line open", Removed, Config.ChoiceNode, ChapterStart, 0, Replacement, ChapterStart, 0, false },
        { "return node removed", Line, Line + 1, Removed, Line, Line + 1, Replacement, 0, false },
        { "next line unknown", Line, Unknown, Line + 5, Line, Line + 5, Line + 5, 0, true },
        { "answers of an unknown line open", Unknown, Config.ChoiceNode, Line + 5, 0, Line + 5, Line + 5, 0, true },
        { "next line and return node unknown", Line, Unknown, Unknown, Line, ChapterStart, ChapterStart, 0, true },
        // A sleep whose line nothing knows ends: the next passage starts.
        { "sleep on an unknown line", Unknown, Unknown, ChapterStart, Unknown, SecondPassage, SecondPassage, 1, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ALoadedSaveResumesAtTheReplacementOrASafePointAndPlaysOn(string name, int current, int next, int returnNode,
        int expectCurrent, int expectNext, int expectReturn, int expectPassage, bool lost)
    {
        SaveAt((player, _) =>
        {
            player.CurrentNode = current;
            player.NextNode = next;
            player.ReturnNode = returnNode;
            player.StartTime = TimeUtility.Now();
        });

        using var driver = Driver();
        driver.Start();
        var report = GameSession.Current.Rules.SaveRepairReport!;
        Assert.True(report.Changed, name);
        // The message depends on the worst outcome: one lost line selects the lost text, while a
        // save with redirects alone gets the moved text.
        Assert.Equal(lost ? SaveRepair.LostKey : SaveRepair.MovedKey, report.MessageKey);
        // The client's model, fed by the rules' pushes, is where the chat screen starts.
        Assert.Equal((expectCurrent, expectNext, expectReturn), (driver.Player.CurrentNode, driver.Player.NextNode, driver.Player.ReturnNode));
        Assert.Equal(expectPassage, driver.Player.CurrentPassage);

        var result = new StoryDriver(new StoryDriverOptions { DataDir = folder.Path, ContentRoot = content, Seed = 4, MaxLines = 15 });
        // The first driver is disposed before Run is called, so the two do not play on the same
        // save at once.
        driver.Dispose();
        using (result)
        {
            var played = result.Run();
            // Reaching the full limit of 15 lines shows that the repaired position leads on into
            // the story and is not a dead end.
            Assert.Equal(15, played.LinesReported);
        }

        // The repaired position was written: the next start finds nothing to repair.
        using var again = Driver();
        again.Start();
        Assert.False(GameSession.Current.Rules.SaveRepairReport!.Changed);
    }

    /// <summary>
    /// Passage 1 exists and starts at 1000100, so the player restarts there. Passage 7 does not, so
    /// the player goes to the chapter's start in passage 0.
    /// </summary>
    [Theory]
    [InlineData(1, 1000100, 1)]
    [InlineData(7, ChapterStart, 0)] // a passage the chapter does not have
    public void WithoutAReturnNodeALostPlaceStartsItsPassageOverElseTheChapter(int passage, int expectNext, int expectPassage)
    {
        SaveAt((player, _) =>
        {
            player.CurrentPassage = passage;
            player.CurrentNode = 1000105;
            player.NextNode = Unknown;
            // Making the return node unknown as well rules out the first fallback and forces the
            // choice of a passage start.
            player.ReturnNode = Unknown;
        });

        using var driver = Driver();
        driver.Start();
        Assert.Equal((expectNext, expectNext, expectPassage), (driver.Player.NextNode, driver.Player.ReturnNode, driver.Player.CurrentPassage));
    }

    [Fact]
    public void RememberedChoicesOnRemovedLinesMoveAndUnknownOnesAndGoneHistoryAreDropped()
    {
        SaveAt((_, state) =>
        {
            state.AddChoiceItem(Removed);
            state.AddChoiceItem(Unknown);
            state.AddChoiceItem(Line);
            state.AddRecordItem(Unknown);
        });

        using var driver = Driver();
        driver.Start();
        var state = GameSession.Current.Rules.State;
        // Removed became 1000005, Line stayed 1000003 and Unknown was dropped, which leaves two
        // keys.
        Assert.Equal([Line, Replacement], state.ChoiceItems.Keys.Order());
        Assert.DoesNotContain(Unknown, state.RecordItems.Keys);
        var report = GameSession.Current.Rules.SaveRepairReport!;
        // Unknown was in both the choices and the history, yet a single loss is counted.
        Assert.Equal((1, 1), (report.Redirected, report.Lost));
    }

    [Fact]
    public void ThePlayerIsToldInTheInterfaceLanguage()
    {
        SaveAt((player, _) => player.NextNode = Removed);
        // Clears the session left by the saving driver, so the game below builds its own from the
        // files in the folder.
        GameSession.Reset();

        using var game = TestGame.Start("Start", dataDir: folder.Path, configDir: folder.Path, contentRoot: content);
        // The language is chosen before waiting for the message box, whose text is then expected
        // in German.
        Localization.Instance.SetLanguage(Language.DEU);
        game.RunUntil(() => game.FindObject("MessageBoxOkPanel") is { ActiveInHierarchy: true }, maxFrames: 600);
        var box = game.FindObject("MessageBoxOkPanel");
        // Inactive children are skipped, so only texts the player can see are compared.
        var texts = box.GetComponentsInChildren<Text>(includeInactive: false).Select(t => t.Value ?? "").ToList();
        Assert.Contains("Die Geschichte wurde aktualisiert", texts);
        // Only the opening words are matched, which leaves the rest of the message free to change.
        Assert.Contains(texts, t => t.StartsWith("Eine Zeile, die du erreicht hattest", StringComparison.Ordinal));
    }
}
