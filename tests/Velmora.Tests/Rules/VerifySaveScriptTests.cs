/*
 * Writes saves with the database service for three key sizes, then runs a shell script over the
 * files to check and decrypt them outside the game's code. Run starts the script and returns its
 * exit code and both outputs, which the test compares with the values it saved. One changed byte
 * must be refused, and a different device id must spoil just the start of the text. NeedsToolsFact
 * skips the test where openssl or python3 is missing.
 */
using System.Diagnostics;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tessary.Narrel;
using Velmora.Engine;

namespace Velmora.Tests.Rules;

/// <summary>A fact that is skipped, with the reason, when a command-line tool it needs is not installed.</summary>
public sealed class NeedsToolsFactAttribute : FactAttribute
{
    /// <summary>
    /// Searches the PATH folders for a file of exactly that name. With only python3 missing the
    /// reason reads "needs python3 on PATH"; with none missing Skip stays unset and the test runs.
    /// </summary>
    public NeedsToolsFactAttribute(params string[] tools)
    {
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator);
        var missing = tools.Where(t => !path.Any(dir => File.Exists(Path.Combine(dir, t)))).ToArray();
        if (missing.Length > 0) Skip = "needs " + string.Join(" and ", missing) + " on PATH";
    }
}

/// <summary>Checks written saves with tools that share no code with the game: python's PBKDF2 and HMAC, openssl's AES.</summary>
[Collection(SavesCollection.Name)]
public class VerifySaveScriptTests : IDisposable
{
    private readonly string temp = Directory.CreateTempSubdirectory("velmora-verify-").FullName;

    public void Dispose() => Directory.Delete(temp, recursive: true);

    private static string Script => Path.Combine(Directory.GetParent(ContentPaths.Root)!.FullName, "tools", "verify_save.sh");

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Script);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Standard output is read in the background while standard error is read here; reading
        // them one after the other could block for good once the script fills the pipe that is not
        // being read.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEnd();
        if (!process.WaitForExit(60_000)) { process.Kill(); throw new TimeoutException("verify_save.sh hung"); }
        return (process.ExitCode, stdout.Result, stderr);
    }

    [NeedsToolsFact("openssl", "python3")]
    public void WrittenSavesVerifyAndDecryptWithIndependentTools()
    {
        // The three AES key lengths, in bytes.
        foreach (int keySize in new[] { 16, 24, 32 })
        {
            var settings = new SaveSettings { password = "pw-" + keySize, passwordSalt = "salt", uidSalt = "uid", keySize = keySize, ivSize = 16 };
            var settingsFile = Path.Combine(temp, $"settings{keySize}.json");
            File.WriteAllText(settingsFile, JsonConvert.SerializeObject(settings));
            var dir = Path.Combine(temp, "data" + keySize);
            // The service is disposed before the files are read, since Update only hands a
            // document to the writer.
            using (var db = new DatabaseService(dir, SaveFolder.CreateEncryption(settings)))
            {
                db.Load();
                db.FindPlayer().Gold = 1234;
                db.FindState().AddAchieveItem("seen");
                db.UpdateAll();
                db.Update(db.FindStorage());
                db.UpdateAll(); // now every document has a backup too
            }
            foreach (var file in Directory.GetFiles(dir))
            {
                var checkedFile = Run(file, "--settings", settingsFile, "--device-id", SaveFolder.DeviceId);
                Assert.True(checkedFile.Code == 0, Path.GetFileName(file) + ": " + checkedFile.Err);
                JObject.Parse(checkedFile.Out);
            }
            // Six documents with one backup apiece, counted before Tampered.json adds a file to
            // the folder.
            Assert.Equal(12, Directory.GetFiles(dir).Length);

            var player = Run(Path.Combine(dir, "Player.json"), "--settings", settingsFile, "--device-id", SaveFolder.DeviceId);
            Assert.True(player.Code == 0, player.Err);
            Assert.Equal(1234, JObject.Parse(player.Out)["Gold"]!.Value<long>());
            var state = Run(Path.Combine(dir, "State.json"), "--settings", settingsFile, "--device-id", SaveFolder.DeviceId);
            Assert.Equal("Completed", JObject.Parse(state.Out)["AchieveItems"]!["seen"]!["State"]!.Value<string>());

            var tampered = Path.Combine(dir, "Tampered.json");
            var bytes = File.ReadAllBytes(Path.Combine(dir, "Player.json"));
            // One flipped bit is enough to break the tag, and the script must stop there with exit
            // code 1.
            bytes[5] ^= 1;
            File.WriteAllBytes(tampered, bytes);
            var refused = Run(tampered, "--settings", settingsFile, "--device-id", SaveFolder.DeviceId);
            Assert.Equal((1, "tag mismatch"), (refused.Code, refused.Err.Trim()));

            var otherDevice = Run(Path.Combine(dir, "Player.json"), "--settings", settingsFile, "--device-id", "another-device");
            // The tag still matches (the key does not depend on the device) but the first block decrypts to garbage.
            Assert.Equal(0, otherDevice.Code);
            // A wrong start vector in CBC mode changes the first 16 bytes only, so the opening
            // field name is lost while the later Gold field stays readable.
            Assert.DoesNotContain("{\"UserID\"", otherDevice.Out, StringComparison.Ordinal);
            Assert.Contains("\"Gold\":1234", otherDevice.Out, StringComparison.Ordinal);
        }
    }
}
