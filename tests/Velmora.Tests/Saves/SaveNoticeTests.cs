/*
 * Starts the real Start scene on a temporary save folder and checks what reaches the screen when
 * saves are unreadable or cannot be written. Both tests get their game from StartToTheMenuButton,
 * which uses the one folder for data and config, so a second start in the same test meets the
 * files left by the first. The write test then steps frames against the wall clock with RunForReal
 * until the database reports its fault, and again until it is gone.
 */
using Tessary;
using Tessary.Narrel;
using Velmora.Engine;
using Velmora.Engine.Headless;
using Velmora.Engine.UI;

namespace Velmora.Tests.Saves;

/// <summary>What the player sees of the saves in the real start scene: the moved-aside box and the fault strip.</summary>
[Collection(EngineCollection.Name)]
public sealed class SaveNoticeTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("velmora-notice-").FullName;

    public void Dispose()
    {
        // Static state outlives the test, so it is cleared here before the folder goes.
        DatabaseService.ClearUnsavedAtExitForTests();
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }

    private TestGame StartToTheMenuButton(Language? language = null)
    {
        var game = TestGame.Start("Start", dataDir: dataDir, configDir: dataDir);
        // Set after the start, so it overrides the language the start chose; null keeps that one.
        if (language is { } l) Localization.Instance.SetLanguage(l);
        game.RunUntil(() => game.FindObject("StartButton").ActiveInHierarchy, maxFrames: 300);
        return game;
    }

    /// <summary>Frames until the condition holds; the worker's retries run on real time, not the game's.</summary>
    private static void RunForReal(TestGame game, Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(15);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, "timed out");
            game.Step(1);
            Thread.Sleep(5);
        }
    }

    private static IEnumerable<string> TextsUnder(GameObject root) =>
        root.GetComponentsInChildren<Text>(includeInactive: false).Select(t => t.Value ?? "");

    [Fact]
    public void UnreadableSavesAreMovedAsideAndTheBoxSaysWhereInTheInterfaceLanguage()
    {
        // Run for its files: the game leaves Player.json in dataDir, and the read after the loop
        // throws without it.
        using (StartToTheMenuButton()) { }
        foreach (var name in new[] { "Player.json", "_Player.json" })
        {
            string path = Path.Combine(dataDir, name);
            if (!File.Exists(path)) continue;
            var bytes = File.ReadAllBytes(path);
            // Flips one bit, for example 0x41 to 0x51, so the length stays the same and the
            // content alone is wrong.
            bytes[4] ^= 0x10;
            File.WriteAllBytes(path, bytes);
        }
        // Read before the second start, which moves the damaged file away.
        var damaged = File.ReadAllBytes(Path.Combine(dataDir, "Player.json"));

        using var game = StartToTheMenuButton(Language.FRA);
        game.Step(2);
        var recovery = DatabaseService.Current!.Recovery!;
        Assert.True(recovery.NewGame);
        Assert.Equal(damaged, File.ReadAllBytes(Path.Combine(recovery.Folder, "Player.json")));
        var box = game.FindObject("MessageBoxOkPanel");
        Assert.True(box.ActiveInHierarchy);
        Assert.Contains(TextsUnder(box), t => t.StartsWith("Vos fichiers de sauvegarde", StringComparison.Ordinal) && t.Contains(recovery.Folder, StringComparison.Ordinal));
    }

    [Fact]
    public void TheStripShowsWhileWritesFailAndGoesOnceTheyWork()
    {
        using var game = StartToTheMenuButton(Language.ENU);
        var db = DatabaseService.Current!;
        // A folder where the temporary file goes makes every write of the player fail.
        var blocker = Path.Combine(dataDir, "Player.json" + DurableFile.TempSuffix);
        // The changed Gold is queued while writes are held, so the blocking folder stands before
        // the first attempt.
        using (db.HoldWritesForTests())
        {
            Assert.False(File.Exists(blocker), "a temporary file was left behind");
            Directory.CreateDirectory(blocker);
            db.FindPlayer().Gold = 3;
            db.Update(db.FindPlayer());
        }
        RunForReal(game, () => db.WriteFault != SaveFault.None);
        game.Step(2);
        var notices = SceneManager.FindObjectOfType<SaveNotices>()!;
        // A folder in the file's place is refused like a folder without write permission.
        Assert.Equal(SaveFault.ReadOnly, db.WriteFault);
        Assert.Equal("Progress can’t be saved: the save folder is read-only.", notices.NoticeText);
        Assert.True(game.FindObject(SaveNotices.NoticeName).ActiveInHierarchy);

        Directory.Delete(blocker);
        // Both parts are needed: having no fault does not show that the queued write has finished.
        RunForReal(game, () => db.WriteFault == SaveFault.None && !db.HasPendingWrites);
        game.Step(2);
        Assert.Null(notices.NoticeText);
        // Loads from disk, not from the database in memory, to show that the change made during
        // the fault was kept.
        Assert.Equal(3, SaveHelper.Load<Player>(db.PlayerPath, EncryptionService.Instance!)!.Gold);
    }
}
