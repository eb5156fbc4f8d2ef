namespace Tessary.Narrel.Protocol;

/// <summary>Why a received message was or was not dispatched.</summary>
public enum MessageDecodeResult
{
    Success = 0,
    /// <summary>Longer than <see cref="ServiceMessageLimits.MaxMessageBytes"/>; not read at all.</summary>
    TooLarge = 1,
    /// <summary>The kind is no known request or reply.</summary>
    UnknownKind = 2,
    /// <summary>Ends early, carries an over-long string, an invalid record, or bytes after its payload.</summary>
    Malformed = 3,
}

/// <summary>Caps on what a peer may send; everything past them is refused before it is decoded.</summary>
public static class ServiceMessageLimits
{
    /// <summary>Largest message accepted (a full story-state push of a long chapter stays far below it).</summary>
    public const int MaxMessageBytes = 256 * 1024;

    /// <summary>Longest string argument (names, passwords, session ids) in UTF-8 bytes.</summary>
    public const int MaxTextBytes = 1024;
}
