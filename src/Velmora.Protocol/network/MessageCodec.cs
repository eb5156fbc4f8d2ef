using K4os.Compression.LZ4;
using Lidgren.Network;

namespace Tessary.Narrel.Protocol;

/// <summary>What the codec did to a message body; travels as the message's last byte.</summary>
[Flags]
public enum ControlFlag : byte
{
    None = 0,
    Compression = 1,
    Encryption = 2,
}

/// <summary>Why a received message could not be decoded.</summary>
public enum MessageCodecResult
{
    Success = 0,
    /// <summary>No control byte, or a control byte with unknown bits.</summary>
    BadControl = 1,
    /// <summary>The encrypted body is not whole blocks or states a length past its end.</summary>
    DecryptionFailed = 2,
    /// <summary>The compressed body does not decode to its stated size, or states a size over the cap.</summary>
    DecompressionFailed = 3,
    /// <summary>Longer than any message a peer may send.</summary>
    TooLarge = 4,
}

/// <summary>
/// Compresses (LZ4) and encrypts (XTEA) outgoing message bodies and undoes both on incoming ones. The trailing
/// control byte says which steps were applied, so either side may switch them off.
/// </summary>
public sealed class MessageCodec
{
    public const int DataBufferSize = 4096;

    /// <summary>The stated uncompressed size is 16 bits wide, so a larger body travels uncompressed.</summary>
    public const int MaxCompressibleBytes = ushort.MaxValue;

    public static bool EnableCompression { get; set; } = true;
    public static bool EnableEncryption { get; set; } = true;

    private readonly NetPeer netPeer;
    private readonly NetXtea? encryption;
    private byte[] compressedBuffer = new byte[DataBufferSize];
    private byte[] decompressedBuffer = new byte[DataBufferSize];
    private ControlFlag encodedFlag;
    private ControlFlag decodedFlag;

    /// <param name="peer">The peer the messages belong to.</param>
    /// <param name="encryptionKey">The key text shared with the other side; without one nothing is encrypted.</param>
    public MessageCodec(NetPeer peer, string? encryptionKey)
    {
        netPeer = peer ?? throw new ArgumentNullException(nameof(peer));
        if (!string.IsNullOrEmpty(encryptionKey)) encryption = new NetXtea(netPeer, encryptionKey);
    }

    public bool CanEncrypt => encryption != null;

    /// <summary>The flags written on the last encoded message.</summary>
    public ControlFlag EncodedFlag => encodedFlag;

    /// <summary>The flags read from the last decoded message.</summary>
    public ControlFlag DecodedFlag => decodedFlag;

    public void EncodeMessage(NetOutgoingMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        encodedFlag = ControlFlag.None;
        if (EnableCompression && Compress(message)) encodedFlag |= ControlFlag.Compression;
        if (EnableEncryption && encryption != null && encryption.Encrypt(message)) encodedFlag |= ControlFlag.Encryption;
        message.Write((byte)encodedFlag);
    }

    /// <summary>Undoes <see cref="EncodeMessage"/>; on success the message is positioned at the start of its body.</summary>
    public MessageCodecResult DecodeMessage(NetIncomingMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        decodedFlag = ControlFlag.None;
        // Encryption pads to whole blocks plus a length word, so the cap allows for that.
        if (message.LengthBytes > ServiceMessageLimits.MaxMessageBytes + 64) return MessageCodecResult.TooLarge;
        if (message.LengthBits < 8) return MessageCodecResult.BadControl;
        message.Position = message.LengthBits - 8;
        var flag = (ControlFlag)message.ReadByte();
        if ((flag & ~(ControlFlag.Compression | ControlFlag.Encryption)) != 0) return MessageCodecResult.BadControl;
        message.LengthBits -= 8;
        message.Position = 0;
        decodedFlag = flag;

        if ((flag & ControlFlag.Encryption) != 0)
        {
            if (encryption == null) return MessageCodecResult.DecryptionFailed;
            int encryptedBits = message.LengthBits;
            if (message.LengthBytes < 4 || !encryption.Decrypt(message)) return MessageCodecResult.DecryptionFailed;
            // The stated length comes from the peer: it must lie inside what was decrypted.
            if (message.LengthBits < 0 || message.LengthBits > encryptedBits - 32) return MessageCodecResult.DecryptionFailed;
            message.Position = 0;
        }

        if ((flag & ControlFlag.Compression) != 0 && !Decompress(message)) return MessageCodecResult.DecompressionFailed;
        return MessageCodecResult.Success;
    }

    private bool Compress(NetBuffer message)
    {
        int size = message.LengthBytes;
        if (size <= 2 || size > MaxCompressibleBytes) return false;
        if (compressedBuffer.Length < size) compressedBuffer = new byte[Math.Max(size, compressedBuffer.Length * 2)];
        int compressed;
        try { compressed = LZ4Codec.Encode(message.Data, 0, size, compressedBuffer, 0, size); }
        catch (ArgumentException) { return false; }
        if (compressed <= 0 || compressed + 2 >= size) return false;
        message.LengthBits = 0;
        message.Write((ushort)size);
        message.Write(compressedBuffer, 0, compressed);
        return true;
    }

    private bool Decompress(NetBuffer message)
    {
        if (message.LengthBits < 16) return false;
        int size = message.ReadUInt16();
        // Checked before anything is allocated for it.
        if (size == 0 || size > ServiceMessageLimits.MaxMessageBytes) return false;
        int offset = message.PositionInBytes;
        int length = message.LengthBytes - offset;
        if (length <= 0) return false;
        if (decompressedBuffer.Length < size) decompressedBuffer = new byte[Math.Max(size, decompressedBuffer.Length * 2)];
        int decoded;
        try { decoded = LZ4Codec.Decode(message.Data, offset, length, decompressedBuffer, 0, size); }
        catch (ArgumentException) { return false; }
        if (decoded != size) return false;
        // Copied into the message's own storage: the library pools that array, never ours.
        message.LengthBits = 0;
        message.Write(decompressedBuffer, 0, size);
        message.Position = 0;
        return true;
    }
}
