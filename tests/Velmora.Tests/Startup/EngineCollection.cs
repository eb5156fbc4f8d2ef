namespace Velmora.Tests;

/// <summary>Tests that start the engine share its process-wide state (scenes, clock, registry), so they never run in parallel.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "Engine globals";
}
