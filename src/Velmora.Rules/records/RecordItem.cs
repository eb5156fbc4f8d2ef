namespace Tessary.Narrel;

/// <summary>A seen node or a remembered choice: the node GUID and its order of insertion.</summary>
public sealed class RecordItem : MessageRecord
{
    private int itemID;
    private int index;

    public int ItemID { get => itemID; set => SetAndNotify(ref itemID, value, 0, nameof(ItemID)); }
    public int Index { get => index; set => SetAndNotify(ref index, value, 1, nameof(Index)); }

    /// <summary>A copy with the same values and no subscribers.</summary>
    internal RecordItem Copy() => new() { itemID = itemID, index = index };

    public override void Serialize(MessageBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        int mask = DirtyFlags & 0x3;
        buffer.Write((byte)mask);
        if ((mask & 1) != 0) buffer.Write(itemID);
        if ((mask & 2) != 0) buffer.Write(index);
        DirtyFlags = 0;
    }

    public override void Deserialize(MessageBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        int mask = buffer.ReadByteChecked();
        if ((mask & 1) != 0) ItemID = buffer.ReadInt32Checked();
        if ((mask & 2) != 0) Index = buffer.ReadInt32Checked();
    }
}
