namespace Tessary.Platform;

/// <summary>Reports every advert as watched, inside the call; has no banners.</summary>
public sealed class DummyProvider : IAdProvider
{
    public event Action<AdsResult>? CloseEvent;

    public bool IsReady => true;

    public void Show(string adGroupID, AdsType adsType) => CloseEvent?.Invoke(AdsResult.Finished);

    public bool IsRewardVideoAvailable(string adGroupID) => true;

    public void ShowBannerAd() { }

    public void HideBannerAd() { }

    public void DestroyBannerAd() { }
}
