namespace Tessary.Narrel.Protocol;

internal static class MessageBufferCopy
{
    /// <summary>Appends the unread bits of <paramref name="source"/> to <paramref name="target"/>; the source's read position is kept.</summary>
    public static void AppendUnread(MessageBuffer target, MessageBuffer source)
    {
        long start = source.Position;
        int bits = (int)(source.LengthBits - start);
        // Written a byte at a time: without the room made first the target's array would be copied every few bytes.
        target.Reserve((bits + 7) >> 3);
        while (bits >= 8) { target.Write(source.ReadByte()); bits -= 8; }
        if (bits > 0) target.Write(source.ReadByte(bits), bits);
        source.Position = start;
    }

    /// <summary>At most seven padding bits may follow a payload.</summary>
    public static bool OnlyPaddingLeft(MessageBuffer buffer) => buffer.LengthBits - buffer.Position < 8;
}
