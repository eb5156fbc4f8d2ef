/*
 * Checks that AnalyticsManager creates itself on first use and hands reports to whichever provider
 * is current. A headless game with a nearly empty scene hosts the manager. RecordingProvider takes
 * the dummy's place and turns each call into a line of text, which the tests compare with the
 * expected list. SendEvent is the one report that is filtered first, so it gets a table of
 * accepted and refused values.
 */
using Tessary.Platform;
using Velmora.Engine;
using Velmora.Engine.Headless;
using Velmora.Tests.Startup;

namespace Velmora.Tests.Analytics;

[Collection(EngineCollection.Name)]
public sealed class AnalyticsManagerTests : IDisposable
{
    private readonly TestGame game;

    public AnalyticsManagerTests()
    {
        // The builder has to be registered before Start, which loads the scene by this name.
        SceneManager.RegisterBuilder("Empty", () => new GameObject("Nothing"));
        game = TestGame.Start("Empty");
    }

    public void Dispose() => game.Dispose();

    private sealed class RecordingProvider : IAnalyticsProvider
    {
        /// <summary>
        /// Each line holds the arguments in order, so a swapped or altered value shows up as a
        /// different text.
        /// </summary>
        public readonly List<string> Calls = new();
        public bool EnableDebug { get; set; }
        public void MissionStart(string missionID) => Calls.Add("start " + missionID);
        public void MissionCompleted(string missionID) => Calls.Add("completed " + missionID);
        public void MissionFailed(string missionID, string reason) => Calls.Add($"failed {missionID} {reason}");
        public void ConsumeItem(string itemName, int consumeCount, string reason, int remainingCount) => Calls.Add($"consume {itemName} {consumeCount} {reason} {remainingCount}");
        public void PurchaseItem(string itemName, int count, double priceInVirtualCurrency) => Calls.Add($"purchase {itemName} {count} {priceInVirtualCurrency}");
        public void SendEvent(object e) => Calls.Add("event " + e);
        public void CurrencyRecord(string currencyName, double changeAmount, double totalAmount, bool isAdd) => Calls.Add($"currency {currencyName} {changeAmount} {totalAmount} {isAdd}");
    }

    private enum Kind { Opened }

    private readonly record struct Tapped(int Count);

    [Fact]
    public void CreatedOnDemandWithTheDummyProviderAndSurvivesSceneLoads()
    {
        var manager = AnalyticsManager.Instance;
        manager.EnableDebug = true;

        Assert.Same(manager, AnalyticsManager.Instance);
        Assert.Equal(AnalyticsManager.ObjectName, manager.GameObject.Name);
        Assert.True(manager.GameObject.SurvivesSceneLoads);
        Assert.IsType<DummyAnalyticsProvider>(manager.CurrentProvider);
        // The flag was set on the manager, so finding it here shows that it is passed on to the
        // provider.
        Assert.True(manager.CurrentProvider.EnableDebug);
    }

    [Fact]
    public void ReportsAreForwardedUnchanged()
    {
        var manager = AnalyticsManager.Instance;
        var provider = new RecordingProvider();
        manager.UseProvider(provider);

        manager.MissionStart("m1");
        manager.MissionCompleted("m1");
        manager.MissionFailed("m2", "dead end");
        manager.ConsumeItem("heart", 1, "refill", 2);
        manager.PurchaseItem("gem", 3, 1.5);
        manager.CurrencyRecord("gold", 10, 110, true);
        // The provider interface has no login call, so this must add no line to the expected list.
        manager.UserLogin("u");

        Assert.Equal(["start m1", "completed m1", "failed m2 dead end", "consume heart 1 refill 2", "purchase gem 3 1.5", "currency gold 10 110 True"],
            provider.Calls);
    }

    /// <summary>
    /// Each row gives the event, whether it reaches the provider, and the expected problem with its
    /// level. Null only warns, while int and bool are errors. Strings, enums, structs and class
    /// instances pass, since .NET does not count them as primitive types.
    /// </summary>
    public static TheoryData<object?, bool, string?> Events => new()
    {
        { null, false, "warning:event is null" },
        { 5, false, "error:Invalid event type System.Int32" },
        { true, false, "error:Invalid event type System.Boolean" },
        { "opened", true, null },
        { Kind.Opened, true, null },
        { new Tapped(2), true, null },
        { new Uri("http://127.0.0.1/"), true, null },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void EventsOfPrimitiveTypesAreRefused(object? e, bool forwarded, string? logged)
    {
        var manager = AnalyticsManager.Instance;
        var provider = new RecordingProvider();
        manager.UseProvider(provider);
        using var log = Log.Capture();

        manager.SendEvent(e);

        Assert.Equal(forwarded ? ["event " + e] : [], provider.Calls);
        // Messages below Warning are left out, so ordinary information lines do not break the
        // comparison.
        var problems = log.Entries.Where(x => x.Level >= LogLevel.Warning).Select(x => (x.Level == LogLevel.Warning ? "warning:" : "error:") + x.Message);
        Assert.Equal(logged == null ? [] : [logged], problems);
    }
}
