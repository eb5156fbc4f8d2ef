namespace Tessary.Narrel;

/// <summary>
/// The service's player document. Its properties forward to the wrapped <see cref="PlayerMessage"/>; an unchanged
/// value does nothing at all, a changed one marks the bit here and in the record and raises the record's notification.
/// </summary>
public sealed class Player : MarkableObject
{
    private readonly PlayerMessage message = new();

    /// <summary>The wrapped record (what a push serializes).</summary>
    internal PlayerMessage Message => message;

    public string? UserID { get => message.UserID; set { if (Differs(message.UserID, value)) { message.UserID = value; Mark(0); } } }
    public string? Username { get => message.Username; set { if (Differs(message.Username, value)) { message.Username = value; Mark(1); } } }
    public string? UserIcon { get => message.UserIcon; set { if (Differs(message.UserIcon, value)) { message.UserIcon = value; Mark(2); } } }
    public long Gold { get => message.Gold; set { if (Differs(message.Gold, value)) { message.Gold = value; Mark(3); } } }
    public long Diamond { get => message.Diamond; set { if (Differs(message.Diamond, value)) { message.Diamond = value; Mark(4); } } }
    public int UnlockSection { get => message.UnlockSection; set { if (Differs(message.UnlockSection, value)) { message.UnlockSection = value; Mark(5); } } }
    public int UnlockPassage { get => message.UnlockPassage; set { if (Differs(message.UnlockPassage, value)) { message.UnlockPassage = value; Mark(6); } } }
    public int Insane { get => message.Insane; set { if (Differs(message.Insane, value)) { message.Insane = value; Mark(7); } } }
    public DateTime StartTime { get => message.StartTime; set { if (Differs(message.StartTime, value)) { message.StartTime = value; Mark(8); } } }
    public bool EndFlag { get => message.EndFlag; set { if (Differs(message.EndFlag, value)) { message.EndFlag = value; Mark(9); } } }
    public int ReturnNode { get => message.ReturnNode; set { if (Differs(message.ReturnNode, value)) { message.ReturnNode = value; Mark(10); } } }
    public int CurrentSection { get => message.CurrentSection; set { if (Differs(message.CurrentSection, value)) { message.CurrentSection = value; Mark(11); } } }
    public int CurrentPassage { get => message.CurrentPassage; set { if (Differs(message.CurrentPassage, value)) { message.CurrentPassage = value; Mark(12); } } }
    public int CurrentNode { get => message.CurrentNode; set { if (Differs(message.CurrentNode, value)) { message.CurrentNode = value; Mark(13); } } }
    public int NextNode { get => message.NextNode; set { if (Differs(message.NextNode, value)) { message.NextNode = value; Mark(14); } } }
    public string? MusicName { get => message.MusicName; set { if (Differs(message.MusicName, value)) { message.MusicName = value; Mark(15); } } }

    /// <summary>A detached copy with the same values, for writing off the main thread.</summary>
    internal Player CreateSnapshot() => CopyInto(new Player());

    /// <summary>Overwrites <paramref name="copy"/> (a detached snapshot no one else reads now) with these values.</summary>
    internal Player CopyInto(Player copy)
    {
        copy.message.CopyFrom(message);
        return copy;
    }

    /// <summary>A new buffer holding the record's changes since the last push, positioned at its start.</summary>
    public MessageBuffer GetMessageBuffer()
    {
        var buffer = MessageBufferExtensions.NewPushBuffer();
        message.Serialize(buffer);
        return buffer;
    }

    /// <summary>Writes the record's changes since the last push into <paramref name="buffer"/> (empty, or one a push is done with).</summary>
    internal void WriteChanges(MessageBuffer buffer) => message.Serialize(buffer);
}
