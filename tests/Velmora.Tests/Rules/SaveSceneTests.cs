/*
 * Starts a headless game on a scene that holds just the encryption component, writes a settings
 * file to the data folder beforehand and checks that its value is in force when a database loads
 * and writes its files.
 */
using Tessary.Narrel;
using Velmora.Engine;
using Velmora.Engine.Headless;

namespace Velmora.Tests.Rules;

/// <summary>The encryption component on a real scene: settings from the shipped file, overridden from the data folder.</summary>
[Collection(SavesCollection.Name)]
public class SaveSceneTests : IDisposable
{
    private const string SceneName = "SavesTestScene";
    private readonly string dataDir = Directory.CreateTempSubdirectory("velmora-scene-").FullName;

    public SaveSceneTests() => SceneManager.RegisterBuilder(SceneName, () => new GameObject("EncryptionService").AddComponent<EncryptionService>());

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    [Fact]
    public void TheSceneComponentReadsSettingsAndTheDataFolderFileOverridesThem()
    {
        File.WriteAllText(Path.Combine(dataDir, SaveSettings.DataFolderFileName), "{\"useEncryption\": false}");
        using (var game = TestGame.Start(SceneName, dataDir: dataDir))
        {
            var encryption = EncryptionService.Instance;
            Assert.NotNull(encryption);
            Assert.False(encryption!.UseEncryption);
            var db = DatabaseService.Instance;
            Assert.True(db.Load());
            // After Shutdown the next Instance is a new object, which the test shuts down as well
            // before the game ends.
            db.Shutdown();
            Assert.NotSame(db, DatabaseService.Instance);
            DatabaseService.Instance.Shutdown();
        }
        var file = File.ReadAllBytes(Path.Combine(dataDir, "Version.json"));
        // With encryption off the file is the plain JSON followed by HMAC_LENGTH more bytes, so
        // that tail is cut off before comparing.
        Assert.Equal("{\"saveVersion\":\"1.0.0\"}"u8.ToArray(), file[..^SaveHelper.HMAC_LENGTH]);
    }
}
