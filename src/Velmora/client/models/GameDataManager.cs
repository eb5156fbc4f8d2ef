using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>Brings the client models into existence and carries the name of the scene to load next; survives scene loads.</summary>
public sealed class GameDataManager : Behaviour
{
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
        BagManager.Instance.CreateInstance();
        PlayerCharacter.Instance.InitInstance();
    }

    public void Cleaner()
    {
        BagManager.Instance.ClearInstance();
        PlayerCharacter.Instance.ClearInstance();
    }
}
