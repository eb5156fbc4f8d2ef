/*
 * Two small records that send only what changed. Property setters hand their field and a bit
 * number to SetAndNotify, Serialize writes a one-byte mask and then the marked fields, and
 * Deserialize reads that mask and assigns the carried fields through the setters. The bit numbers
 * in the setters, the write order and the read order must stay in step, because nothing but the
 * mask says which value comes next.
 */
namespace Tessary.Narrel;

/// <summary>
/// Counting runs on from 0 with five names to a tier, so Master1 is 29 and Ace follows at 30. The
/// number itself is serialized, so inserting or reordering names changes what existing values mean.
/// </summary>
public enum LadderTournamentGroup
{
    Bronze5 = 0, Bronze4, Bronze3, Bronze2, Bronze1,
    Silver5, Silver4, Silver3, Silver2, Silver1,
    Gold5, Gold4, Gold3, Gold2, Gold1,
    Platinum5, Platinum4, Platinum3, Platinum2, Platinum1,
    Diamond5, Diamond4, Diamond3, Diamond2, Diamond1,
    Master5, Master4, Master3, Master2, Master1,
    Ace = 30,
}

/// <summary>The online account record (created only when a network connection logs in).</summary>
public sealed class AccountMessage : MessageRecord
{
    private string? userID;
    private string? username;
    private string? icon;

    public string? UserID { get => userID; set => SetAndNotify(ref userID, value, 0, nameof(UserID)); }
    public string? Username { get => username; set => SetAndNotify(ref username, value, 1, nameof(Username)); }
    public string? Icon { get => icon; set => SetAndNotify(ref icon, value, 2, nameof(Icon)); }

    public override void Serialize(MessageBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        // With only Username and Icon marked the mask is 2 + 4 = 6: the byte 6 goes out, then the
        // username, then the icon.
        int mask = DirtyFlags & 0x7;
        buffer.Write((byte)mask);
        if ((mask & 1) != 0) buffer.Write(userID);
        if ((mask & 2) != 0) buffer.Write(username);
        if ((mask & 4) != 0) buffer.Write(icon);
        DirtyFlags = 0;
    }

    public override void Deserialize(MessageBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        int mask = buffer.ReadByteChecked();
        if ((mask & 1) != 0) UserID = buffer.ReadStringChecked();
        if ((mask & 2) != 0) Username = buffer.ReadStringChecked();
        if ((mask & 4) != 0) Icon = buffer.ReadStringChecked();
    }
}

/// <summary>The online ladder record (created only when a network connection logs in).</summary>
public sealed class GameStateMessage : MessageRecord
{
    private LadderTournamentGroup ladderGroup;
    private long ladderScore;
    private int playerLevel;

    public LadderTournamentGroup LadderGroup { get => ladderGroup; set => SetAndNotify(ref ladderGroup, value, 0, nameof(LadderGroup)); }
    public long LadderScore { get => ladderScore; set => SetAndNotify(ref ladderScore, value, 1, nameof(LadderScore)); }
    public int PlayerLevel { get => playerLevel; set => SetAndNotify(ref playerLevel, value, 2, nameof(PlayerLevel)); }

    public override void Serialize(MessageBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        int mask = DirtyFlags & 0x7;
        buffer.Write((byte)mask);
        if ((mask & 1) != 0) buffer.Write((int)ladderGroup);
        if ((mask & 2) != 0) buffer.Write(ladderScore);
        if ((mask & 4) != 0) buffer.Write(playerLevel);
        DirtyFlags = 0;
    }

    public override void Deserialize(MessageBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        int mask = buffer.ReadByteChecked();
        // The cast checks no range, so a number without a name in the enumeration is stored as it
        // came.
        if ((mask & 1) != 0) LadderGroup = (LadderTournamentGroup)buffer.ReadInt32Checked();
        if ((mask & 2) != 0) LadderScore = buffer.ReadInt64Checked();
        if ((mask & 4) != 0) PlayerLevel = buffer.ReadInt32Checked();
    }
}
