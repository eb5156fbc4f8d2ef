using System.Text;

namespace Tessary.Narrel;

/// <summary>
/// Bounds-checked readers over the bit buffer (its own readers return zeros past the end) and the date-time form:
/// a signed 64-bit value with ticks in the low 62 bits and the kind in the top two (a local time is stored as the
/// same instant's UTC ticks with bit 63 set and read back as local time).
/// </summary>
public static class MessageBufferExtensions
{
    /// <summary>Longest string a reader accepts; record strings are ids and names.</summary>
    public const int MaxStringBytes = 16 * 1024;

    public static void WriteDateTime(this MessageBuffer buffer, DateTime value) => buffer.Write(value.ToBinary());

    public static DateTime ReadDateTime(this MessageBuffer buffer)
    {
        long raw = buffer.ReadInt64Checked();
        try { return DateTime.FromBinary(raw); }
        catch (ArgumentException) { throw new MessageFormatException("Date-time out of range"); }
    }

    public static void WriteEnum<T>(this MessageBuffer buffer, T value) where T : struct, Enum => buffer.Write(Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture));

    public static int RemainingBits(this MessageBuffer buffer) => (int)(buffer.LengthBits - buffer.Position);

    /// <summary>An empty buffer for a record push, with room for a line's changes up front (it otherwise grows a few bytes per write).</summary>
    public static MessageBuffer NewPushBuffer() => new() { Data = new byte[64] };

    /// <summary>
    /// Empties a buffer whose push is over, so the next push writes into it exactly as into a new one: the bytes it
    /// used are zeroed again (a write of a few bits keeps the other bits of its byte) and the length and position go
    /// back to the start.
    /// </summary>
    public static void ResetForPush(this MessageBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (buffer.Data != null) Array.Clear(buffer.Data, 0, Math.Min(buffer.Data.Length, buffer.LengthBytes));
        buffer.LengthBits = 0;
        buffer.Position = 0;
    }

    /// <summary>
    /// Makes room for <paramref name="bytes"/> more bytes, at least doubling the array when it must grow. The buffer
    /// grows by only what each write needs, so a long delta (a chapter's records) would otherwise copy its whole
    /// array again every few entries.
    /// </summary>
    public static void Reserve(this MessageBuffer buffer, int bytes)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var data = buffer.Data;
        int needed = ((buffer.LengthBits + 7) >> 3) + Math.Max(0, bytes);
        if (data != null && data.Length >= needed) return;
        Array.Resize(ref data, Math.Max(needed, data == null ? 0 : data.Length * 2));
        buffer.Data = data;
    }

    private static void Need(MessageBuffer buffer, int bits)
    {
        if (buffer.LengthBits - buffer.Position < bits)
            throw new MessageFormatException("Message ends early");
    }

    public static bool ReadBooleanChecked(this MessageBuffer buffer) { Need(buffer, 1); return buffer.ReadBoolean(); }
    public static byte ReadByteChecked(this MessageBuffer buffer) { Need(buffer, 8); return buffer.ReadByte(); }
    public static short ReadInt16Checked(this MessageBuffer buffer) { Need(buffer, 16); return buffer.ReadInt16(); }
    public static ushort ReadUInt16Checked(this MessageBuffer buffer) { Need(buffer, 16); return buffer.ReadUInt16(); }
    public static int ReadInt32Checked(this MessageBuffer buffer) { Need(buffer, 32); return buffer.ReadInt32(); }
    public static long ReadInt64Checked(this MessageBuffer buffer) { Need(buffer, 64); return buffer.ReadInt64(); }

    /// <summary>The library's string form (variable-length byte count, then UTF-8); an empty string for length 0.</summary>
    public static string ReadStringChecked(this MessageBuffer buffer, int maxBytes = MaxStringBytes)
    {
        if (!buffer.ReadVariableUInt32(out uint length)) throw new MessageFormatException("Message ends early");
        if (length == 0) return string.Empty;
        if (length > (uint)maxBytes) throw new MessageFormatException("String longer than allowed");
        Need(buffer, (int)length * 8);
        return Encoding.UTF8.GetString(buffer.ReadBytes((int)length));
    }
}
