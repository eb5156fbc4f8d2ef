/*
 * Measures CreatePatch on two document packages, once with differences and once without. Setup
 * seeds a state and a player, packages them as the server's copy, changes both and packages them
 * again as the local copy. Both benchmarks only read these packages and copy the second argument
 * on every call, so the copying is part of the measured time.
 */
using BenchmarkDotNet.Attributes;
using Tessary.Narrel;
using Velmora.Engine;

namespace Velmora.Benchmarks.Cloud;

/// <summary>
/// One diff-mode sync's work on the worker: the patches of a long chapter's save against the server's copy after
/// one more seen line, and the same with nothing changed (the common case between saves).
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
[MedianColumn]
public class CloudPatchBenchmarks
{
    private CloudStorageService service = null!;
    private CloudDocumentPackage server = null!;
    private CloudDocumentPackage local = null!;

    [GlobalSetup]
    public void Setup()
    {
        service = new GameObject("CloudStorageService").AddComponent<CloudStorageService>();
        var state = new State();
        for (int i = 0; i < 300; i++) state.AddRecordItem(1000 + i);
        for (int i = 0; i < 20; i++) state.AddAchieveItem("achievement_" + i);
        var player = new Player { Insane = 40, CurrentSection = 2 };
        // Must come before the two edits below: both packages are made from the same player and
        // state objects, and the edits are what sets them apart.
        server = Package(player, state, 10);
        state.AddRecordItem(5000);
        player.Insane = 42;
        local = Package(player, state, 11);
    }

    /// <summary>
    /// Only player and state take docVersion; inventory and version are built afresh with fixed
    /// numbers, so they match in both packages.
    /// </summary>
    private static CloudDocumentPackage Package(Player player, State state, int docVersion)
    {
        static CloudDocument Doc(object value, int v)
        {
            var data = RecordJson.ToEmbeddedJson(value);
            return new CloudDocument { data = data, hash = DatabaseService.Md5Hex(data), docVersion = v };
        }
        return new CloudDocumentPackage
        {
            player = Doc(player, docVersion), inventory = Doc(new Inventory(), 3), state = Doc(state, docVersion),
            version = Doc(new Tessary.Narrel.Version { saveVersion = Tessary.Narrel.Version.CurrentVersion }, 1),
        };
    }

    [Benchmark]
    public CloudPatchPackage PatchAfterOneLine() => service.CreatePatch(server, CloudDocumentHelper.Copy(local));

    [Benchmark]
    public CloudPatchPackage PatchUnchanged() => service.CreatePatch(server, CloudDocumentHelper.Copy(server));
}
