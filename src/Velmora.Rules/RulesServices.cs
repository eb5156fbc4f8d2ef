using System.Runtime.CompilerServices;
using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>How the services of this assembly are made; every new service scope applies it (see GameSession).</summary>
internal static class RulesServices
{
    // Runs when the assembly loads, so a scope knows these services before any of its components is created.
#pragma warning disable CA2255 // the assembly's own services, registered once at load
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() => ServiceScope.AddConfiguration(Configure);

    private static void Configure(ServiceScope s)
    {
        s.Provide(static _ => new DataManager());
        s.Provide(static s => new GameDataSet(s));
        s.Provide(static _ => EncryptionService.Instance);
        s.Provide(static _ => TimeService.Instance);
        s.Provide(static s => new DatabaseService(AppInfo.PersistentDataPath,
            s.Get<EncryptionService>() ?? throw new InvalidOperationException("EncryptionService must exist before the database is created"))
        {
            Data = s.Get<DataManager>(),
        });
    }
}
