using Velmora.Engine;

namespace Tessary.Platform;

/// <summary>
/// Front of the store: forwards every request to the one provider it holds and turns the provider's answers into
/// events. Call <see cref="Init"/> before purchasing so the provider has a listener.
/// </summary>
public sealed class ServiceProviderManager : Behaviour, IServiceProviderListener
{
    [Resolved] private Dependency<DummyServiceProvider> dummyStore = null!;

    /// <summary>Text id of the "store not ready" message.</summary>
    public const int StoreNotReadyID = 1215;

    // Kept in the current service scope, so one scope reset forgets it with every other service.
    private static ServiceProviderManager? instance { get => ServiceScope.Current.Find<ServiceProviderManager>(); set => ServiceScope.Current.Set(value); }
    private static Func<int, string?> textSource = DefaultText;

    private IServiceProvider? currentSP;
    private ProductDataCollection products = new();

    public event Action<PurchaseArgs>? PurchaseSucceeded;
    public event Action<PurchaseArgs, string?>? PurchaseFailed;
    public event Action<PurchaseArgs>? RestoreProductItem;
    public event Action? StoreInitCompleted;
    public event Action<bool>? StartRecordComplete;
    public event Action<bool>? StopRecordComplete;

    public static ServiceProviderManager? Instance
    {
        get
        {
            if (instance == null)
            {
                instance = SceneManager.FindObjectOfType<ServiceProviderManager>();
                if (instance == null) Log.Info("Can not find PlatformManager instance");
            }
            return instance;
        }
    }

    /// <summary>Where localised texts by numeric id come from (the language tables, once they are wired in).</summary>
    public static Func<int, string?> TextSource
    {
        get => textSource;
        set => textSource = value ?? throw new ArgumentNullException(nameof(value));
    }

    public IServiceProvider CurrentSP => currentSP ??= CreateServiceProvider();

    public ProductDataCollection Products => products;

    protected override void Awake()
    {
        instance = this;
        products = new ProductDataCollection();
        currentSP = CreateServiceProvider();
    }

    protected override void OnDisable()
    {
        if (instance == this) instance = null;
    }

    public IServiceProvider CreateServiceProvider() => dummyStore.Required;

    public void Init() => CurrentSP.Setup(this, products);

    public void Purchase(PurchaseArgs product)
    {
        ArgumentNullException.ThrowIfNull(product);
        if (!CurrentSP.IsReady)
        {
            string? text = textSource(StoreNotReadyID);
            Log.Info("{0}", text);
            OnPurchaseFailed(product, text);
            return;
        }
        CurrentSP.Purchase(product);
    }

    public void RestorePurchases() => CurrentSP.RestorePurchases();

    public void RateGame() => CurrentSP.RateGame();

    public void ShowForum() => CurrentSP.ShowForum();

    public void StartRecord() => CurrentSP.StartRecord();

    public void StopRecording() => CurrentSP.StopRecording();

    public string? GetLocalizedPriceString(string productID) => CurrentSP.GetLocalizedPriceString(productID);

    public void ExitGame() => CurrentSP.ExitGame();

    /// <summary>Replaces the provider (a real store back end, or a test double).</summary>
    internal void UseServiceProvider(IServiceProvider provider) => currentSP = provider ?? throw new ArgumentNullException(nameof(provider));

    public void OnInitialized() => StoreInitCompleted?.Invoke();

    public void OnPurchaseFailed(PurchaseArgs args, string? error) => PurchaseFailed?.Invoke(args, error);

    public void OnPurchaseSucceeded(PurchaseArgs args) => PurchaseSucceeded?.Invoke(args);

    public void OnRestoreProductItem(PurchaseArgs args) => RestoreProductItem?.Invoke(args);

    public void OnStartRecord(bool success) => StartRecordComplete?.Invoke(success);

    public void OnStopRecord(bool success) => StopRecordComplete?.Invoke(success);

    private static string? DefaultText(int id) => id == StoreNotReadyID ? "Store_NotReady" : null;
}
