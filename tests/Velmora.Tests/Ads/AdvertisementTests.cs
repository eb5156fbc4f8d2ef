/*
 * Covers adverts at three levels. The manager tests check how AdvertisementManager passes a
 * request to its current provider, returns the result to the callback and moves on to the next
 * provider. The mediated provider tests run MediatedAdProvider against a local SDK that records
 * fetches and plays a chosen outcome. The data tests check the weighted draw, the id lists per
 * platform and the built table. Network state, session and platform are shared by the process, so
 * the tests put them back.
 */
using Tessary.Narrel;
using Tessary.Platform;
using Velmora.Engine;
using Velmora.Tests.Startup;

namespace Velmora.Tests.Ads;

[Collection(EngineCollection.Name)]
public sealed class AdvertisementManagerTests : IDisposable
{
    private readonly AdvertisementManager manager;
    private readonly List<AdsResult> results = new();

    public AdvertisementManagerTests()
    {
        // Network and session are set before Instance is read, because the tests count on starting
        // with the dummy provider as the only one.
        AppInfo.Reachability = InternetReachability.ViaLocalAreaNetwork;
        GameSession.Reset();
        manager = AdvertisementManager.Instance;
    }

    public void Dispose()
    {
        AppInfo.Reachability = InternetReachability.ViaLocalAreaNetwork;
        GameSession.Reset();
    }

    /// <summary>A provider that keeps its advert open until the test closes it.</summary>
    private sealed class HeldProvider : IAdProvider
    {
        public readonly List<string> Shown = new();
        public bool Ready = true;
        public event Action<AdsResult>? CloseEvent;
        public bool IsReady => Ready;
        /// <summary>
        /// Show only records the tag, such as Test_InterstitialAds, and raises nothing, so the
        /// caller stays pending until the test calls Close.
        /// </summary>
        public void Show(string adGroupID, AdsType adsType) => Shown.Add(AdTag.Make(adGroupID, adsType));
        public void Close(AdsResult result) => CloseEvent?.Invoke(result);
        public bool IsRewardVideoAvailable(string adGroupID) => false;
        public void ShowBannerAd() { }
        public void HideBannerAd() { }
        public void DestroyBannerAd() { }
    }

    [Fact]
    public void DummyProviderFinishesInsideTheCall()
    {
        Assert.IsType<DummyProvider>(manager.CurrentProvider);
        Assert.True(manager.IsReady);
        Assert.True(manager.IsRewardVideoAvailable("Test"));

        manager.Show("Test", AdsType.RewardedVideo, results.Add);

        // Nothing is stepped or closed between Show and this check, so the callback must have run
        // before Show returned.
        Assert.Equal([AdsResult.Finished], results);
    }

    [Theory]
    [InlineData(InternetReachability.NotReachable, true, AdsResult.NetworkNotReachable)]
    [InlineData(InternetReachability.ViaCarrierDataNetwork, false, AdsResult.NotReady)]
    public void RefusedAdvertsAnswerAtOnceAndDoNotRotate(InternetReachability network, bool ready, AdsResult expected)
    {
        var held = new HeldProvider { Ready = ready };
        // With one provider the choice wraps round to the dummy, so after held is added the second
        // call lands on held.
        manager.ChooseNextProvider();
        manager.AddProvider(held);
        manager.ChooseNextProvider();
        AppInfo.Reachability = network;

        manager.Show("Test", AdsType.VideoAds, results.Add);

        Assert.Equal([expected], results);
        // A refused advert never reaches the provider and does not use up its turn, so held is
        // still current.
        Assert.Empty(held.Shown);
        Assert.Same(held, manager.CurrentProvider);
    }

    [Fact]
    public void ProvidersTakeTurnsOneAdvertEach()
    {
        var held = new HeldProvider();
        manager.AddProvider(held);

        // The dummy finishes inside the call, which already passes the turn to held. Closing held
        // with Failed passes it back, so a failed advert uses up a turn as well. The third Show
        // finishes on the dummy and leaves held current.
        manager.Show("Test", AdsType.VideoAds, r => results.Add(r));
        Assert.Same(held, manager.CurrentProvider);
        manager.Show("Test", AdsType.InterstitialAds, results.Add);
        Assert.Equal(["Test_InterstitialAds"], held.Shown);
        held.Close(AdsResult.Failed);
        manager.Show("Test", AdsType.RewardedVideo, results.Add);

        Assert.Equal([AdsResult.Finished, AdsResult.Failed, AdsResult.Finished], results);
        Assert.Same(held, manager.CurrentProvider);
        Assert.Equal(AdProviderType.Default + 1, manager.CurrentProviderType);
    }

    [Fact]
    public void OnlyTheLaterOfTwoPendingCallersHearsTheResult()
    {
        var held = new HeldProvider();
        manager.AddProvider(held);
        manager.ChooseNextProvider();
        var first = new List<AdsResult>();

        manager.Show("Test", AdsType.VideoAds, first.Add);
        // The second Show replaces the waiting callback, so first is never told. The first Close
        // uses that callback up, and the second Close finds nobody to answer.
        manager.Show("Test", AdsType.VideoAds, results.Add);
        held.Close(AdsResult.Finished);
        held.Close(AdsResult.Finished);

        Assert.Empty(first);
        Assert.Equal([AdsResult.Finished], results);
    }

    [Fact]
    public void MissingCallbackIsAnErrorLogOnly()
    {
        using var log = Log.Capture();

        manager.Show("Test", AdsType.VideoAds, null);

        Assert.Contains("callback is null", log.Messages(LogLevel.Error));
        Assert.IsType<DummyProvider>(manager.CurrentProvider);
    }
}

[Collection(EngineCollection.Name)]
public sealed class MediatedAdProviderTests : IDisposable
{
    private readonly LocalAdMediationSdk sdk = new();
    private readonly List<AdsResult> results = new();

    public MediatedAdProviderTests() => AppInfo.Reachability = InternetReachability.ViaLocalAreaNetwork;

    public void Dispose() => AppInfo.Reachability = InternetReachability.ViaLocalAreaNetwork;

    /// <summary>
    /// One group named "Test" with an item for each given type; with no types the provider has
    /// nothing to fetch at the start.
    /// </summary>
    private static AdvertisementContainer Table(params AdsType[] types) => new()
    {
        AdvertisementItems =
        [
            new AdvertisementItem { AdGroupItemID = "Test", AdItems = types.Select(t => new AdsTypeItem { Type = t, FillRate = 100 }).ToList() },
        ],
    };

    private MediatedAdProvider Make(AdvertisementContainer? table, bool enableDebug = false)
    {
        // The constructor itself starts the SDK and fetches, so network state must be set before
        // this call. CloseEvent is hooked up right after it, and results then collects what Show
        // reports.
        var provider = new MediatedAdProvider(sdk, "0123456789abcdef0123456789abcdef", enableDebug, () => table);
        provider.CloseEvent += results.Add;
        return provider;
    }

    [Fact]
    public void StartFetchesEveryFullScreenAdvertOfTheTableInOrder()
    {
        Make(Table(AdsType.RewardedVideo, AdsType.BannerAds, AdsType.InterstitialAds, AdsType.VideoAds), enableDebug: true);

        Assert.True(sdk.Started);
        Assert.True(sdk.TestSuiteShown);
        // The banner is in the table but not among the fetches; the others keep the table's order.
        Assert.Equal(["Rewarded:Test_RewardedVideo", "Interstitial:Test_InterstitialAds", "Video:Test_VideoAds"], sdk.Fetches);
    }

    [Fact]
    public void WithoutNetworkNothingIsFetchedAndTheProviderIsNotReady()
    {
        AppInfo.Reachability = InternetReachability.NotReachable;
        var provider = Make(Table(AdsType.RewardedVideo));

        Assert.Empty(sdk.Fetches);
        Assert.False(provider.IsReady);
    }

    /// <summary>
    /// An advert broken off early earns no reward, so Incomplete is Failed for a rewarded video but
    /// still Finished for a plain one.
    /// </summary>
    [Theory]
    [InlineData(AdsType.RewardedVideo, LocalAdOutcome.Watched, AdsResult.Finished)]
    [InlineData(AdsType.RewardedVideo, LocalAdOutcome.Incomplete, AdsResult.Failed)]
    [InlineData(AdsType.RewardedVideo, LocalAdOutcome.Failed, AdsResult.Failed)]
    [InlineData(AdsType.VideoAds, LocalAdOutcome.Watched, AdsResult.Finished)]
    [InlineData(AdsType.VideoAds, LocalAdOutcome.Incomplete, AdsResult.Finished)]
    [InlineData(AdsType.InterstitialAds, LocalAdOutcome.Failed, AdsResult.Failed)]
    public void ShownAdvertReportsWhenHiddenAndFetchesTheNext(AdsType type, LocalAdOutcome outcome, AdsResult expected)
    {
        var provider = Make(Table(type));
        sdk.NextOutcome = outcome;
        // Drops the fetch made at the start, so the single match below can only be the one made
        // after the advert was shown.
        sdk.Fetches.Clear();

        provider.Show("Test", type);

        Assert.Equal([expected], results);
        Assert.Equal("Test_" + type, provider.PendingAdsTag);
        Assert.Single(sdk.Fetches, f => f.EndsWith(":Test_" + type, StringComparison.Ordinal));
    }

    [Fact]
    public void AdvertNotLoadedReportsNotReadyAndFetchesItForLater()
    {
        // The empty table means that nothing is loaded yet. The first Show answers NotReady but
        // also starts the fetch, which is why the second one can finish.
        var provider = Make(Table());

        provider.Show("Test", AdsType.RewardedVideo);
        Assert.Equal([AdsResult.NotReady], results);
        Assert.Equal(["Rewarded:Test_RewardedVideo"], sdk.Fetches);
        Assert.True(provider.IsRewardVideoAvailable("Test"));

        provider.Show("Test", AdsType.RewardedVideo);
        Assert.Equal([AdsResult.NotReady, AdsResult.Finished], results);
    }

    /// <summary>
    /// Types the provider cannot show still raise a result, so a caller waiting for its callback is
    /// not left hanging.
    /// </summary>
    [Theory]
    [InlineData(AdsType.NativeAd)]
    [InlineData(AdsType.None)]
    public void OtherTypesFail(AdsType type)
    {
        var provider = Make(Table());

        provider.Show("Test", type);

        Assert.Equal([AdsResult.Failed], results);
    }

    [Fact]
    public void BannerShowsAtTheBottomWithoutAResult()
    {
        var provider = Make(Table());

        provider.Show("Test", AdsType.BannerAds);
        Assert.True(sdk.BannerVisible);
        Assert.Equal("Test_BannerAds", sdk.BannerTag);
        provider.DestroyBannerAd();

        // A banner stays on screen and has no end to report, so CloseEvent is not raised for it,
        // not even when it is destroyed.
        Assert.Empty(results);
        Assert.False(sdk.BannerVisible);
    }

    [Fact]
    public void PublisherIdIsNeverLogged()
    {
        // Capture starts before the provider is made so that start-up messages are covered too.
        // The check for entries keeps the test from passing on an empty log, and searching for
        // half of the id also finds a shortened one.
        using var log = Log.Capture();

        var provider = Make(Table(AdsType.RewardedVideo), enableDebug: true);
        provider.Show("Test", AdsType.RewardedVideo);

        Assert.NotEmpty(log.Entries);
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("0123456789abcdef", StringComparison.OrdinalIgnoreCase));
    }
}

[Collection(EngineCollection.Name)]
public sealed class AdvertisementDataTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(49, 0)]
    [InlineData(50, 1)]
    [InlineData(79, 1)]
    [InlineData(99, 2)]
    [InlineData(100, -1)]
    public void DrawPicksByRunningFillRate(int frequency, int expectedIndex)
    {
        // The constructor overwrites Weight, whatever it held, with the running sum of the fill
        // rates: 50, 80, 100. The draw takes the first item whose sum is above the number, so 49
        // gives the first, 50 and 79 the second, 99 the third and 100 none.
        var items = new[] { 50, 30, 20 }.Select(f => new AdsTypeItem { FillRate = f, Weight = 7 }).ToList();
        var random = new AdTypeRandom(items);

        Assert.Equal([50, 80, 100], items.Select(i => i.Weight));
        Assert.Equal(100, random.TotalWeight);
        Assert.Same(expectedIndex < 0 ? null : items[expectedIndex], random.DrawItem(frequency));
    }

    [Theory]
    [InlineData("AndroidPlayer", AdsType.RewardedVideo, "rv")]
    [InlineData("AndroidPlayer", AdsType.InterstitialAds, "si")]
    [InlineData("AndroidPlayer", AdsType.VideoAds, "iv")]
    [InlineData("IPhonePlayer", AdsType.RewardedVideo, "ios-rv")]
    [InlineData("IPhonePlayer", AdsType.InterstitialAds, "ios-si")]
    [InlineData("IPhonePlayer", AdsType.VideoAds, "ios-iv")]
    [InlineData("AndroidPlayer", AdsType.BannerAds, null)]
    public void SceneIdListFollowsTypeAndPlatform(string platform, AdsType type, string? expected)
    {
        var group = new AdSceneGroupItem
        {
            RewardedVideoIdList = ["rv"], StaticInterstitialIdList = ["si"], InterstitialVideoIdList = ["iv"],
            IOSRewardedVideoIdList = ["ios-rv"], IOSStaticInterstitialIdList = ["ios-si"], IOSInterstitialVideoIdList = ["ios-iv"],
        };
        // The platform is process-wide, so it is put back even when the assertion throws.
        string previous = AppInfo.Platform;
        AppInfo.Platform = platform;
        try
        {
            Assert.Equal(expected == null ? [] : [expected], group.GetAdSceneIdList(type));
        }
        finally { AppInfo.Platform = previous; }
    }

    [Fact]
    public void BuiltTableLoadsTheTestGroupWithItsDraw()
    {
        string path = Path.Combine(ContentPaths.Root, "Assets", "Resources", DataManager.Root, AdvertisementContainer.DataPath + ".bytes");
        var table = (AdvertisementContainer?)DataManager.FromBson(File.ReadAllBytes(path), typeof(AdvertisementContainer));

        var item = Assert.Single(table!.AdvertisementItems);
        Assert.Equal("Test", item.AdGroupItemID);
        Assert.Equal(TimeSpan.FromMinutes(5), item.CountDown);
        Assert.Equal([AdsType.RewardedVideo, AdsType.InterstitialAds, AdsType.VideoAds], item.AdItems.Select(i => i.Type));
        Assert.Equal([60, 30, 10], item.AdItems.Select(i => i.Weight));
        // The draw's items carry running sums of 100 each while AdItems keep 60, 30 and 10, so
        // after loading the two lists hold separate objects.
        Assert.Equal([100, 200, 300], item.AdItemsRandom.Items.Select(i => i.Weight));
        Assert.Equal(["Test_RewardedVideo"], Assert.Single(table.AdSceneItems).RewardedVideoIdList);
    }
}
