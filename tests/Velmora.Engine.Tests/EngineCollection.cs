// The engine and the UI keep process-wide state (scenes, canvases, event system), so no two tests run at once.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Velmora.Engine.Tests;

/// <summary>Tests that start the engine share its process-wide state; other test projects copy this definition.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "Engine globals";
}
