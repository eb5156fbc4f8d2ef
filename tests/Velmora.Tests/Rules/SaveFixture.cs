/*
 * Gives save tests a temporary folder, fixed encryption settings and a shared collection. Classes
 * that carry the collection's name run one after another and not beside other collections.
 * SaveFolder creates the directory and the encryption service, and each Open or Start puts a new
 * DatabaseService over both, so a second call acts like a restart on the same files.
 */
using Tessary.Narrel;
using Velmora.Engine;

namespace Velmora.Tests.Rules;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SavesCollection
{
    public const string Name = "Saves";
}

/// <summary>A temporary data folder and an encryption component with test settings.</summary>
public sealed class SaveFolder : IDisposable
{
    public static readonly SaveSettings Settings = new()
    {
        password = "test-password", passwordSalt = "test-salt", uidSalt = "test-uid-salt", keySize = 16, ivSize = 16, useEncryption = true,
    };

    public const string DeviceId = "test-device";

    public SaveFolder()
    {
        Path = Directory.CreateTempSubdirectory("velmora-saves-").FullName;
        Encryption = CreateEncryption(Settings);
    }

    public string Path { get; }
    public EncryptionService Encryption { get; }

    public static EncryptionService CreateEncryption(SaveSettings settings)
    {
        // The service is a component, so it is created by adding it to a game object, then
        // configured before it is handed out.
        var encryption = new GameObject("EncryptionService").AddComponent<EncryptionService>();
        encryption.Configure(settings, DeviceId);
        return encryption;
    }

    public DatabaseService Open() => new(Path, Encryption);

    /// <summary>A service over this folder after Load(); the result of Load() in <paramref name="created"/>.</summary>
    public DatabaseService Start(out bool created)
    {
        var db = Open();
        created = db.Load();
        return db;
    }

    /// <summary>
    /// Inside this class File and Path mean its own members, so the System.IO types need their full
    /// names.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>The JSON text inside a protected file.</summary>
    public string ReadJson(string name)
    {
        var bytes = System.IO.File.ReadAllBytes(File(name));
        // The last HMAC_LENGTH bytes are the authentication code and must be cut off, as only the
        // bytes before them are encrypted text.
        return Encryption.DecryptString(bytes[..^SaveHelper.HMAC_LENGTH]);
    }

    public void Dispose()
    {
        // An IOException, such as from a file still open, must not fail a test that has already
        // finished.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
