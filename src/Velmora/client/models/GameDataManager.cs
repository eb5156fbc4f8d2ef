using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>Brings the client models into existence and carries the name of the scene to load next; survives scene loads.</summary>
public sealed class GameDataManager : Behaviour
{
    [Resolved] private Dependency<BagManager> bag = null!;
    [Resolved] private Dependency<PlayerCharacter> playerCharacter = null!;

    // Kept in the current service scope, so one scope reset forgets it with every other service.
    private static GameDataManager? instance { get => ServiceScope.Current.Find<GameDataManager>(); set => ServiceScope.Current.Set(value); }

    public string? NextSceneName { get; set; }

    public static GameDataManager GetInstance()
    {
        if (instance == null || instance.IsDestroyed)
        {
            instance = SceneManager.FindObjectOfType<GameDataManager>();
            if (instance == null)
            {
                var go = new GameObject(nameof(GameDataManager));
                instance = go.AddComponent<GameDataManager>();
                instance.Init();
            }
        }
        return instance;
    }

    protected override void Awake()
    {
        instance ??= this;
        if (GameObject.Transform.Parent == null) GameObject.DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void Init()
    {
        bag.Required.CreateInstance();
        playerCharacter.Required.InitInstance();
    }

    public void Cleaner()
    {
        bag.Required.ClearInstance();
        playerCharacter.Required.ClearInstance();
    }
}
