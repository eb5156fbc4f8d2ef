using Velmora.Engine;

namespace Tessary.Platform;

/// <summary>
/// Hands each advert request to the current provider and moves to the next provider after every close, so the
/// providers take turns. Exactly one result reaches the latest caller.
/// </summary>
public sealed class AdvertisementManager
{

    public static AdvertisementManager Instance => ServiceScope.Current.GetOrCreate(static _ => new AdvertisementManager());

    private bool enableDebug;
    private readonly List<IAdProvider> providerList;
    private IAdProvider currentProvider;
    private int currentProviderIndex;
    private Action<AdsResult>? callback;

    internal AdvertisementManager()
    {
        providerList = new List<IAdProvider>();
        var dummy = new DummyProvider();
        dummy.CloseEvent += OnCloseEvent;
        providerList.Add(dummy);
        currentProviderIndex = 0;
        currentProvider = providerList[0];
        if (enableDebug) Log.Info("Current provider {0}", CurrentProviderType.ToString());
    }

    /// <summary>Logs each provider change.</summary>
    public bool EnableDebug { get => enableDebug; set => enableDebug = value; }

    public bool IsReady => currentProvider.IsReady;

    public AdProviderType CurrentProviderType => (AdProviderType)currentProviderIndex;

    public IReadOnlyList<IAdProvider> Providers => providerList;

    public IAdProvider CurrentProvider => currentProvider;

    /// <summary>Places a further provider at the end of the rotation.</summary>
    public void AddProvider(IAdProvider provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        provider.CloseEvent += OnCloseEvent;
        providerList.Add(provider);
    }

    public void Show(string adGroupID, AdsType adType, Action<AdsResult>? callback)
    {
        if (callback == null)
        {
            Log.Error("callback is null");
            return;
        }
        if (AppInfo.Reachability == InternetReachability.NotReachable)
        {
            callback(AdsResult.NetworkNotReachable);
            return;
        }
        if (!currentProvider.IsReady)
        {
            callback(AdsResult.NotReady);
            return;
        }
        // A pending caller is replaced: only the latest request hears its result.
        this.callback = callback;
        currentProvider.Show(adGroupID, adType);
    }

    public bool IsRewardVideoAvailable(string adGroupID) => currentProvider.IsRewardVideoAvailable(adGroupID);

    public void DestroyBannerAD() => currentProvider.DestroyBannerAd();

    public void ChooseNextProvider()
    {
        currentProviderIndex = (currentProviderIndex + 1) % providerList.Count;
        currentProvider = providerList[currentProviderIndex];
        if (enableDebug) Log.Info("Current provider {0}", CurrentProviderType.ToString());
    }

    private void OnCloseEvent(AdsResult result)
    {
        var pending = callback;
        callback = null;
        pending?.Invoke(result);
        ChooseNextProvider();
    }
}
