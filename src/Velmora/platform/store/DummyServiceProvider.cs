using System.Globalization;
using Newtonsoft.Json;
using Velmora.Engine;

namespace Tessary.Platform;

/// <summary>
/// The store stand-in: every purchase succeeds one frame after it was asked for, prices are the products' default
/// prices in dollars. Lives on an object of its own that survives scene loads.
/// </summary>
public sealed class DummyServiceProvider : Behaviour, IServiceProvider
{
    public const string ObjectName = "DummyServiceProvider";
    public const string CurrencyCode = "USD";

    // Kept in the current service scope, so one scope reset forgets it with every other service.
    private static DummyServiceProvider? instance { get => ServiceScope.Current.Find<DummyServiceProvider>(); set => ServiceScope.Current.Set(value); }

    private IServiceProviderListener? listener;
    private ProductDataCollection? productCollection;
    private Action? pendingAction;
    [SerializeField] private bool enableDebug;

    public static DummyServiceProvider Instance
    {
        get
        {
            if (instance == null || instance.IsDestroyed) instance = CreateInstance();
            return instance;
        }
    }

    public static DummyServiceProvider CreateInstance()
    {
        var go = new GameObject(ObjectName);
        return go.AddComponent<DummyServiceProvider>();
    }

    public bool EnableDebug { get => enableDebug; set => enableDebug = value; }

    public bool IsReady => true;

    protected override void Awake()
    {
        if (instance == null || instance.IsDestroyed) instance = this;
        Log.Info("Created DummyServiceProvider");
        GameObject.DontDestroyOnLoad(GameObject);
    }

    public void Initialize() { }

    public bool CanPurchase(string productID) => true;

    public void Setup(IServiceProviderListener listener, ProductDataCollection products)
    {
        this.listener = listener;
        productCollection = products;
    }

    public void Purchase(PurchaseArgs args)
    {
        var target = listener;
        if (target == null)
        {
            Log.Warning("Listener is null");
            return;
        }
        if (enableDebug) Log.Info("DummyStore purchase product {0}", JsonConvert.SerializeObject(args));
        // One answer per frame: a second purchase before the next frame replaces the first.
        pendingAction = () => target.OnPurchaseSucceeded(args);
    }

    protected override void Update()
    {
        var action = pendingAction;
        if (action == null) return;
        pendingAction = null;
        action();
    }

    public void RestorePurchases() { }

    public void RateGame() { }

    public void ShowForum() { }

    public void StartRecord() { }

    public void StopRecording() { }

    public string? GetLocalizedPriceString(string productID)
    {
        var product = Find(productID);
        return product == null ? null : string.Format(CultureInfo.InvariantCulture, "$ {0:F2}", product.defaultPrice);
    }

    public string GetLocalizedCurrencyCode(string productID)
    {
        Find(productID);
        return CurrencyCode;
    }

    public decimal? GetLocalizedPrice(string productID) => Find(productID)?.defaultPrice;

    public void ExitGame() => AppInfo.Quit();

    private ProductData? Find(string productID)
    {
        if (productCollection != null) return productCollection.GetProductDataByProductID(productID);
        Log.Warning("Invalid product ID {0}", productID);
        return null;
    }
}
