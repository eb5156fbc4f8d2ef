/*
 * Keeps a count per item id in a dictionary; collecting adds to it and consuming subtracts,
 * without removing entries.
 */
using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>Counts items by id on the client.</summary>
public sealed class PlayerInventory : Behaviour
{
    public sealed class InventoryItem
    {
        public string itemID = "";
        public ItemType itemType;
        public int number;
    }

    private Dictionary<string, InventoryItem> inventory = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, InventoryItem> Items => inventory;

    /// <summary>
    /// Swaps in a new dictionary, so anything collected before Start is dropped.
    /// </summary>
    protected override void Start() => inventory = new Dictionary<string, InventoryItem>(StringComparer.Ordinal);

    public void CollectNewItem(string id, ItemType type, int count)
    {
        ArgumentNullException.ThrowIfNull(id);
        // A known id only gains count; its first itemType stays.
        if (inventory.TryGetValue(id, out var item)) item.number += count;
        else inventory[id] = new InventoryItem { itemID = id, itemType = type, number = count };
    }

    /// <summary>
    /// Tests the number because used-up entries remain: collect 2, consume 2, and the id is still
    /// listed with 0.
    /// </summary>
    public bool CheckContainsItem(string itemID) => itemID != null && inventory.TryGetValue(itemID, out var item) && item.number > 0;

    public void ConsumeItem(string itemID, int count)
    {
        if (itemID != null && inventory.TryGetValue(itemID, out var item)) item.number -= count;
    }
}
