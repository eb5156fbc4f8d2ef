using System.Runtime.Serialization;
using Newtonsoft.Json;
using Tessary.Narrel;
using Velmora.Engine;

namespace Tessary.Platform;

/// <summary>The advertising table: the advert groups and the placement ids per scene.</summary>
public sealed class AdvertisementContainer
{
    public const string DataPath = "Common/AdvertisementData";

    public List<AdvertisementItem> AdvertisementItems = new();
    public List<AdSceneGroupItem> AdSceneItems = new();

    /// <summary>The table through the game-data loader, or null (logged by the loader) when it is missing.</summary>
    public static AdvertisementContainer? Load() => DataManager.Instance.Load<AdvertisementContainer>(DataPath);
}

public sealed class AdvertisementItem
{
    public string? ItemID;
    public AdCategory Category;
    public int PlayAdCount;
    public bool EnableCountDown;
    public TimeSpan CountDown;
    public string? AdGroupItemID;
    public List<AdsTypeItem> AdItems = new();
    public List<Reward> RewardItems = new();

    /// <summary>A draw over <see cref="AdItems"/> by fill rate; built on load, never stored in the table.</summary>
    [JsonIgnore]
    public AdTypeRandom AdItemsRandom = new(new List<AdsTypeItem>());

    [OnDeserialized]
    private void OnDeserialized(StreamingContext context) =>
        // Copies, so the running sums leave the authored weights of AdItems as they are.
        AdItemsRandom = new AdTypeRandom(AdItems.Select(i => new AdsTypeItem { Type = i.Type, FillRate = i.FillRate, Weight = i.Weight }).ToList());
}

public sealed class AdsTypeItem
{
    public AdsType Type;
    public int FillRate;
    public int Weight;
}

public sealed class AdSceneGroupItem
{
    public string? ItemID;
    public string? Description;
    public List<string> StaticInterstitialIdList = new();
    public List<string> InterstitialVideoIdList = new();
    public List<string> RewardedVideoIdList = new();
    public List<string> IOSStaticInterstitialIdList = new();
    public List<string> IOSInterstitialVideoIdList = new();
    public List<string> IOSRewardedVideoIdList = new();

    public const string IPhonePlatform = "IPhonePlayer";

    public List<string> GetAdSceneIdList(AdsType type)
    {
        bool ios = string.Equals(AppInfo.Platform, IPhonePlatform, StringComparison.Ordinal);
        return type switch
        {
            AdsType.RewardedVideo => ios ? IOSRewardedVideoIdList : RewardedVideoIdList,
            AdsType.InterstitialAds => ios ? IOSStaticInterstitialIdList : StaticInterstitialIdList,
            AdsType.VideoAds => ios ? IOSInterstitialVideoIdList : InterstitialVideoIdList,
            _ => new List<string>(),
        };
    }
}

/// <summary>Picks an advert type by fill rate: each item's weight becomes the running sum of the fill rates.</summary>
public sealed class AdTypeRandom
{
    private readonly List<AdsTypeItem> adItems;

    public AdTypeRandom(List<AdsTypeItem> adItems)
    {
        ArgumentNullException.ThrowIfNull(adItems);
        this.adItems = adItems;
        int sum = 0;
        foreach (var item in adItems)
        {
            sum += item.FillRate;
            item.Weight = sum;
        }
    }

    public int TotalWeight => 100;

    public IReadOnlyList<AdsTypeItem> Items => adItems;

    public AdsTypeItem? DrawItem(int frequency)
    {
        foreach (var item in adItems)
            if (item.Weight > frequency) return item;
        return null;
    }
}
