/*
 * Describes items by type and id, and the amounts and lists built on them. ItemReferenceData is
 * immutable and compares by value, so it can serve as a dictionary key, while Reward is a mutable
 * amount that converts to and from such a reference. The remaining classes are plain field
 * holders, with list messages that start out empty rather than null.
 */
namespace Tessary.Narrel;

public enum ItemType
{
    None = 0,
    Currency = 1,
    Weapon = 2,
    Firearm = 3,
    Fragment = 4,
    WeaponTemplate = 5,
    Attribute = 6,
    Equipment = 7,
    Skill = 8,
    PowerUp = 9,
    Rune = 10,
    Chest = 11,
    Enemy = 12,
}

/// <summary>A type and id naming one kind of item.</summary>
public sealed class ItemReferenceData : IEquatable<ItemReferenceData>
{
    public ItemReferenceData(ItemType itemType, string? itemID)
    {
        ItemType = itemType;
        ItemID = itemID;
    }

    public ItemType ItemType { get; }
    public string? ItemID { get; }

    /// <summary>
    /// Ids compare ordinally, so case matters, and a null id equals only another null id. The ==
    /// operator is not overloaded and still compares references.
    /// </summary>
    public bool Equals(ItemReferenceData? other) =>
        other is not null && ItemType == other.ItemType && string.Equals(ItemID, other.ItemID, StringComparison.Ordinal);

    public override bool Equals(object? obj) => Equals(obj as ItemReferenceData);

    /// <summary>
    /// Must use the same ordinal rule as Equals, or equal references could land in different hash
    /// buckets; a null id contributes 0.
    /// </summary>
    public override int GetHashCode() => ItemType.GetHashCode() ^ (ItemID is null ? 0 : StringComparer.Ordinal.GetHashCode(ItemID));

    public override string ToString() => string.Format(System.Globalization.CultureInfo.InvariantCulture, "[ItemReferenceData: ItemType={0}, ItemID={1}]", ItemType, ItemID);
}

/// <summary>An amount of one item, as data tables and the advert rewards list them.</summary>
public sealed class Reward
{
    public ItemType ItemType;
    public string? ItemID;
    public int Amount;

    public Reward() { }

    public Reward(ItemType itemType, string? itemID, int amount)
    {
        ItemType = itemType;
        ItemID = itemID;
        Amount = amount;
    }

    public Reward(ItemReferenceData item, int amount)
    {
        ArgumentNullException.ThrowIfNull(item);
        ItemType = item.ItemType;
        ItemID = item.ItemID;
        Amount = amount;
    }

    /// <summary>
    /// Builds a new reference from the current field values on each call, so later edits to this
    /// reward do not reach it.
    /// </summary>
    public ItemReferenceData GetItemRef() => new(ItemType, ItemID);
}

public sealed class ItemData
{
    public string? itemID;
    public ItemType itemType;
    public int instanceID;
    public int number;
}

public sealed class ItemListMessage
{
    public List<ItemData> itemList = new();
}

public sealed class ConsumeFragementItem
{
    public string? itemID;
    public ItemType itemType;
    public int number;
    public int instanceID;
}

public sealed class ConsumeFragmentMessage
{
    public List<ConsumeFragementItem> fragmentList = new();
}
