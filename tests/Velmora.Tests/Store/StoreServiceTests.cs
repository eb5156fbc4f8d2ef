/*
 * Checks ServiceProviderManager as the go-between for purchase calls and the store provider that
 * answers them. The constructor starts a scene holding just the manager, subscribes to its
 * purchase events and adds two products; no provider is connected until a test calls Init or
 * UseServiceProvider. Purchases then go from the manager to the provider, and answers come back
 * through the manager's listener methods as events. Static state outlives a test, so Dispose puts
 * it back.
 */
using Tessary.Narrel;
using Tessary.Platform;
using Velmora.Engine;
using Velmora.Engine.Headless;
using Velmora.Tests.Startup;
using IServiceProvider = Tessary.Platform.IServiceProvider;

namespace Velmora.Tests.Store;

[Collection(EngineCollection.Name)]
public sealed class StoreServiceTests : IDisposable
{
    private readonly TestGame game;
    private readonly ServiceProviderManager manager;
    /// <summary>
    /// Purchase results as short strings in order of arrival, so one comparison checks the outcome,
    /// the product and the number of answers.
    /// </summary>
    private readonly List<string> events = new();

    public StoreServiceTests()
    {
        GameSession.Reset();
        SceneManager.RegisterBuilder("StoreScene", () => new GameObject("Platform").AddComponent<ServiceProviderManager>());
        game = TestGame.Start("StoreScene");
        manager = ServiceProviderManager.Instance!;
        manager.PurchaseSucceeded += a => events.Add("ok " + a.productID);
        manager.PurchaseFailed += (a, e) => events.Add("fail " + a.productID + " " + e);
        manager.Products.AddProductData(new ProductData { productID = "gems", defaultPrice = 0.99m });
        manager.Products.AddProductData(new ProductData { productID = "pack", defaultPrice = 12m });
    }

    public void Dispose()
    {
        game.Dispose();
        GameSession.Reset();
        // TextSource is static and one test replaces it, so a lookup is set again here for the
        // tests that follow.
        ServiceProviderManager.TextSource = id => id == ServiceProviderManager.StoreNotReadyID ? "Store_NotReady" : null;
    }

    /// <summary>
    /// A provider that is never ready. It counts the purchases that reach it, which lets a test
    /// show that the manager stopped the call beforehand.
    /// </summary>
    private sealed class ClosedStore : IServiceProvider
    {
        public int Purchases;
        public bool IsReady => false;
        public void Setup(IServiceProviderListener listener, ProductDataCollection products) { }
        public void Purchase(PurchaseArgs args) => Purchases++;
        public void RestorePurchases() { }
        public void RateGame() { }
        public void ShowForum() { }
        public void StartRecord() { }
        public void StopRecording() { }
        public string? GetLocalizedPriceString(string productID) => null;
        public string GetLocalizedCurrencyCode(string productID) => "USD";
        public decimal? GetLocalizedPrice(string productID) => null;
        public void ExitGame() { }
    }

    [Fact]
    public void PurchaseSucceedsOneFrameLaterAndTheLaterOfTwoWins()
    {
        manager.Init();
        Assert.Same(DummyServiceProvider.Instance, manager.CurrentSP);
        Assert.True(DummyServiceProvider.Instance.GameObject.SurvivesSceneLoads);
        DummyServiceProvider.Instance.EnableDebug = true;

        // Both purchases are made within one frame. The answer comes a frame later and only for
        // "pack"; the three further frames show that "gems" is not merely late.
        manager.Purchase(new PurchaseArgs("gems"));
        manager.Purchase(new PurchaseArgs("pack"));
        Assert.Empty(events);

        game.Step(1);
        Assert.Equal(["ok pack"], events);
        game.Step(3);
        Assert.Equal(["ok pack"], events);
        // The first purchase did reach the store, as this line shows, although no event follows
        // for it.
        Assert.Contains("DummyStore purchase product {\"productID\":\"gems\",\"expireTime\":null}", game.Log.Messages(LogLevel.Info));
    }

    [Fact]
    public void PurchaseWithoutInitIsDroppedWithAWarning()
    {
        // Without Init there is no listener to report to, so the purchase ends in a warning and
        // raises neither event.
        manager.Purchase(new PurchaseArgs("gems"));
        game.Step(2);

        Assert.Empty(events);
        Assert.Contains("Listener is null", game.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void ProviderNotReadyFailsThePurchaseWithTheLocalisedText()
    {
        var closed = new ClosedStore();
        manager.UseServiceProvider(closed);
        // Only id 1215 yields a text, so the expected message also proves which id the manager
        // asks for.
        ServiceProviderManager.TextSource = id => id == 1215 ? "The store is not available" : null;

        manager.Purchase(new PurchaseArgs("gems"));

        Assert.Equal(["fail gems The store is not available"], events);
        // The refusal comes from the manager and arrives without a frame being stepped; the
        // provider's Purchase is never called.
        Assert.Equal(0, closed.Purchases);
        Assert.Contains("The store is not available", game.Log.Messages(LogLevel.Info));
    }

    /// <summary>
    /// Prices show two decimals after a dollar sign and a space, so 12 becomes "$ 12.00". An
    /// unknown id gives null and a warning, while its currency code is still USD.
    /// </summary>
    [Theory]
    [InlineData("gems", "$ 0.99", false)]
    [InlineData("pack", "$ 12.00", false)]
    [InlineData("missing", null, true)]
    public void PricesAreDollarsFromTheProductTable(string id, string? expected, bool warns)
    {
        manager.Init();
        var store = DummyServiceProvider.Instance;

        Assert.Equal(expected, manager.GetLocalizedPriceString(id));
        Assert.Equal("USD", store.GetLocalizedCurrencyCode(id));
        // The product table is indexed only when a price is expected, since "missing" has no entry
        // in it.
        Assert.Equal(expected == null ? null : manager.Products.Products[id].defaultPrice, store.GetLocalizedPrice(id));
        Assert.Equal(warns, game.Log.Messages(LogLevel.Warning).Contains("Invalid product ID " + id));
    }

    [Fact]
    public void ListenerAnswersBecomeEventsAndTwoProductsCannotShareAnId()
    {
        var seen = new List<string>();
        manager.StoreInitCompleted += () => seen.Add("init");
        manager.RestoreProductItem += a => seen.Add("restore " + a.productID);
        manager.StartRecordComplete += ok => seen.Add("start " + ok);
        manager.StopRecordComplete += ok => seen.Add("stop " + ok);

        // The listener methods are called directly, as a provider would call them, so no provider
        // is needed to see each answer become its event.
        manager.OnInitialized();
        manager.OnRestoreProductItem(new PurchaseArgs("pack"));
        manager.OnStartRecord(true);
        manager.OnStopRecord(false);

        Assert.Equal(["init", "restore pack", "start True", "stop False"], seen);
        // The constructor has already added "gems", so a second product with that id is refused
        // with an exception.
        Assert.Throws<ArgumentException>(() => manager.Products.AddProductData(new ProductData { productID = "gems" }));
    }

    [Fact]
    public void ManagerIsForgottenWhenDisabledAndMissingOneIsLogged()
    {
        manager.Enabled = false;
        manager.GameObject.SetActive(false);

        // Reading Instance while no manager is active gives null and logs the line checked next,
        // so this read has to come first.
        Assert.Null(ServiceProviderManager.Instance);
        Assert.Contains("Can not find PlatformManager instance", game.Log.Messages(LogLevel.Info));
    }
}
