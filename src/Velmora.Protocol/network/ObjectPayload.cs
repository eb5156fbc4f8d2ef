using Newtonsoft.Json;
using Newtonsoft.Json.Bson;

namespace Tessary.Narrel.Protocol;

/// <summary>
/// Object arguments of the online service: BSON (field names as keys, enumerations as integers) behind an unsigned
/// 16-bit byte count; the count 0 stands for null.
/// </summary>
public static class ObjectPayload
{
    public const int MaxObjectBytes = ushort.MaxValue;

    private static readonly JsonSerializerSettings settings = new()
    {
        TypeNameHandling = TypeNameHandling.None,
        MaxDepth = 16,
    };

    /// <summary>Writes <paramref name="value"/>; false (nothing written) when its form exceeds the limit.</summary>
    public static bool Write<T>(MessageBuffer buffer, T? value) where T : class
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (value == null)
        {
            buffer.Write((ushort)0);
            return true;
        }
        using var stream = new MemoryStream();
        using (var writer = new BsonDataWriter(stream) { CloseOutput = false })
            JsonSerializer.Create(settings).Serialize(writer, value);
        if (stream.Length > MaxObjectBytes)
        {
            Velmora.Engine.Log.Error("Object exceed max size");
            return false;
        }
        buffer.Write((ushort)stream.Length);
        buffer.Write(stream.GetBuffer(), 0, (int)stream.Length);
        return true;
    }

    /// <summary>Reads an object written by <see cref="Write{T}"/>; a malformed one throws <see cref="MessageFormatException"/>.</summary>
    public static T? Read<T>(MessageBuffer buffer) where T : class
    {
        ArgumentNullException.ThrowIfNull(buffer);
        int count = buffer.ReadUInt16Checked();
        if (count == 0) return null;
        if (buffer.RemainingBits() < count * 8) throw new MessageFormatException("Message ends early");
        var bytes = buffer.ReadBytes(count);
        // The BSON reader allocates what a string declares: a peer's lengths are checked against the bytes first.
        if (BsonStructure.Check(bytes, 16) is { } fault) throw new MessageFormatException("Invalid object: " + fault);
        try
        {
            using var reader = new BsonDataReader(new MemoryStream(bytes, writable: false)) { MaxDepth = 16 };
            return JsonSerializer.Create(settings).Deserialize<T>(reader) ?? throw new MessageFormatException("Object is empty");
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidCastException or OverflowException or FormatException or InvalidOperationException)
        {
            throw new MessageFormatException("Invalid object: " + e.Message);
        }
    }
}
