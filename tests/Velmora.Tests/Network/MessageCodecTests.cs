/*
 * Tests MessageCodec, which compresses and encrypts message bodies, and ObjectPayload, which
 * writes objects into a buffer. A body is encoded in an outgoing message, its bytes are moved into
 * an incoming one, and a codec decodes that, so no network is involved. The tests rely on the
 * layout the codec writes: the last byte is a control byte naming the steps applied, and a
 * compressed body starts with its original size in two bytes.
 */
using System.Runtime.CompilerServices;
using Lidgren.Network;
using Tessary.Narrel;

namespace Velmora.Tests.Network;

[Collection(EngineCollection.Name)]
public class MessageCodecTests
{
    /// <summary>
    /// Serves only to create messages and is never started, so one instance is enough for all
    /// tests.
    /// </summary>
    private static readonly NetPeer Peer = new(new NetPeerConfiguration(NetworkCore.NetworkID));

    private static NetOutgoingMessage Outgoing(byte[] body)
    {
        var m = Peer.CreateMessage();
        m.Write(body);
        return m;
    }

    /// <summary>What the receiving library hands over: the same bytes in an incoming message.</summary>
    private static NetIncomingMessage Incoming(NetBuffer sent)
    {
        // The library offers no public constructor for this type. The object is made without
        // running any constructor, so its data and length have to be filled in by hand.
        var m = (NetIncomingMessage)RuntimeHelpers.GetUninitializedObject(typeof(NetIncomingMessage));
        // The sender's array can be longer than the message, so only the used bytes are copied.
        m.Data = sent.Data.AsSpan(0, sent.LengthBytes).ToArray();
        m.LengthBits = sent.LengthBits;
        return m;
    }

    /// <summary>
    /// A pattern that repeats every 7 bytes compresses well; Noise below is the opposite case, and
    /// its fixed seed yields the same bytes on each run.
    /// </summary>
    private static byte[] Repetitive(int size) => Enumerable.Range(0, size).Select(i => (byte)(i % 7)).ToArray();

    private static byte[] Noise(int size)
    {
        var bytes = new byte[size];
        new Random(5).NextBytes(bytes);
        return bytes;
    }

    [Theory]
    [InlineData(true, true, 3)]
    [InlineData(true, false, 1)]
    [InlineData(false, true, 2)]
    [InlineData(false, false, 0)]
    public void ControlByteNamesTheStepsAndDecodingRestoresTheBody(bool compress, bool encrypt, byte flag)
    {
        // Both switches are static and would affect other tests, so they are saved here and put
        // back in the finally block.
        var (c, e) = (MessageCodec.EnableCompression, MessageCodec.EnableEncryption);
        try
        {
            MessageCodec.EnableCompression = compress;
            MessageCodec.EnableEncryption = encrypt;
            var codec = new MessageCodec(Peer, TestServer.Key);
            var body = Repetitive(500);
            var m = Outgoing(body);
            codec.EncodeMessage(m);

            // The control byte adds up the steps: 1 for compression and 2 for encryption, so 3
            // means both.
            Assert.Equal(flag, m.Data[m.LengthBytes - 1]);
            var received = Incoming(m);
            // A second codec does the decoding, so the result can depend only on the bytes and the
            // key. The length read below is that of the restored body, with the control byte gone.
            Assert.Equal(MessageCodecResult.Success, new MessageCodec(Peer, TestServer.Key).DecodeMessage(received));
            Assert.Equal(body, received.ReadBytes(received.LengthBytes));
        }
        finally
        {
            (MessageCodec.EnableCompression, MessageCodec.EnableEncryption) = (c, e);
        }
    }

    [Fact]
    public void CompressionIsKeptOnlyWhenItSavesMoreThanTheSizeField()
    {
        // With a null key there is no encryption step, so the control byte shows the compression
        // decision alone.
        var codec = new MessageCodec(Peer, null);
        var small = Outgoing(Repetitive(100));
        codec.EncodeMessage(small);
        var noise = Outgoing(Noise(100));
        codec.EncodeMessage(noise);

        Assert.Equal(ControlFlag.Compression, (ControlFlag)small.Data[small.LengthBytes - 1]);
        Assert.True(small.LengthBytes < 100);
        Assert.Equal(ControlFlag.None, (ControlFlag)noise.Data[noise.LengthBytes - 1]);
        // Noise does not shrink, so the 100 bytes are sent as they are, plus the control byte.
        Assert.Equal(101, noise.LengthBytes);
    }

    /// <summary>
    /// A compressed body also carries a two-byte size. For 100 bytes, 97 + 2 = 99 is a gain and is
    /// kept, while 98 + 2 = 100 gains nothing and is dropped.
    /// </summary>
    [Theory]
    [InlineData(97, true)]
    [InlineData(98, false)]
    public void CompressionBoundaryIsTwoBytesBelowTheOriginalSize(int compressedSize, bool kept)
    {
        // A 100-byte body: noise, a run of zeros, noise again; the two noise lengths tune what LZ4 makes of it.
        byte[]? body = null;
        var scratch = new byte[200];
        // Tries noise lengths until LZ4 yields exactly the wanted size. With a tail of 5, the
        // leading noise runs from 60 to 94 bytes, leaving 35 down to 1 zeros between. The lengths
        // double as random seeds, so the search gives the same body each time, and the NotNull
        // check reports a search without a hit.
        for (int tail = 5; tail <= 30 && body == null; tail++)
        {
            for (int noise = 60; noise < 100 - tail && body == null; noise++)
            {
                var candidate = new byte[100];
                new Random(noise).NextBytes(candidate.AsSpan(0, noise));
                new Random(tail).NextBytes(candidate.AsSpan(100 - tail));
                if (K4os.Compression.LZ4.LZ4Codec.Encode(candidate, 0, 100, scratch, 0, scratch.Length) == compressedSize) body = candidate;
            }
        }
        Assert.NotNull(body);

        var m = Outgoing(body);
        new MessageCodec(Peer, null).EncodeMessage(m);

        Assert.Equal(kept ? ControlFlag.Compression : ControlFlag.None, (ControlFlag)m.Data[m.LengthBytes - 1]);
        // Kept: 2 bytes of size + 97 + 1 control byte = 100. Not kept: 100 + 1 = 101.
        Assert.Equal(kept ? 2 + compressedSize + 1 : 101, m.LengthBytes);
    }

    [Theory]
    [InlineData("stated size too large", 0)]
    [InlineData("stated size too small", 1)]
    [InlineData("bytes that are no LZ4 block", 2)]
    [InlineData("unknown control bits", 3)]
    [InlineData("encrypted length past the end", 4)]
    [InlineData("empty", 5)]
    public void MalformedBodiesFailWithoutThrowing(string name, int variant)
    {
        // The name only labels the case in the test output; the number selects it.
        _ = name;
        var codec = new MessageCodec(Peer, TestServer.Key);
        var buffer = new NetBuffer();
        MessageCodecResult expected = MessageCodecResult.DecompressionFailed;
        switch (variant)
        {
            case 0:
            case 1:
                var packed = Outgoing(Repetitive(300));
                var plain = new MessageCodec(Peer, null);
                plain.EncodeMessage(packed);
                buffer.Write((ushort)(variant == 0 ? 60000 : 299));
                // Skips the two size bytes and leaves out the control byte, 3 in all, to lift out
                // the bare LZ4 block. It is then sent with a false size, 60000 or 299 where 300 is
                // true.
                buffer.Write(packed.Data, 2, packed.LengthBytes - 3);
                buffer.Write((byte)ControlFlag.Compression);
                break;
            case 2:
                buffer.Write((ushort)1000);
                buffer.Write(Noise(40));
                buffer.Write((byte)ControlFlag.Compression);
                break;
            case 3:
                buffer.Write(Noise(10));
                // This bit belongs to neither known step, so the message is refused and not
                // decoded in part.
                buffer.Write((byte)0x80);
                expected = MessageCodecResult.BadControl;
                break;
            case 4:
                buffer.Write(Noise(8));
                // The length of the encrypted data stands just before the control byte; here it
                // claims far more than the 8 bytes present.
                buffer.Write(uint.MaxValue);
                buffer.Write((byte)ControlFlag.Encryption);
                expected = MessageCodecResult.DecryptionFailed;
                break;
            default:
                // An empty message has no control byte to read, which counts as a bad one.
                expected = MessageCodecResult.BadControl;
                break;
        }
        Assert.Equal(expected, codec.DecodeMessage(Incoming(buffer)));
    }

    [Fact]
    public void AnOversizedMessageIsRefusedBeforeDecoding()
    {
        var buffer = new NetBuffer();
        buffer.Write(new byte[ServiceMessageLimits.MaxMessageBytes + 100]);
        buffer.Write((byte)ControlFlag.Compression);
        // TooLarge, and not DecompressionFailed, shows that the size is checked before the body is
        // unpacked.
        Assert.Equal(MessageCodecResult.TooLarge, new MessageCodec(Peer, null).DecodeMessage(Incoming(buffer)));
    }

    [Fact]
    public void ObjectPayloadRoundTripsAndRefusesTruncatedBytes()
    {
        var buffer = new NetBuffer();
        Assert.True(ObjectPayload.Write(buffer, new AccountArgs { LoginType = LoginType.GameAccount, DeviceID = "dev" }));
        // Null can be written too and reads back as null. Payloads follow one another in the
        // buffer, so they must be read in the order they were written.
        Assert.True(ObjectPayload.Write<AccountArgs>(buffer, null));
        var copy = new NetBuffer { Data = buffer.Data, LengthBits = buffer.LengthBits };
        var args = ObjectPayload.Read<AccountArgs>(copy);
        Assert.Equal(("dev", LoginType.GameAccount), (args!.DeviceID, args.LoginType));
        Assert.Null(ObjectPayload.Read<AccountArgs>(copy));

        // 40 bits are 5 bytes: the two-byte length and only 3 bytes of the object, so the stated
        // length runs past the end.
        var truncated = new NetBuffer { Data = buffer.Data, LengthBits = 40 };
        Assert.Throws<MessageFormatException>(() => ObjectPayload.Read<AccountArgs>(truncated));
    }
}
