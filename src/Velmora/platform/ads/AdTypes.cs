namespace Tessary.Platform;

public enum AdsType
{
    None = 0,
    VideoAds = 1,
    InterstitialAds = 2,
    RewardedVideo = 3,
    BannerAds = 4,
    NativeAd = 5,
}

public enum AdsResult
{
    Finished = 0,
    Skipped = 1,
    Failed = 2,
    NotReady = 3,
    NetworkNotReachable = 4,
}

/// <summary>The ad networks a provider slot stands for.</summary>
public enum AdProviderType
{
    Default = 0,
}

public enum AdsState
{
    Failed = 0,
    Show = 1,
    Complete = 2,
    Incomplete = 3,
    Hide = 4,
}

public enum AdCategory
{
    None = 0,
    NativeAd = 1,
    BannerAd = 2,
}

/// <summary>A source of adverts; every full-screen advert ends with exactly one <see cref="CloseEvent"/>.</summary>
public interface IAdProvider
{
    bool IsReady { get; }

    event Action<AdsResult>? CloseEvent;

    void Show(string adGroupID, AdsType adsType);

    bool IsRewardVideoAvailable(string adGroupID);

    void ShowBannerAd();

    void HideBannerAd();

    void DestroyBannerAd();
}

public static class AdTag
{
    /// <summary>The SDK address of an advert: the group id and the advert type's name.</summary>
    public static string Make(string? adGroupID, AdsType adsType) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}_{1}", adGroupID, adsType.ToString());
}
