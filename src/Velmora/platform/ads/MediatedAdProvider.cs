/*
 * Turns advert requests into mediation SDK calls and the SDK's display states back into one close
 * result. Construction starts the SDK, registers the listeners and fetches the adverts of the
 * table. Show then records the pending tag and type and resets the state, the listeners move that
 * state along, and "hide" converts it into a CloseEvent and fetches the pending advert again. The
 * pending fields and the state are shared by all advert types, so they describe only the latest
 * request.
 */
using Velmora.Engine;

namespace Tessary.Platform;

/// <summary>
/// Adverts through a mediation SDK, addressed by "group_type" tags. A full-screen advert reports when the SDK
/// hides it: watched only if it was shown (and, for a rewarded advert, completed) first; a missing advert reports
/// NotReady and starts a fetch so that a later request can succeed.
/// </summary>
public sealed class MediatedAdProvider : IAdProvider
{
    public const string BannerPosition = "bottom";

    private readonly IAdMediationSdk sdk;
    /// <summary>
    /// Called on each InitFetchAds; a caller can supply its own table here instead of going through
    /// the game-data loader.
    /// </summary>
    private readonly Func<AdvertisementContainer?> loadTable;
    private readonly bool enableDebug;
    /// <summary>
    /// Set to Failed by each Show and moved on by the listeners; it keeps its last value after the
    /// close.
    /// </summary>
    private AdsState adsState;
    private string pendingAdsTag = "";
    private AdsType pendingAdsType;

    public event Action<AdsResult>? CloseEvent;

    /// <summary>A provider started with the publisher id of <see cref="AdSettings"/>.</summary>
    public MediatedAdProvider(IAdMediationSdk sdk, bool enableDebug = false)
        : this(sdk, AdSettings.Load().publisherID, enableDebug) { }

    /// <param name="publisherID">The publisher id from the build settings; it is never logged.</param>
    public MediatedAdProvider(IAdMediationSdk sdk, string publisherID, bool enableDebug = false, Func<AdvertisementContainer?>? loadTable = null)
    {
        ArgumentNullException.ThrowIfNull(sdk);
        this.sdk = sdk;
        this.enableDebug = enableDebug;
        this.loadTable = loadTable ?? AdvertisementContainer.Load;
        if (string.IsNullOrEmpty(publisherID)) Log.Warning("Advert publisher id is not set");
        // A missing id only logs a warning: the SDK is still started, with an empty string in
        // place of null.
        sdk.Start(publisherID ?? "", 0);
        sdk.SetVideoAdDisplayListener(VideoAdDisplayListener);
        sdk.SetInterstitialAdDisplayListener(InterstitialAdDisplayListener);
        sdk.SetRewardedAdDisplayListener(RewardVideoAdDisplayListener);
        sdk.SetBannerAdDisplayListener(BannerAdDisplayListener);
        if (enableDebug) ShowMediationTestSuite();
        // Comes last because it needs the table loader, a started SDK and the listeners in place.
        InitFetchAds();
    }

    public AdsState State => adsState;
    public string PendingAdsTag => pendingAdsTag;
    public AdsType PendingAdsType => pendingAdsType;

    private static bool HasNetwork => AppInfo.Reachability != InternetReachability.NotReachable;

    /// <summary>
    /// Tells only whether there is a network, not whether an advert is loaded; Show finds that out
    /// and answers NotReady.
    /// </summary>
    public bool IsReady => HasNetwork;

    /// <summary>
    /// Asks for each full-screen advert in the table ahead of its first request. Without a network
    /// or a table it does nothing, and banner, native and None entries are passed over. For
    /// example, group "shop" with type RewardedVideo is fetched as "shop_RewardedVideo".
    /// </summary>
    public void InitFetchAds()
    {
        if (!HasNetwork) return;
        var table = loadTable();
        if (table == null) return;
        foreach (var item in table.AdvertisementItems)
            foreach (var ad in item.AdItems)
            {
                string tag = AdTag.Make(item.AdGroupItemID, ad.Type);
                switch (ad.Type)
                {
                    case AdsType.VideoAds: sdk.FetchVideoAd(tag); break;
                    case AdsType.InterstitialAds: sdk.FetchInterstitialAd(tag); break;
                    case AdsType.RewardedVideo: sdk.FetchRewardedAd(tag); break;
                }
            }
    }

    public void Show(string adGroupID, AdsType adsType)
    {
        // Starting from Failed means that a "hide" with no "show" before it reports Failed,
        // whatever the previous advert left behind.
        adsState = AdsState.Failed;
        string tag = AdTag.Make(adGroupID, adsType);
        // Recorded before the SDK is called, since an SDK may play the whole sequence inside the
        // show call and FetchAds reads these fields at "hide".
        pendingAdsTag = tag;
        pendingAdsType = adsType;
        if (enableDebug)
        {
            Log.Info("Show AdsType: " + adsType.ToString());
            Log.Info("Show AdsTag: " + tag);
        }
        switch (adsType)
        {
            case AdsType.VideoAds:
            case AdsType.InterstitialAds:
            case AdsType.RewardedVideo:
                if (IsAvailable(adsType, tag))
                {
                    // No result is raised here; it comes from the listener at "hide".
                    ShowFullScreen(adsType, tag);
                    return;
                }
                CloseEvent?.Invoke(AdsResult.NotReady);
                FetchAds();
                if (enableDebug) Log.Info("{0} is not available: {1}", adsType.ToString(), tag);
                return;
            case AdsType.BannerAds:
                // Uses the tag just recorded as pending; this path raises no CloseEvent.
                ShowBannerAd();
                return;
            default:
                CloseEvent?.Invoke(AdsResult.Failed);
                return;
        }
    }

    /// <summary>
    /// Fetches the advert of the latest request, and only if it is a full-screen type that the SDK
    /// does not already hold. It runs after a close and after a NotReady answer.
    /// </summary>
    public void FetchAds()
    {
        if (!HasNetwork || string.IsNullOrEmpty(pendingAdsTag)) return;
        if (enableDebug) Log.Info("Fetch Ads: " + pendingAdsTag + ", AdsType: " + pendingAdsType.ToString());
        if (pendingAdsType is not (AdsType.VideoAds or AdsType.InterstitialAds or AdsType.RewardedVideo)) return;
        if (IsAvailable(pendingAdsType, pendingAdsTag)) return;
        switch (pendingAdsType)
        {
            case AdsType.VideoAds: sdk.FetchVideoAd(pendingAdsTag); break;
            case AdsType.InterstitialAds: sdk.FetchInterstitialAd(pendingAdsTag); break;
            // Only RewardedVideo can get here, because the type check above has let through just
            // three types.
            default: sdk.FetchRewardedAd(pendingAdsTag); break;
        }
        if (enableDebug) Log.Info("Fetch {0}: {1}", pendingAdsType.ToString(), pendingAdsTag);
    }

    /// <summary>
    /// Asks the SDK directly and leaves the pending request untouched.
    /// </summary>
    public bool IsRewardVideoAvailable(string adGroupID) => sdk.IsRewardedAdAvailable(AdTag.Make(adGroupID, AdsType.RewardedVideo));

    public void ShowBannerAd() => sdk.ShowBannerAd(new BannerAdOptions(BannerPosition, pendingAdsTag));

    public void HideBannerAd() => sdk.HideBannerAd();

    public void DestroyBannerAd() => sdk.DestroyBannerAd();

    public void ShowMediationTestSuite() => sdk.ShowMediationTestSuite();

    private bool IsAvailable(AdsType type, string tag) => type switch
    {
        AdsType.VideoAds => sdk.IsVideoAdAvailable(tag),
        AdsType.InterstitialAds => sdk.IsInterstitialAdAvailable(tag),
        AdsType.RewardedVideo => sdk.IsRewardedAdAvailable(tag),
        _ => false,
    };

    private void ShowFullScreen(AdsType type, string tag)
    {
        switch (type)
        {
            case AdsType.VideoAds: sdk.ShowVideoAd(new AdShowOptions(tag)); break;
            case AdsType.InterstitialAds: sdk.ShowInterstitialAd(new AdShowOptions(tag)); break;
            // Show calls this for three types only, so the default is RewardedVideo; a new
            // full-screen type needs its own case here.
            default: sdk.ShowRewardedAd(new RewardedAdShowOptions(tag)); break;
        }
    }

    private void VideoAdDisplayListener(string state, string tag) => OnFullScreenState(nameof(VideoAdDisplayListener), state);

    private void InterstitialAdDisplayListener(string state, string tag) => OnFullScreenState(nameof(InterstitialAdDisplayListener), state);

    /// <summary>
    /// Shared by videos and interstitials, which count as watched once shown: "show" then "hide"
    /// gives Finished, "failed" then "hide" gives Failed. Other states change nothing. The listener
    /// name serves only the log.
    /// </summary>
    private void OnFullScreenState(string listener, string state)
    {
        if (enableDebug) Log.Info(listener + ": " + state);
        switch (state)
        {
            case "show":
                adsState = AdsState.Show;
                break;
            case "hide":
                CloseEvent?.Invoke(adsState == AdsState.Show ? AdsResult.Finished : AdsResult.Failed);
                // Follows the close because the advert just shown may be used up; FetchAds skips
                // the request if the SDK still has one.
                FetchAds();
                break;
            case "failed":
                adsState = AdsState.Failed;
                break;
        }
    }

    /// <summary>
    /// Being shown is not enough here: "show", "incentivized_result_complete", "hide" gives
    /// Finished, while "show" followed directly by "hide" leaves the state at Show and gives
    /// Failed. The tag is not compared with the pending one.
    /// </summary>
    private void RewardVideoAdDisplayListener(string state, string tag)
    {
        if (enableDebug) Log.Info(nameof(RewardVideoAdDisplayListener) + ": " + state);
        switch (state)
        {
            case "show":
                adsState = AdsState.Show;
                break;
            case "incentivized_result_complete":
                adsState = AdsState.Complete;
                break;
            case "incentivized_result_incomplete":
                adsState = AdsState.Incomplete;
                break;
            case "hide":
                // Watched only when the SDK reported a complete result before the close.
                CloseEvent?.Invoke(adsState == AdsState.Complete ? AdsResult.Finished : AdsResult.Failed);
                FetchAds();
                break;
            case "failed":
                adsState = AdsState.Failed;
                break;
        }
    }

    /// <summary>
    /// Banner states are only logged; they touch neither the full-screen state nor CloseEvent.
    /// </summary>
    private void BannerAdDisplayListener(string state, string tag)
    {
        if (enableDebug) Log.Info(nameof(BannerAdDisplayListener) + ": " + state);
    }
}
