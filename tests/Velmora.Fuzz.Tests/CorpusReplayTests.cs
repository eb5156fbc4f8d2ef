using Velmora.Fuzz;

namespace Velmora.Fuzz.Tests;

/// <summary>
/// Replays every input the fuzzer saved (tests/fuzz-corpus/&lt;target&gt;/*) through its target: each was a finding
/// once and must now be accepted or refused the parser's own way. Seeds must be accepted, so a target that
/// refused everything could not pass for a hardened one.
/// </summary>
public class CorpusReplayTests
{
    public static TheoryData<string, string> CorpusInputs()
    {
        var data = new TheoryData<string, string>();
        foreach (var target in FuzzTargets.All)
        {
            string folder = Path.Combine(Repository.Corpus, target.Name);
            if (!Directory.Exists(folder)) continue;
            foreach (var file in Directory.GetFiles(folder, "*.bin").Order(StringComparer.Ordinal))
                data.Add(target.Name, Path.GetFileName(file));
        }
        return data;
    }

    public static TheoryData<string> TargetNames()
    {
        var data = new TheoryData<string>();
        foreach (var target in FuzzTargets.All) data.Add(target.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(CorpusInputs))]
    public void SavedInputIsHandledByTheParser(string targetName, string file)
    {
        var target = FuzzTargets.Find(targetName)!;
        var outcome = FuzzCheck.Execute(target, File.ReadAllBytes(Path.Combine(Repository.Corpus, targetName, file)));
        Assert.False(outcome.IsFinding, $"{targetName}/{file}: {outcome.Signature}: {outcome.Detail}");
    }

    [Theory]
    [MemberData(nameof(TargetNames))]
    public void EverySeedIsAccepted(string targetName)
    {
        var target = FuzzTargets.Find(targetName)!;
        Assert.NotEmpty(target.Seeds);
        foreach (var seed in target.Seeds)
        {
            var outcome = FuzzCheck.Execute(target, seed);
            Assert.True(outcome.Kind == OutcomeKind.Accepted, $"{targetName}: a seed of {seed.Length} bytes gave {outcome.Kind} {outcome.Detail}");
        }
    }

    [Fact]
    public void EveryCorpusFolderNamesATarget()
    {
        if (!Directory.Exists(Repository.Corpus)) return;
        foreach (var folder in Directory.GetDirectories(Repository.Corpus))
            Assert.NotNull(FuzzTargets.Find(Path.GetFileName(folder)));
    }
}
