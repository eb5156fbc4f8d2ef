using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Tessary.Narrel;

namespace Velmora.Benchmarks.Saves;

/// <summary>
/// One full writing pass (player, inventory, state, version, slots and metadata) through the real service, beside
/// the raw work on the same bytes: AES-CBC, HMAC-SHA1 and one write per file (with Sync, each file synced, as the
/// anchor program tests/benchmarks/anchors/RawSaveWrite does). The worker is held back so only this thread writes.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
[MedianColumn]
public class WritingPassBenchmarks
{
    private string folder = "";
    private string rawFolder = "";
    private DatabaseService db = null!;
    private IDisposable hold = null!;
    private byte[][] plainTexts = [];
    private Aes aes = null!;
    private byte[] key = [];
    private byte[] iv = [];
    private byte[] buffer = [];

    [Params(false, true)]
    public bool Sync { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("velmora-bench-").FullName;
        rawFolder = Directory.CreateTempSubdirectory("velmora-bench-raw-").FullName;
        var settings = BenchSaves.LoadSettings();
        db = BenchSaves.Open(folder, settings);
        var state = db.FindState();
        db.UpdateCurrentStorageData(DatabaseService.AllFields);
        db.Update(db.FindStorage());
        db.UpdateAll();
        plainTexts = new object[] { db.FindPlayer(), db.FindInventory(), state, db.FindVersion(), db.FindStorage(), db.GetMetadata() }
            .Select(d => System.Text.Encoding.UTF8.GetBytes(RecordJson.ToSaveFileJson(d))).ToArray();
        Console.WriteLine("// plain text sizes: " + string.Join(",", plainTexts.Select(p => p.Length)));
        key = EncryptionService.Derive(settings.password, settings.passwordSalt, settings.keySize);
        iv = EncryptionService.Derive(BenchSaves.Device, settings.uidSalt, settings.ivSize);
        aes = Aes.Create();
        aes.Key = key;
        buffer = new byte[plainTexts.Max(p => p.Length) + 64];
        DurableFile.SyncToDisk = Sync;
        hold = db.HoldWritesForTests();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        BenchSaves.Close(db, hold, folder);
        aes.Dispose();
        Directory.Delete(rawFolder, recursive: true);
    }

    /// <summary>The real pass: serialization, encryption, tag, temporary files, renames, folder sync.</summary>
    [Benchmark]
    public void FullWritingPass()
    {
        db.Update(db.FindStorage());
        db.UpdateAll();
    }

    /// <summary>The floor: the same plain texts encrypted, tagged and written, one file each.</summary>
    [Benchmark(Baseline = true)]
    public void RawSameBytes()
    {
        for (int i = 0; i < plainTexts.Length; i++)
        {
            int n = aes.EncryptCbc(plainTexts[i], iv, buffer, PaddingMode.PKCS7);
            HMACSHA1.HashData(key, buffer.AsSpan(0, n), buffer.AsSpan(n, 20));
            using var stream = new FileStream(Path.Combine(rawFolder, i + ".bin"), FileMode.Create, FileAccess.Write, FileShare.None, 0);
            stream.Write(buffer, 0, n + 20);
            stream.Flush(Sync);
        }
    }
}
