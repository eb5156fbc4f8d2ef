namespace Tessary.Platform;

/// <summary>Options of a full-screen show: the tag that addresses the advert.</summary>
public class AdShowOptions
{
    public AdShowOptions(string tag) => Tag = tag;

    public string Tag { get; }
}

/// <summary>Show options of a rewarded advert.</summary>
public sealed class RewardedAdShowOptions : AdShowOptions
{
    public RewardedAdShowOptions(string tag) : base(tag) { }
}

public sealed class BannerAdOptions
{
    public BannerAdOptions(string position, string tag)
    {
        Position = position;
        Tag = tag;
    }

    public string Position { get; }
    public string Tag { get; }
}

/// <summary>
/// What the mediated provider needs of an advertising mediation SDK. A display listener receives a state
/// ("show", "hide", "failed", ...) and the tag of the advert.
/// </summary>
public interface IAdMediationSdk
{
    void Start(string publisherID, int options);

    void SetVideoAdDisplayListener(Action<string, string> listener);
    void FetchVideoAd(string tag);
    bool IsVideoAdAvailable(string tag);
    void ShowVideoAd(AdShowOptions options);

    void SetInterstitialAdDisplayListener(Action<string, string> listener);
    void FetchInterstitialAd(string tag);
    bool IsInterstitialAdAvailable(string tag);
    void ShowInterstitialAd(AdShowOptions options);

    void SetRewardedAdDisplayListener(Action<string, string> listener);
    void FetchRewardedAd(string tag);
    bool IsRewardedAdAvailable(string tag);
    void ShowRewardedAd(RewardedAdShowOptions options);

    void SetBannerAdDisplayListener(Action<string, string> listener);
    void ShowBannerAd(BannerAdOptions options);
    void HideBannerAd();
    void DestroyBannerAd();

    void ShowMediationTestSuite();
}
