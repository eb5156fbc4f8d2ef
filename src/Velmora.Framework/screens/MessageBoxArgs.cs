namespace Tessary;

/// <summary>What a caller puts into a box: its texts and images (each may be null) and who hears the answer.</summary>
public sealed class MessageBoxArgs
{
    public string? noText;
    public string? yesText;
    public string? titleText;
    public string? messageText;
    public string? frameBgName;
    public string? iconBgName;
    public string? iconName;
    public string? level;
    public string? count;
    public string? iconObjectName;
    public string? iconObjectDesc;
    public Action<MessageBoxResult>? resultCallback;
    /// <summary>When set, the yes button is executable only while this returns true.</summary>
    public Func<bool>? VerifyConfirm;
}

/// <summary>A queued box request; a lower priority number opens first.</summary>
public sealed class MessageBoxPendingItem : IComparable<MessageBoxPendingItem>
{
    public string messageBoxName = "";
    public MessageBoxArgs? args;
    public int priority;

    public int CompareTo(MessageBoxPendingItem? other) => other == null ? 1 : priority.CompareTo(other.priority);
}
