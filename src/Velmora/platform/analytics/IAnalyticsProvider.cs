namespace Tessary.Platform;

/// <summary>The analytics back end wanted; creation installs the dummy provider whatever this says.</summary>
public enum AnalyticsProviderType
{
    Dummy = 0,
    Studio = 1,
}

/// <summary>An analytics back end: one call per kind of report.</summary>
public interface IAnalyticsProvider
{
    bool EnableDebug { get; set; }

    void MissionStart(string missionID);

    void MissionCompleted(string missionID);

    void MissionFailed(string missionID, string reason);

    void ConsumeItem(string itemName, int consumeCount, string reason, int remainingCount);

    void PurchaseItem(string itemName, int count, double priceInVirtualCurrency);

    void SendEvent(object e);

    void CurrencyRecord(string currencyName, double changeAmount, double totalAmount, bool isAdd);
}

/// <summary>Accepts every report and sends nothing.</summary>
public sealed class DummyAnalyticsProvider : IAnalyticsProvider
{
    public bool EnableDebug { get; set; }

    public void MissionStart(string missionID) { }

    public void MissionCompleted(string missionID) { }

    public void MissionFailed(string missionID, string reason) { }

    public void ConsumeItem(string itemName, int consumeCount, string reason, int remainingCount) { }

    public void PurchaseItem(string itemName, int count, double priceInVirtualCurrency) { }

    public void SendEvent(object e) { }

    public void CurrencyRecord(string currencyName, double changeAmount, double totalAmount, bool isAdd) { }
}

/// <summary>Slot for the engine maker's analytics service; not connected in this build, so it sends nothing.</summary>
public sealed class StudioAnalyticsProvider : IAnalyticsProvider
{
    public bool EnableDebug { get; set; }

    public void MissionStart(string missionID) { }

    public void MissionCompleted(string missionID) { }

    public void MissionFailed(string missionID, string reason) { }

    public void ConsumeItem(string itemName, int consumeCount, string reason, int remainingCount) { }

    public void PurchaseItem(string itemName, int count, double priceInVirtualCurrency) { }

    public void SendEvent(object e) { }

    public void CurrencyRecord(string currencyName, double changeAmount, double totalAmount, bool isAdd) { }
}
