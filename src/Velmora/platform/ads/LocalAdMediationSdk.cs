/*
 * Serves adverts from memory and drives the display listeners itself, without timers or threads. A
 * fetch records the tag under its kind; a show removes it and calls that kind's listener
 * synchronously, so the caller's close handling has run before the show call returns. A listener
 * must be registered before a show, or the advert is used up without a report. Banners keep their
 * own state and listener.
 */
namespace Tessary.Platform;

/// <summary>How the local stand-in ends the next advert it shows.</summary>
public enum LocalAdOutcome
{
    Watched = 0,
    /// <summary>
    /// Differs from Watched only for a rewarded advert; a video or interstitial still plays "show"
    /// and then "hide".
    /// </summary>
    Incomplete = 1,
    Failed = 2,
}

/// <summary>
/// A mediation SDK that serves adverts from this process, for desktop builds and tests: a fetched tag becomes
/// available, and a show plays the whole display sequence inside the call and uses the advert up.
/// </summary>
public sealed class LocalAdMediationSdk : IAdMediationSdk
{
    private enum Kind { Video, Interstitial, Rewarded }

    private readonly HashSet<(Kind, string)> available = new();
    private readonly Dictionary<Kind, Action<string, string>> listeners = new();
    private Action<string, string>? bannerListener;

    public bool Started { get; private set; }
    public bool TestSuiteShown { get; private set; }
    /// <summary>
    /// Stays in force for later shows until it is set again, since Play reads it without resetting
    /// it.
    /// </summary>
    public LocalAdOutcome NextOutcome { get; set; }
    public string? BannerTag { get; private set; }
    public bool BannerVisible { get; private set; }

    /// <summary>Every fetch asked for, as "kind:tag", in order.</summary>
    public List<string> Fetches { get; } = new();

    public void Start(string publisherID, int options) => Started = !string.IsNullOrEmpty(publisherID);

    public void SetVideoAdDisplayListener(Action<string, string> listener) => listeners[Kind.Video] = listener;
    public void FetchVideoAd(string tag) => Fetch(Kind.Video, tag);
    public bool IsVideoAdAvailable(string tag) => available.Contains((Kind.Video, tag));
    public void ShowVideoAd(AdShowOptions options) => Play(Kind.Video, options.Tag);

    public void SetInterstitialAdDisplayListener(Action<string, string> listener) => listeners[Kind.Interstitial] = listener;
    public void FetchInterstitialAd(string tag) => Fetch(Kind.Interstitial, tag);
    public bool IsInterstitialAdAvailable(string tag) => available.Contains((Kind.Interstitial, tag));
    public void ShowInterstitialAd(AdShowOptions options) => Play(Kind.Interstitial, options.Tag);

    public void SetRewardedAdDisplayListener(Action<string, string> listener) => listeners[Kind.Rewarded] = listener;
    public void FetchRewardedAd(string tag) => Fetch(Kind.Rewarded, tag);
    public bool IsRewardedAdAvailable(string tag) => available.Contains((Kind.Rewarded, tag));
    public void ShowRewardedAd(RewardedAdShowOptions options) => Play(Kind.Rewarded, options.Tag);

    public void SetBannerAdDisplayListener(Action<string, string> listener) => bannerListener = listener;

    public void ShowBannerAd(BannerAdOptions options)
    {
        BannerTag = options.Tag;
        BannerVisible = true;
        bannerListener?.Invoke("loaded", options.Tag);
    }

    public void HideBannerAd() => BannerVisible = false;

    public void DestroyBannerAd()
    {
        BannerVisible = false;
        BannerTag = null;
    }

    public void ShowMediationTestSuite() => TestSuiteShown = true;

    /// <summary>
    /// A repeated fetch adds another entry to Fetches, but the set holds the tag once, so one show
    /// uses it up.
    /// </summary>
    private void Fetch(Kind kind, string tag)
    {
        Fetches.Add(kind + ":" + tag);
        available.Add((kind, tag));
    }

    private void Play(Kind kind, string tag)
    {
        // Removed before the listener runs, because a "hide" handler may fetch the same tag again;
        // removing it afterwards would throw that new advert away. A tag that was never fetched
        // still plays.
        available.Remove((kind, tag));
        if (!listeners.TryGetValue(kind, out var listener)) return;
        if (NextOutcome == LocalAdOutcome.Failed)
        {
            listener("failed", tag);
            listener("hide", tag);
            return;
        }
        listener("show", tag);
        // The result has to come between "show" and "hide", since a listener that judges the
        // advert at "hide" must already know it.
        if (kind == Kind.Rewarded)
            listener(NextOutcome == LocalAdOutcome.Watched ? "incentivized_result_complete" : "incentivized_result_incomplete", tag);
        listener("hide", tag);
    }
}
