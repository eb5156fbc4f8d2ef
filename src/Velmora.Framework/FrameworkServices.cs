using System.Runtime.CompilerServices;
using Velmora.Engine;
using Tessary;

namespace Tessary.DataBinding;

/// <summary>How the services of this assembly are made; every new service scope applies it (see GameSession).</summary>
internal static class FrameworkServices
{
    // Runs when the assembly loads, so a scope knows these services before any of its components is created.
#pragma warning disable CA2255 // the assembly's own services, registered once at load
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() => ServiceScope.AddConfiguration(Configure);

    private static void Configure(ServiceScope s)
    {
        s.Provide(static _ => new BindingManager());
        s.Provide(static _ => new ValueConverterProvider());
        s.Provide(static _ => ScreenManagerEx.Instance);
        s.Provide(static _ => ScreenManager.Instance);
        s.Provide(static _ => MessageBoxManager.Instance);
        s.Provide(static _ => ViewPoolManager.Instance);
        s.Provide(static _ => ParticleClipperManager.Instance);
    }
}
