/*
 * Carries one slot's summary as a delta: a mask byte, then just the fields whose bits are set,
 * which Deserialize reads back in the same order.
 */
namespace Tessary.Narrel;

/// <summary>The summary of one save slot that the save screen lists; NodeGUID 0 is an empty slot.</summary>
public sealed class StorageItem : MessageRecord
{
    private int storageIndex;
    private int nodeGUID;
    private DateTime saveTime;
    private DateTime createTime;

    /// <summary>
    /// The index given to SetAndNotify lines up with the mask bit tested below, 1 &lt;&lt; index,
    /// so SaveTime with index 2 goes with mask 4; change both together.
    /// </summary>
    public int StorageIndex { get => storageIndex; set => SetAndNotify(ref storageIndex, value, 0, nameof(StorageIndex)); }
    public int NodeGUID { get => nodeGUID; set => SetAndNotify(ref nodeGUID, value, 1, nameof(NodeGUID)); }
    public DateTime SaveTime { get => saveTime; set => SetAndNotify(ref saveTime, value, 2, nameof(SaveTime)); }
    public DateTime CreateTime { get => createTime; set => SetAndNotify(ref createTime, value, 3, nameof(CreateTime)); }

    public override void Serialize(MessageBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        int mask = DirtyFlags & 0xF;
        buffer.Write((byte)mask);
        if ((mask & 1) != 0) buffer.Write(storageIndex);
        if ((mask & 2) != 0) buffer.Write(nodeGUID);
        if ((mask & 4) != 0) buffer.WriteDateTime(saveTime);
        if ((mask & 8) != 0) buffer.WriteDateTime(createTime);
        // Clearing the flags makes the next call send only later changes; with bits 1 and 2 set,
        // this call wrote mask 6, the node and the save time.
        DirtyFlags = 0;
    }

    public override void Deserialize(MessageBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        int mask = buffer.ReadByteChecked();
        // A field whose bit is clear keeps its present value.
        if ((mask & 1) != 0) StorageIndex = buffer.ReadInt32Checked();
        if ((mask & 2) != 0) NodeGUID = buffer.ReadInt32Checked();
        if ((mask & 4) != 0) SaveTime = buffer.ReadDateTime();
        if ((mask & 8) != 0) CreateTime = buffer.ReadDateTime();
    }
}
