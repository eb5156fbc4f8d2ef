using System.Runtime.CompilerServices;
using Velmora.Engine;

namespace Tessary.Narrel.Protocol;

/// <summary>How the services of this assembly are made; every new service scope applies it (see GameSession).</summary>
internal static class ProtocolServices
{
    // Runs when the assembly loads, so a scope knows these services before any of its components is created.
#pragma warning disable CA2255 // the assembly's own services, registered once at load
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() => ServiceScope.AddConfiguration(Configure);

    private static void Configure(ServiceScope s)
    {
        s.Provide(static s => new NetworkCore(s));
        s.Provide(static s => new ConnectionController(s.Get<NetworkCore>()!));
        s.Provide(static _ => new ClientNetworkService());
    }
}
