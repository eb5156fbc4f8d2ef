/*
 * Holds the player's values and turns their changes into a compact binary delta. Setters mark a
 * bit in DirtyFlags; Serialize writes the 16-bit mask with the marked fields and clears it, so
 * each change goes out once. Deserialize takes the same layout and assigns through the setters,
 * leaving absent fields as they were. Player wraps this record, filters out equal values before
 * they reach it, and uses CopyFrom for snapshots.
 */
namespace Tessary.Narrel;

/// <summary>
/// The player record: sixteen fields, bit n of the 16-bit mask for field n. Setters mark on a change and notify
/// always. Gold and Diamond stay masked in memory.
/// </summary>
public sealed class PlayerMessage : MessageRecord
{
    /// <summary>
    /// Bits 0 to 15 are all taken, which fills the short used for the mask. The masks below are
    /// literals, so a seventeenth field needs a wider mask in both Serialize and Deserialize, not
    /// just a new count here.
    /// </summary>
    public const int FieldCount = 16;

    private string? userID;
    private string? username;
    private string? userIcon;
    private ObscuredLong gold;
    private ObscuredLong diamond;
    private int unlockSection;
    private int unlockPassage;
    private int insane;
    private DateTime startTime;
    private bool endFlag;
    private int returnNode;
    private int currentSection;
    private int currentPassage;
    private int currentNode;
    private int nextNode;
    private string? musicName;

    public string? UserID { get => userID; set => SetAndNotify(ref userID, value, 0, nameof(UserID)); }

    public string? Username { get => username; set => SetAndNotify(ref username, value, 1, nameof(Username)); }

    public string? UserIcon { get => userIcon; set => SetAndNotify(ref userIcon, value, 2, nameof(UserIcon)); }

    public long Gold
    {
        get => gold.Value;
        // Compares the plain value and marks bit 3 by hand, since the backing field is an
        // ObscuredLong while the property is a long. The notification sits outside the test, so
        // storing an equal value still raises it but leaves the mask alone.
        set { if (gold.Value != value) { gold = value; Mark(3); } NotifyPropertyChanged(nameof(Gold)); }
    }

    public long Diamond
    {
        get => diamond.Value;
        set { if (diamond.Value != value) { diamond = value; Mark(4); } NotifyPropertyChanged(nameof(Diamond)); }
    }

    public int UnlockSection { get => unlockSection; set => SetAndNotify(ref unlockSection, value, 5, nameof(UnlockSection)); }

    public int UnlockPassage { get => unlockPassage; set => SetAndNotify(ref unlockPassage, value, 6, nameof(UnlockPassage)); }

    public int Insane { get => insane; set => SetAndNotify(ref insane, value, 7, nameof(Insane)); }

    public DateTime StartTime { get => startTime; set => SetAndNotify(ref startTime, value, 8, nameof(StartTime)); }

    public bool EndFlag { get => endFlag; set => SetAndNotify(ref endFlag, value, 9, nameof(EndFlag)); }

    public int ReturnNode { get => returnNode; set => SetAndNotify(ref returnNode, value, 10, nameof(ReturnNode)); }

    public int CurrentSection { get => currentSection; set => SetAndNotify(ref currentSection, value, 11, nameof(CurrentSection)); }

    public int CurrentPassage { get => currentPassage; set => SetAndNotify(ref currentPassage, value, 12, nameof(CurrentPassage)); }

    public int CurrentNode { get => currentNode; set => SetAndNotify(ref currentNode, value, 13, nameof(CurrentNode)); }

    public int NextNode { get => nextNode; set => SetAndNotify(ref nextNode, value, 14, nameof(NextNode)); }

    public string? MusicName { get => musicName; set => SetAndNotify(ref musicName, value, 15, nameof(MusicName)); }

    /// <summary>Copies every field, without notifications or marks (a detached snapshot for the save worker).</summary>
    internal void CopyFrom(PlayerMessage other)
    {
        // Assigning the fields directly bypasses the setters, so this record's DirtyFlags stay as
        // they are. A new field must be added here too; otherwise a snapshot silently keeps its
        // old or default value.
        userID = other.userID;
        username = other.username;
        userIcon = other.userIcon;
        gold = other.gold;
        diamond = other.diamond;
        unlockSection = other.unlockSection;
        unlockPassage = other.unlockPassage;
        insane = other.insane;
        startTime = other.startTime;
        endFlag = other.endFlag;
        returnNode = other.returnNode;
        currentSection = other.currentSection;
        currentPassage = other.currentPassage;
        currentNode = other.currentNode;
        nextNode = other.nextNode;
        musicName = other.musicName;
    }

    /// <summary>Writes the mask and every marked field in bit order, then clears the mask.</summary>
    public override void Serialize(MessageBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        // If Gold and CurrentNode changed, the mask is 8 + 8192 = 8200, and just those two values
        // follow it, Gold first.
        int mask = DirtyFlags & 0xFFFF;
        // Bit 15 lands on the sign of the short: MusicName alone gives 32768, written as -32768.
        // The bits survive, and Deserialize undoes the sign.
        buffer.Write((short)mask);
        if ((mask & (1 << 0)) != 0) buffer.Write(userID);
        if ((mask & (1 << 1)) != 0) buffer.Write(username);
        if ((mask & (1 << 2)) != 0) buffer.Write(userIcon);
        // The plain value is written, so the masking covers memory only and the reader gets an
        // ordinary long.
        if ((mask & (1 << 3)) != 0) buffer.Write(gold.Value);
        if ((mask & (1 << 4)) != 0) buffer.Write(diamond.Value);
        if ((mask & (1 << 5)) != 0) buffer.Write(unlockSection);
        if ((mask & (1 << 6)) != 0) buffer.Write(unlockPassage);
        if ((mask & (1 << 7)) != 0) buffer.Write(insane);
        if ((mask & (1 << 8)) != 0) buffer.WriteDateTime(startTime);
        if ((mask & (1 << 9)) != 0) buffer.Write(endFlag);
        if ((mask & (1 << 10)) != 0) buffer.Write(returnNode);
        if ((mask & (1 << 11)) != 0) buffer.Write(currentSection);
        if ((mask & (1 << 12)) != 0) buffer.Write(currentPassage);
        if ((mask & (1 << 13)) != 0) buffer.Write(currentNode);
        if ((mask & (1 << 14)) != 0) buffer.Write(nextNode);
        if ((mask & (1 << 15)) != 0) buffer.Write(musicName);
        // Cleared only after the last write, so an exception on the way leaves the marks set and
        // the next call writes those fields again.
        DirtyFlags = 0;
    }

    /// <summary>Reads the mask and assigns each carried field through its setter.</summary>
    public override void Deserialize(MessageBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        // Removes the sign extension from widening the short to an int, so -32768 becomes 32768
        // again and the mask stays within 0 to 65535.
        int mask = buffer.ReadInt16Checked() & 0xFFFF;
        if ((mask & (1 << 0)) != 0) UserID = buffer.ReadStringChecked();
        if ((mask & (1 << 1)) != 0) Username = buffer.ReadStringChecked();
        if ((mask & (1 << 2)) != 0) UserIcon = buffer.ReadStringChecked();
        // The setter marks bit 3 when the received amount differs, so a later Serialize on this
        // receiving record would carry it as well.
        if ((mask & (1 << 3)) != 0) Gold = buffer.ReadInt64Checked();
        if ((mask & (1 << 4)) != 0) Diamond = buffer.ReadInt64Checked();
        if ((mask & (1 << 5)) != 0) UnlockSection = buffer.ReadInt32Checked();
        if ((mask & (1 << 6)) != 0) UnlockPassage = buffer.ReadInt32Checked();
        if ((mask & (1 << 7)) != 0) Insane = buffer.ReadInt32Checked();
        if ((mask & (1 << 8)) != 0) StartTime = buffer.ReadDateTime();
        if ((mask & (1 << 9)) != 0) EndFlag = buffer.ReadBooleanChecked();
        if ((mask & (1 << 10)) != 0) ReturnNode = buffer.ReadInt32Checked();
        if ((mask & (1 << 11)) != 0) CurrentSection = buffer.ReadInt32Checked();
        if ((mask & (1 << 12)) != 0) CurrentPassage = buffer.ReadInt32Checked();
        if ((mask & (1 << 13)) != 0) CurrentNode = buffer.ReadInt32Checked();
        if ((mask & (1 << 14)) != 0) NextNode = buffer.ReadInt32Checked();
        if ((mask & (1 << 15)) != 0) MusicName = buffer.ReadStringChecked();
    }
}
