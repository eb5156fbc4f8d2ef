/*
 * Holds the store's product catalogue and the contract between the game and a store back end.
 * ServiceProviderManager passes itself and a ProductDataCollection to Setup, then forwards
 * requests to the provider. Outcomes come back through IServiceProviderListener rather than as
 * return values, with PurchaseArgs naming the product; only the price and currency queries answer
 * directly.
 */
using Velmora.Engine;

namespace Tessary.Platform;

public enum Category
{
    ShopItem = 0,
    LevelChapter = 1,
    Subscription = 2,
}

/// <summary>What a product grants.</summary>
public sealed class ProductDataRef
{
    public Category category;
    public int itemID;
}

/// <summary>One purchasable product, keyed by the game's own id.</summary>
public sealed class ProductData
{
    public string? productID;
    public string? appleAppStoreID;
    public string? googlePlayID;
    public ProductDataRef? itemRef;
    public string? comment;
    public decimal defaultPrice;
    public decimal CNPrice;
    public string? iosProductID;
}

public sealed class ProductDataCollection
{
    /// <summary>
    /// Ordinal comparison makes ids case-sensitive: "gem" and "Gem" are two products.
    /// </summary>
    public Dictionary<string, ProductData> products = new(StringComparer.Ordinal);

    /// <summary>
    /// Hands out the live dictionary, so entries written through it skip the null checks in
    /// AddProductData.
    /// </summary>
    public Dictionary<string, ProductData> Products => products;

    /// <summary>Adds a product under its id; two products must not share an id (the dictionary throws).</summary>
    public void AddProductData(ProductData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(data.productID, "productID is null");
        products.Add(data.productID, data);
    }

    public ProductData? GetProductDataByProductID(string? productID)
    {
        // The null test comes first because TryGetValue throws on a null key; null and unknown ids
        // both end in the warning and a null result.
        if (productID != null && products.TryGetValue(productID, out var data)) return data;
        Log.Warning("Invalid product ID {0}", productID);
        return null;
    }
}

public sealed class PurchaseArgs
{
    public string? productID;
    public string? expireTime;

    public PurchaseArgs() { }

    public PurchaseArgs(string? productID, string? expireTime = null)
    {
        this.productID = productID;
        this.expireTime = expireTime;
    }
}

/// <summary>A store back end: purchases, restore and the other store functions, answered through the listener.</summary>
public interface IServiceProvider
{
    /// <summary>
    /// While this is false, ServiceProviderManager.Purchase reports a failure itself and does not
    /// call the provider's Purchase.
    /// </summary>
    bool IsReady { get; }

    void Setup(IServiceProviderListener listener, ProductDataCollection products);

    void Purchase(PurchaseArgs args);

    void RestorePurchases();

    void RateGame();

    void ShowForum();

    void StartRecord();

    void StopRecording();

    string? GetLocalizedPriceString(string productID);

    string GetLocalizedCurrencyCode(string productID);

    decimal? GetLocalizedPrice(string productID);

    void ExitGame();
}

public interface IServiceProviderListener
{
    void OnInitialized();

    /// <summary>
    /// Also called by the manager itself when the store is not ready; error is then the text for
    /// that message, which may be null.
    /// </summary>
    void OnPurchaseFailed(PurchaseArgs args, string? error);

    void OnPurchaseSucceeded(PurchaseArgs args);

    void OnRestoreProductItem(PurchaseArgs args);

    void OnStartRecord(bool success);

    void OnStopRecord(bool success);
}
