/*
 * Holds one achievement's id and state and carries them in pushes as a mask byte followed by only
 * the changed fields. The setters mark bit 0 or 1, Serialize writes by those bits, and Deserialize
 * must read in the same order.
 */
namespace Tessary.Narrel;

public enum MissionState
{
    Uncompleted = 0,
    Completed = 1,
    Claimed = 2,
}

/// <summary>An unlocked achievement: its id and state.</summary>
public sealed class AchieveItem : MessageRecord
{
    private string? itemID;
    private MissionState state;

    public string? ItemID { get => itemID; set => SetAndNotify(ref itemID, value, 0, nameof(ItemID)); }
    public MissionState State { get => state; set => SetAndNotify(ref state, value, 1, nameof(State)); }

    /// <summary>A copy with the same values and no subscribers.</summary>
    internal AchieveItem Copy() => new() { itemID = itemID, state = state };

    public override void Serialize(MessageBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        // A new record starts with all bits set, so both fields go out; after a State change
        // alone, mask is 2 and no id is written.
        int mask = DirtyFlags & 0x3;
        buffer.Write((byte)mask);
        if ((mask & 1) != 0) buffer.Write(itemID);
        if ((mask & 2) != 0) buffer.Write((int)state);
        DirtyFlags = 0;
    }

    public override void Deserialize(MessageBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        int mask = buffer.ReadByteChecked();
        // Assigning through the property notifies subscribers, and marks the bit if the value
        // differs.
        if ((mask & 1) != 0) ItemID = buffer.ReadStringChecked();
        if ((mask & 2) != 0) State = (MissionState)buffer.ReadInt32Checked();
    }
}
