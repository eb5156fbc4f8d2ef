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

    public string? UserID { get => message.UserID; set => SetProperty(message.UserID, value, v => message.UserID = v, 0); }
    public string? Username { get => message.Username; set => SetProperty(message.Username, value, v => message.Username = v, 1); }
    public string? UserIcon { get => message.UserIcon; set => SetProperty(message.UserIcon, value, v => message.UserIcon = v, 2); }
    public long Gold { get => message.Gold; set => SetProperty(message.Gold, value, v => message.Gold = v, 3); }
    public long Diamond { get => message.Diamond; set => SetProperty(message.Diamond, value, v => message.Diamond = v, 4); }
    public int UnlockSection { get => message.UnlockSection; set => SetProperty(message.UnlockSection, value, v => message.UnlockSection = v, 5); }
    public int UnlockPassage { get => message.UnlockPassage; set => SetProperty(message.UnlockPassage, value, v => message.UnlockPassage = v, 6); }
    public int Insane { get => message.Insane; set => SetProperty(message.Insane, value, v => message.Insane = v, 7); }
    public DateTime StartTime { get => message.StartTime; set => SetProperty(message.StartTime, value, v => message.StartTime = v, 8); }
    public bool EndFlag { get => message.EndFlag; set => SetProperty(message.EndFlag, value, v => message.EndFlag = v, 9); }
    public int ReturnNode { get => message.ReturnNode; set => SetProperty(message.ReturnNode, value, v => message.ReturnNode = v, 10); }
    public int CurrentSection { get => message.CurrentSection; set => SetProperty(message.CurrentSection, value, v => message.CurrentSection = v, 11); }
    public int CurrentPassage { get => message.CurrentPassage; set => SetProperty(message.CurrentPassage, value, v => message.CurrentPassage = v, 12); }
    public int CurrentNode { get => message.CurrentNode; set => SetProperty(message.CurrentNode, value, v => message.CurrentNode = v, 13); }
    public int NextNode { get => message.NextNode; set => SetProperty(message.NextNode, value, v => message.NextNode = v, 14); }
    public string? MusicName { get => message.MusicName; set => SetProperty(message.MusicName, value, v => message.MusicName = v, 15); }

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
        // Room for a line's changes up front: the buffer otherwise grows a few bytes per write, a new array each time.
        var buffer = new MessageBuffer { Data = new byte[64] };
        message.Serialize(buffer);
        return buffer;
    }
}
