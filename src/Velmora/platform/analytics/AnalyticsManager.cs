using Velmora.Engine;

namespace Tessary.Platform;

/// <summary>
/// Facade for usage analytics: forwards each report to the current provider. Created on demand on an object of its
/// own that survives scene loads.
/// </summary>
public sealed class AnalyticsManager : Behaviour
{
    public const string ObjectName = "AnalyticsManager";

    // Kept in the current service scope, so one scope reset forgets it with every other service.
    private static AnalyticsManager? instance { get => ServiceScope.Current.Find<AnalyticsManager>(); set => ServiceScope.Current.Set(value); }

    [SerializeField] private bool enableDebug;
    [SerializeField] private AnalyticsProviderType providerType;
    private IAnalyticsProvider currentProvider = new DummyAnalyticsProvider();
    private Dictionary<Type, object> eventDictionary = new();
    private Dictionary<Type, string> cachedDictionary = new();

    public static AnalyticsManager Instance
    {
        get
        {
            if (instance == null || instance.IsDestroyed)
            {
                var go = new GameObject(ObjectName);
                instance = go.AddComponent<AnalyticsManager>();
                GameObject.DontDestroyOnLoad(go);
            }
            return instance;
        }
    }

    /// <summary>The live instance, or null; unlike <see cref="Instance"/> it creates nothing.</summary>
    internal static AnalyticsManager? Existing => instance;

    public bool EnableDebug
    {
        get => enableDebug;
        set
        {
            enableDebug = value;
            currentProvider.EnableDebug = value;
        }
    }

    public AnalyticsProviderType ProviderType { get => providerType; set => providerType = value; }

    public IAnalyticsProvider CurrentProvider => currentProvider;

    /// <summary>Replaces the provider (a later back end, or a test double).</summary>
    internal void UseProvider(IAnalyticsProvider provider) => currentProvider = provider ?? throw new ArgumentNullException(nameof(provider));

    protected override void Awake()
    {
        instance = this;
        // Only the dummy back end exists; the wanted kind selects nothing yet.
        currentProvider = new DummyAnalyticsProvider { EnableDebug = enableDebug };
        eventDictionary = new Dictionary<Type, object>();
        cachedDictionary = new Dictionary<Type, string>();
    }

    protected override void OnDisable()
    {
        if (instance == this) instance = null;
    }

    public void SendEvent(object? e)
    {
        if (e == null)
        {
            Log.Warning("event is null");
            return;
        }
        var type = e.GetType();
        if (type.IsPrimitive)
        {
            Log.Error("Invalid event type {0}", type);
            return;
        }
        currentProvider.SendEvent(e);
    }

    public void MissionStart(string missionID) => currentProvider.MissionStart(missionID);

    public void MissionCompleted(string missionID) => currentProvider.MissionCompleted(missionID);

    public void MissionFailed(string missionID, string reason) => currentProvider.MissionFailed(missionID, reason);

    public void ConsumeItem(string itemName, int consumeCount, string reason, int remainingCount) =>
        currentProvider.ConsumeItem(itemName, consumeCount, reason, remainingCount);

    public void PurchaseItem(string itemName, int count, double priceInVirtualCurrency) =>
        currentProvider.PurchaseItem(itemName, count, priceInVirtualCurrency);

    public void CurrencyRecord(string currencyName, double changeAmount, double totalAmount, bool isAdd) =>
        currentProvider.CurrencyRecord(currencyName, changeAmount, totalAmount, isAdd);

    // Reports no back end takes yet.
    public void RegisterUser(string userID) { }

    public void UserLogin(string userID) { }

    public void UserSetLevel(int level) { }

    public void SetCurrencyReward(string rewardName, double virtualAmount, string reason, double remainingAmount) { }

    public void ChargeRequest(string orderID, string iapID, double currencyAmount, string currencyType, double virtualCurrencyAmount, string paymentType) { }

    public void ChargeSuccess(string orderID) { }

    public void Reward(double virtualCurrencyAmount, string reason) { }
}
