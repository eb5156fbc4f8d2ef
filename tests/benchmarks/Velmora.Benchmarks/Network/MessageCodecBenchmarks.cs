using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Lidgren.Network;
using Tessary.Narrel;

namespace Velmora.Benchmarks.Network;

/// <summary>
/// Main-thread cost of the message codec on a story-state push of a long chapter (compressed and encrypted), each
/// way. Decoding works on a copy of the encoded bytes, as a received message would.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
[MedianColumn]
public class MessageCodecBenchmarks
{
    private NetPeer peer = null!;
    private MessageCodec codec = null!;
    private byte[] body = [];
    private byte[] encoded = [];
    private int encodedBits;
    private NetIncomingMessage incoming = null!;

    [GlobalSetup]
    public void Setup()
    {
        peer = new NetPeer(new NetPeerConfiguration(NetworkCore.NetworkID));
        codec = new MessageCodec(peer, "bench-k");
        var state = new NetBuffer();
        state.Write((ushort)ClientServiceMsgType.PushStateData);
        for (int i = 0; i < 300; i++) state.Write(1000 + i);
        for (int i = 0; i < 20; i++) state.Write("achievement_" + i);
        body = state.Data.AsSpan(0, state.LengthBytes).ToArray();
        var m = Encode();
        encoded = m.Data.AsSpan(0, m.LengthBytes).ToArray();
        encodedBits = m.LengthBits;
        incoming = (NetIncomingMessage)RuntimeHelpers.GetUninitializedObject(typeof(NetIncomingMessage));
        incoming.Data = new byte[encoded.Length * 4];
    }

    [Benchmark]
    public NetOutgoingMessage Encode()
    {
        var m = peer.CreateMessage(body.Length + 16);
        m.Write(body);
        codec.EncodeMessage(m);
        return m;
    }

    [Benchmark]
    public MessageCodecResult Decode()
    {
        Buffer.BlockCopy(encoded, 0, incoming.Data, 0, encoded.Length);
        incoming.LengthBits = encodedBits;
        incoming.Position = 0;
        return codec.DecodeMessage(incoming);
    }
}
