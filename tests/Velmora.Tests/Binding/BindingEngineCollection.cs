namespace Velmora.Tests.Binding;

/// <summary>Binding tests that drive the process-wide engine (scenes, lifecycle) never run beside other tests.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BindingEngineCollection
{
    public const string Name = "Binding with engine";
}
