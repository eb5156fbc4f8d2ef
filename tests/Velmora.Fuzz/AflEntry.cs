namespace Velmora.Fuzz;

/// <summary>
/// The same targets for coverage-guided fuzzing: AFL starts this process once and feeds inputs through the fork
/// server; a finding is rethrown so AFL sees a crash. The game assembly must be instrumented first (see README).
/// </summary>
public static class AflEntry
{
    /// <remarks>
    /// Nothing of the instrumented assembly may run before the fork server has mapped the coverage map, so the
    /// target is looked up inside the first input's call.
    /// </remarks>
    public static void Run(string targetName)
    {
        FuzzTarget? target = null;
        SharpFuzz.Fuzzer.OutOfProcess.Run(stream =>
        {
            target ??= FuzzTargets.Find(targetName) ?? throw new ArgumentException("no target " + targetName, nameof(targetName));
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            var outcome = FuzzCheck.Execute(target, copy.ToArray());
            if (outcome.IsFinding) throw new FuzzContractException(outcome.Signature + ": " + outcome.Detail);
        });
    }

    /// <summary>Writes the target's seeds as AFL's starting inputs.</summary>
    public static void WriteSeeds(FuzzTarget target, string folder)
    {
        ArgumentNullException.ThrowIfNull(target);
        Directory.CreateDirectory(folder);
        int i = 0;
        foreach (var seed in target.Seeds) File.WriteAllBytes(Path.Combine(folder, $"seed-{i++:D3}.bin"), seed);
    }
}
