/*
 * Boots the real start scene with a temporary folder acting as the cloud and checks the package
 * file written there against the live documents. One test follows a save into the folder; the
 * other puts a newer copy there, restarts over the same saves and answers the conflict box both
 * ways. The folder is passed through the static CloudFolderSync.CommandLineFolder, which has to be
 * set before boot.Start. Uploads happen on a worker thread, so the tests poll with
 * RunUntilMirrored instead of counting frames.
 */
using Newtonsoft.Json;
using Tessary.Narrel;
using Velmora.Engine;
using Velmora.Tests.Boot;
using Velmora.Tests.Localisation;

namespace Velmora.Tests.Cloud;

/// <summary>The real start scene with a cloud folder chosen: the folder mirrors the saves and a newer copy there asks first.</summary>
[Collection(EngineCollection.Name)]
public sealed class CloudFolderBootTests : IDisposable
{
    private readonly string cloud = Directory.CreateTempSubdirectory("velmora-cloudfolder-").FullName;
    private BootHarness boot = new();

    /// <summary>
    /// Field initialisers run before this body, so the folder already exists here, and the static
    /// is set before a test starts the game.
    /// </summary>
    public CloudFolderBootTests()
    {
        InterfaceLanguage.Fresh();
        CloudFolderSync.CommandLineFolder = cloud;
    }

    /// <summary>
    /// The static is cleared so that later tests do not sync to this folder. The game stops before
    /// the folder is deleted, and a file still in use does not fail the test.
    /// </summary>
    public void Dispose()
    {
        CloudFolderSync.CommandLineFolder = null;
        boot.Dispose();
        try { Directory.Delete(cloud, recursive: true); } catch (IOException) { }
    }

    private string PackagePath => Path.Combine(cloud, FolderCloudStorage.PackageFileName);

    private CloudDocumentPackage? Cloud() =>
        File.Exists(PackagePath) ? JsonConvert.DeserializeObject<CloudDocumentPackage>(File.ReadAllText(PackagePath)) : null;

    /// <summary>
    /// The order is player, inventory, state, version. LocalCounters must keep the same order,
    /// because the two arrays are compared by position.
    /// </summary>
    private static int[] Counters(CloudDocumentPackage p) => [p.player.docVersion, p.inventory.docVersion, p.state.docVersion, p.version.docVersion];

    private static int[] LocalCounters()
    {
        var m = DatabaseService.Instance.GetMetadata();
        return [m.playerDocVersion, m.inventoryDocVersion, m.stateDocVersion, m.versionDocVersion];
    }

    /// <summary>
    /// Steps frames until the folder's copy equals the live documents, counters included. The upload runs on the sync
    /// worker, so the limit is wall time, with a short pause after each frame.
    /// </summary>
    private bool RunUntilMirrored(Func<CloudDocumentPackage, bool>? also = null)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < until)
        {
            boot.Game.Step(1);
            var copy = Cloud();
            var local = DatabaseService.Instance.CreateDocumentPackage();
            // All four counters must match, but only the player and state texts are compared. A
            // caller that has just saved passes a further condition, since the folder may still
            // match from before.
            if (copy != null && (also == null || also(copy)) && Counters(copy).SequenceEqual(Counters(local))
                && SameJson(copy.player.data, local.player.data) && SameJson(copy.state.data, local.state.data)) return true;
            Thread.Sleep(5);
        }
        return false;
    }

    /// <summary>
    /// Compares parsed JSON, so spacing does not matter. A missing text on either side counts as
    /// different, even when both are missing.
    /// </summary>
    private static bool SameJson(string? a, string? b) =>
        a != null && b != null && Newtonsoft.Json.Linq.JToken.DeepEquals(Newtonsoft.Json.Linq.JToken.Parse(a), Newtonsoft.Json.Linq.JToken.Parse(b));

    /// <summary>Quits and starts again over the same save files.</summary>
    private void RestartGame()
    {
        // The saves are parked in a folder of their own, because the old harness is disposed
        // before the new one and its data folder exist. They are copied in before the caller
        // starts the game.
        string saves = Directory.CreateTempSubdirectory("velmora-saves-").FullName;
        DatabaseService.Instance.SaveDocuments(); // what quitting writes
        CopySaves(boot.DataDir, saves);
        boot.Dispose();
        boot = new BootHarness();
        CopySaves(saves, boot.DataDir);
        Directory.Delete(saves, recursive: true);
    }

    [Fact]
    public void EverySaveIsMirroredToTheFolder()
    {
        boot.Start();
        Assert.True(boot.RunToStartButton());
        Assert.True(RunUntilMirrored(), "the first start uploads the whole save");
        var first = Counters(Cloud()!);

        var rules = LocalServerService.Instance;
        // Picks a value that surely differs from the current one: 33, or 34 when it is already 33.
        int insane = rules.Player.Insane == 33 ? 34 : 33;
        rules.Player.Insane = insane;
        rules.SavePlayer();

        Assert.True(RunUntilMirrored(also: c => c.player.docVersion > first[0]), "the save reached the folder as a patch");
        var after = Cloud()!;
        Assert.True(after.player.docVersion > first[0]);
        Assert.Equal(insane, (int)Newtonsoft.Json.Linq.JObject.Parse(after.player.data!)["Insane"]!);
        Assert.Equal(DatabaseService.Md5Hex(after.player.data!), after.player.hash);
    }

    [Theory]
    [InlineData("YesButton")]
    [InlineData("NoButton")]
    public void ANewerCloudCopyShowsTheConflictBox(string answer)
    {
        // A first machine plays and mirrors; then the folder gets a copy from "another machine", three saves ahead.
        boot.Start();
        Assert.True(boot.RunToStartButton());
        Assert.True(RunUntilMirrored());
        var rules = LocalServerService.Instance;
        var package = DatabaseService.Instance.CreateDocumentPackage();
        var remote = Cloud()!;
        int cloudInsane = rules.Player.Insane == 77 ? 78 : 77;
        // The value is replaced in the raw text, which does nothing if the pattern is not found;
        // the NotEqual check after it catches that.
        remote.player.data = remote.player.data!.Replace($"\"Insane\":{rules.Player.Insane}", $"\"Insane\":{cloudInsane}", StringComparison.Ordinal);
        Assert.NotEqual(package.player.data, remote.player.data);
        // The hash must belong to the changed text, or the download would be refused before the
        // conflict box could appear.
        remote.player.hash = DatabaseService.Md5Hex(remote.player.data);
        // Moving all four counters makes the copy newer in every document. The changed object also
        // stays in memory as the reference for the checks at the end.
        foreach (var doc in new[] { remote.player, remote.inventory, remote.state, remote.version }) doc.docVersion += 3;
        File.WriteAllText(PackagePath, JsonConvert.SerializeObject(remote));

        // The same save folder starts again on this machine.
        RestartGame();
        var game = boot.Start();
        game.RunUntil(() => game.FindObject("MessageBoxYesNoPanel").ActiveSelf, maxFrames: 600);
        Assert.True(game.FindObject("MessageBoxYesNoPanel").ActiveSelf, "the conflict box is shown");
        game.Step(2);
        Assert.Equal("Newer cloud save", game.Text("MessageBoxYesNoPanel/Card/Title"));
        Assert.Equal("Use cloud", game.Text("MessageBoxYesNoPanel/Card/YesButton/Label"));

        game.Click("MessageBoxYesNoPanel/Card/" + answer);
        Assert.True(boot.RunToStartButton(900), "start-up goes on after the answer");
        Assert.True(RunUntilMirrored());

        var kept = LocalServerService.Instance.Player.Insane;
        // Taking the cloud copy may leave the counters equal to the cloud's or above them after
        // further saves. Keeping the local save must put each one strictly above, or the cloud
        // copy would still be as new as the local one.
        if (answer == "YesButton")
        {
            Assert.Equal(cloudInsane, kept);
            Assert.All(LocalCounters().Zip(Counters(remote)), p => Assert.True(p.First >= p.Second, "the cloud's counters were taken"));
        }
        else
        {
            Assert.NotEqual(cloudInsane, kept);
            Assert.All(LocalCounters().Zip(Counters(remote)), p => Assert.True(p.First > p.Second, "local counters pass the cloud's"));
        }
    }

    private static void CopySaves(string from, string to)
    {
        // Temporary files are left out, so only finished saves move to the next run.
        foreach (var file in Directory.GetFiles(from).Where(f => !f.EndsWith(".tmp", StringComparison.Ordinal))) File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
    }
}
