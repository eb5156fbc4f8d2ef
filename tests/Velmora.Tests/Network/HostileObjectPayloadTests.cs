using Lidgren.Network;
using Tessary.Narrel;

namespace Velmora.Tests.Network;

/// <summary>Object arguments whose BSON declares more than they carry are refused as malformed, not read.</summary>
public class HostileObjectPayloadTests
{
    private static NetBuffer Payload(byte[] bson)
    {
        var buffer = new NetBuffer();
        buffer.Write((ushort)bson.Length);
        buffer.Write(bson);
        return new NetBuffer { Data = buffer.Data, LengthBits = buffer.LengthBits };
    }

    public static TheoryData<string, byte[]> Hostile => new()
    {
        // 25 bytes in all: a document with one string element that declares nearly 2 GB.
        { "huge string", [23, 0, 0, 0, 0x02, .. "args"u8, 0, 0xF0, 0xFF, 0xFF, 0x7F, .. "xyzwvuts"u8, 0] },
        { "huge old binary", [17, 0, 0, 0, 0x05, (byte)'b', 0, 4, 0, 0, 0, 0x02, 0xFF, 0xFF, 0xFF, 0x7F, 0] },
        { "unknown element type", [12, 0, 0, 0, 0x13, (byte)'a', 0, 1, 2, 3, 4, 0] },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void RefusedAsAMalformedMessage(string why, byte[] bson)
    {
        var e = Record.Exception(() => ObjectPayload.Read<SystemEventMessage>(Payload(bson)));
        Assert.True(e is MessageFormatException, $"{why}: {e?.GetType().Name ?? "accepted"}");
    }
}
