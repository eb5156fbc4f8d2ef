/*
 * Sends the slot record as a delta: a mask byte, the two numbers if flagged, then the summaries
 * through DictionaryDelta. Deserialize must read in that same order.
 */
namespace Tessary.Narrel;

/// <summary>The service's save-slot record: current slot, slot limit and the slot summaries.</summary>
public sealed class StorageMessageEx : MessageRecord
{
    /// <summary>
    /// Second dictionary handed to DictionaryDelta.Write beside the live StorageItems; Deserialize
    /// leaves it alone.
    /// </summary>
    private readonly Dictionary<int, StorageItem> _storageItems = new();
    private int currentStorage;
    private int maxStorageCount;

    public int CurrentStorage { get => currentStorage; set => SetAndNotify(ref currentStorage, value, 0, nameof(CurrentStorage)); }
    public int MaxStorageCount { get => maxStorageCount; set => SetAndNotify(ref maxStorageCount, value, 1, nameof(MaxStorageCount)); }
    /// <summary>
    /// Has no dirty bit, unlike the two numbers, so replacing the dictionary flags nothing here.
    /// </summary>
    public Dictionary<int, StorageItem> StorageItems { get; set; } = new();

    public override void Serialize(MessageBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        int mask = DirtyFlags & 0x3;
        buffer.Write((byte)mask);
        if ((mask & 1) != 0) buffer.Write(currentStorage);
        if ((mask & 2) != 0) buffer.Write(maxStorageCount);
        // Runs even when the mask is 0, so the reader must call DictionaryDelta.Read
        // unconditionally too.
        DictionaryDelta.Write(buffer, StorageItems, _storageItems);
        DirtyFlags = 0;
    }

    public override void Deserialize(MessageBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        int mask = buffer.ReadByteChecked();
        if ((mask & 1) != 0) CurrentStorage = buffer.ReadInt32Checked();
        if ((mask & 2) != 0) MaxStorageCount = buffer.ReadInt32Checked();
        DictionaryDelta.Read(buffer, StorageItems);
    }
}
