namespace Velmora.Fuzz;

/// <summary>
/// One parser under test. <see cref="Run"/> feeds it an input and returns true when the input was accepted, false
/// when the parser refused it the way its callers expect; any exception escaping <see cref="Run"/> is a finding.
/// </summary>
public sealed class FuzzTarget(string name, string summary, Func<IReadOnlyList<byte[]>> seeds, Func<byte[], bool> run,
    IReadOnlyList<byte[]>? dictionary = null)
{
    public string Name { get; } = name;
    public string Summary { get; } = summary;

    /// <summary>Valid inputs built from shipped content or the game's own encoders; every one must be accepted.</summary>
    public IReadOnlyList<byte[]> Seeds => seeds();

    /// <summary>Tokens worth splicing into this target's inputs (format keywords, hostile numbers).</summary>
    public IReadOnlyList<byte[]> Dictionary { get; } = dictionary ?? [];

    public bool Run(byte[] input) => run(input);
}

/// <summary>An input broke a rule the parser promises beyond not throwing (for example it accepted a value it must refuse).</summary>
public sealed class FuzzContractException(string message) : Exception(message);
