using System.Runtime.CompilerServices;
using Tessary.DataBinding;
using Tessary.Platform;
using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>
/// The composition root of one running game. It says how each service of the game is made and what it is handed,
/// owns what it made (through the current <see cref="ServiceScope"/>), and goes with one reset. Components receive
/// services through <see cref="ResolvedAttribute"/> members; plain services get theirs when they are made here.
/// <para>
/// Scene components that are services (screens, the time service, the encryption service ...) register themselves
/// with the scope while they live; their providers here locate them in the loaded scenes when asked first.
/// </para>
/// </summary>
public sealed class GameSession : IDisposable
{
    private GameSession(ServiceScope services) => Services = services;

    /// <summary>The session of the current scope, made on first use.</summary>
    public static GameSession Current => ServiceScope.Current.GetOrCreate(static s => new GameSession(s));

    public ServiceScope Services { get; }

    public ClientService Client => Services.Get<ClientService>()!;
    public PlayerCharacter Player => Services.Get<PlayerCharacter>()!;
    public BagManager Bag => Services.Get<BagManager>()!;
    public LocalServerService Rules => Services.Get<LocalServerService>()!;
    public AllGameData Story => Services.Get<AllGameData>()!;
    public Localization Localization => Services.Get<Localization>()!;
    public BindingManager Bindings => Services.Get<BindingManager>()!;
    public NetworkCore Network => Services.Get<NetworkCore>()!;
    public GameDataManager GameData => Services.Get<GameDataManager>()!;

    /// <summary>
    /// Ends the running game's services (the network core, the save worker, every registered service) and starts a
    /// fresh scope: what a new process would see. The one reset tests use between games.
    /// </summary>
    public static void Reset() => ServiceScope.Reset();

    public void Dispose()
    {
        // Not disposable itself, the transport holds a socket and a thread.
        Services.Find<NetworkCore>()?.Shutdown();
    }

    [ModuleInitializer]
    internal static void Install() => ServiceScope.AddConfiguration(Configure);

    /// <summary>
    /// The providers of the game assembly's services. The lower assemblies (story, rules, protocol, framework)
    /// register theirs the same way when they load; a scope applies them all.
    /// </summary>
    internal static void Configure(ServiceScope s)
    {
        // Rules session
        s.Provide(static s => new LocalServerService(s));
        s.Provide(static s => new WriterRules(s));

        // Client
        s.Provide(static _ => new ClientService());
        s.Provide(static s => new PlayerCharacter(s));
        s.Provide(static s => new BagManager(s));
        s.Provide(static _ => GameDataManager.GetInstance());
        s.Provide(static _ => CloudStorageService.Instance);
        s.Provide(static _ => ServerManager.Instance);
        s.Provide(static _ => MasterServer.Instance);

        // Interface
        s.Provide(static s => new Localization(s));
        s.Provide(static _ => new GameSettings());
        s.Provide(static s => new StoryText(s));
        s.Provide(static _ => GameAudioManager.Instance);

        // Story screens
        s.Provide(static _ => ChatViewModel.Instance);
        s.Provide(static _ => WaitViewModel.Instance);
        s.Provide(static _ => InsaneControl.Instance);
        s.Provide(static _ => Effect.Instance);
        s.Provide(static _ => SectionViewModel.Instance);
        s.Provide(static _ => AchieveViewModel.Instance);

        // Platform
        s.Provide(static _ => new AdvertisementManager());
        s.Provide(static _ => AndroidUtility.Instance);
        s.Provide(static _ => AnalyticsManager.Instance);
        s.Provide(static _ => DummyServiceProvider.Instance);
        s.Provide(static _ => ServiceProviderManager.Instance);
        s.Provide(static _ => SocialController.Instance);
    }
}
