/*
 * Checks the wire codec for requests to the server and for replies and pushes to the client. An
 * encoder turns a service call into a NetBuffer and hands it to a callback; a decoder's Dispatch
 * reads the buffer, calls the matching method on a target and returns a MessageDecodeResult. The
 * recording targets write each call down as text, so the tests compare the calls that come out
 * with those that went in. Other tests pin the byte layout, feed broken messages and try random
 * bytes, where a refusal must come back as a result, without an exception.
 */
using CsCheck;
using Lidgren.Network;
using Tessary.Narrel;

namespace Velmora.Tests.Protocol;

public class CodecTests
{
    /// <summary>
    /// Notes method name and arguments in order of arrival, so a swapped argument, a wrong method
    /// or a repeated call changes the list.
    /// </summary>
    private sealed class RecordingServer : IServerService
    {
        public readonly List<string> Calls = new();
        public void CreateAccount(string username, string password) => Calls.Add($"CreateAccount({username},{password})");
        public void Login(string username, string password) => Calls.Add($"Login({username},{password})");
        public void Logout() => Calls.Add("Logout()");
        public void SetUsername(string username) => Calls.Add($"SetUsername({username})");
        public void SetUserIcon(string icon) => Calls.Add($"SetUserIcon({icon})");
        public void GetPlayerData() => Calls.Add("GetPlayerData()");
        public void GetInventoryData() => Calls.Add("GetInventoryData()");
        public void GetStateData() => Calls.Add("GetStateData()");
        public void GetStorageData() => Calls.Add("GetStorageData()");
        public void SaveCurrentNode(int nodeID) => Calls.Add($"SaveCurrentNode({nodeID})");
        public void ChooseSection(int section, int passage) => Calls.Add($"ChooseSection({section},{passage})");
        public void SelectStorage(int storageIndex) => Calls.Add($"SelectStorage({storageIndex})");
        public void OverwriteStorageData(int storageIndex) => Calls.Add($"OverwriteStorageData({storageIndex})");
        public void DeleteStorage(int storageIndex) => Calls.Add($"DeleteStorage({storageIndex})");
    }

    /// <summary>
    /// Works like RecordingServer, but the push methods first deserialize their buffer and note
    /// values from it, which shows that the payload arrived readable and not merely that the right
    /// method was called.
    /// </summary>
    private sealed class RecordingClient : IClientService
    {
        public readonly List<string> Calls = new();
        public readonly PlayerMessage Player = new();
        public void NotifyError(ServerError error) => Calls.Add($"NotifyError({error})");
        public void ReplyCreateAccount(AccountResult result, string uid) => Calls.Add($"ReplyCreateAccount({result},{uid})");
        public void ReplyLogin(LoginResult result, string sessionId) => Calls.Add($"ReplyLogin({result},{sessionId})");
        public void ReplyLogout(LoginResult result) => Calls.Add($"ReplyLogout({result})");
        public void ReplySetUsername(AccountResult result) => Calls.Add($"ReplySetUsername({result})");
        public void ReplySetUserIcon(AccountResult result) => Calls.Add($"ReplySetUserIcon({result})");
        public void PushPlayerData(NetBuffer buffer) { Player.Deserialize(buffer); Calls.Add($"PushPlayerData({Player.Username},{Player.NextNode})"); }
        public void PushInventoryData(NetBuffer buffer) { new InventoryMessage().Deserialize(buffer); Calls.Add("PushInventoryData()"); }
        public void PushStateData(NetBuffer buffer) { var s = new StateMessage(); s.Deserialize(buffer); Calls.Add($"PushStateData({s.RecordItems.Count})"); }
        public void PushStorageData(NetBuffer buffer) { var s = new StorageMessage(); s.Deserialize(buffer); Calls.Add($"PushStorageData({s.MaxStorageCount},{s.StorageItems.Count})"); }
        public void ReplySaveNode(int nodeID, SaveNodeResult result) => Calls.Add($"ReplySaveNode({nodeID},{result})");
        public void ReplyNodeWaitTaskDone(int nodeID) => Calls.Add($"ReplyNodeWaitTaskDone({nodeID})");
        public void ReplyChooseSection(int section, int passage) => Calls.Add($"ReplyChooseSection({section},{passage})");
        public void ReplySelectStorage(int storageIndex, StorageResult result) => Calls.Add($"ReplySelectStorage({storageIndex},{result})");
        public void ReplyOverwriteStorageData(int storageIndex, StorageResult result) => Calls.Add($"ReplyOverwriteStorageData({storageIndex},{result})");
        public void ReplyDeleteStorageData(int storageIndex) => Calls.Add($"ReplyDeleteStorageData({storageIndex})");
    }

    [Fact]
    public void EveryRequestRoundTripsThroughTheCodec()
    {
        var target = new RecordingServer();
        // The callback decodes at once, inside the encoder call, so a failing message is reported
        // at the call that produced it.
        var encoder = new ServerServiceEncoder(m => Assert.Equal(MessageDecodeResult.Success, ServerServiceDecoder.Dispatch(m, target)));
        encoder.CreateAccount("ana", "pw"); encoder.Login("ana", "pw"); encoder.Logout(); encoder.SetUsername("bo");
        encoder.SetUserIcon("cat"); encoder.GetPlayerData(); encoder.GetInventoryData(); encoder.GetStateData();
        encoder.GetStorageData(); encoder.SaveCurrentNode(-5); encoder.ChooseSection(2, 3); encoder.SelectStorage(1);
        encoder.OverwriteStorageData(0); encoder.DeleteStorage(4);
        // Lists the calls in the order they were encoded, with a negative and a zero argument
        // among them.
        Assert.Equal(
            ["CreateAccount(ana,pw)", "Login(ana,pw)", "Logout()", "SetUsername(bo)", "SetUserIcon(cat)", "GetPlayerData()",
             "GetInventoryData()", "GetStateData()", "GetStorageData()", "SaveCurrentNode(-5)", "ChooseSection(2,3)",
             "SelectStorage(1)", "OverwriteStorageData(0)", "DeleteStorage(4)"],
            target.Calls);
    }

    [Fact]
    public void EveryReplyAndPushRoundTripsThroughTheCodec()
    {
        var target = new RecordingClient();
        var encoder = new ClientServiceEncoder(m => Assert.Equal(MessageDecodeResult.Success, ClientServiceDecoder.Dispatch(m, target)));
        var player = new Player { Username = "Ana", NextNode = 1 };
        var state = new State();
        // One record and one storage item give the counts that show up in the recorded text:
        // PushStateData(1) and PushStorageData(1,1).
        state.AddRecordItem(3);
        var storage = new StorageContainer { MaxStorageCount = 1 };
        storage.StorageItems.Add(0, new StorageItem { NodeGUID = 9 });

        encoder.NotifyError(ServerError.InvalidSession); encoder.ReplyCreateAccount(AccountResult.NeedOnline, "uid");
        encoder.ReplyLogin(LoginResult.Success, "sid"); encoder.ReplyLogout(LoginResult.InvalidLoginToken);
        encoder.ReplySetUsername(AccountResult.InvalidUsername); encoder.ReplySetUserIcon(AccountResult.InvalidIcon);
        // A push carries an already serialized message: the encoder is given the buffer and the
        // receiving client deserializes it.
        encoder.PushPlayerData(player.GetMessageBuffer()); encoder.PushInventoryData(new Inventory().GetMessageBuffer());
        encoder.PushStateData(state.GetMessageBuffer()); encoder.PushStorageData(storage.GetMessageBuffer());
        encoder.ReplySaveNode(7, SaveNodeResult.Wait); encoder.ReplyNodeWaitTaskDone(7); encoder.ReplyChooseSection(1, 2);
        encoder.ReplySelectStorage(3, StorageResult.Fail); encoder.ReplyOverwriteStorageData(1, StorageResult.ReachMaxSpace);
        encoder.ReplyDeleteStorageData(2);
        Assert.Equal(
            ["NotifyError(InvalidSession)", "ReplyCreateAccount(NeedOnline,uid)", "ReplyLogin(Success,sid)",
             "ReplyLogout(InvalidLoginToken)", "ReplySetUsername(InvalidUsername)", "ReplySetUserIcon(InvalidIcon)",
             "PushPlayerData(Ana,1)", "PushInventoryData()", "PushStateData(1)", "PushStorageData(1,1)",
             "ReplySaveNode(7,Wait)", "ReplyNodeWaitTaskDone(7)", "ReplyChooseSection(1,2)", "ReplySelectStorage(3,Fail)",
             "ReplyOverwriteStorageData(1,ReachMaxSpace)", "ReplyDeleteStorageData(2)"],
            target.Calls);
    }

    [Fact]
    public void KindsAreSixteenBitsAndArgumentsFollowInTableOrder()
    {
        // The expected kinds are literal numbers, so a changed kind fails here even if encoder and
        // decoder change together and the round trips still pass.
        var sent = new List<NetBuffer>();
        new ClientServiceEncoder(sent.Add).PushInventoryData(new Inventory().GetMessageBuffer());
        new ServerServiceEncoder(sent.Add).DeleteStorage(6);
        new ServerServiceEncoder(sent.Add).ChooseSection(4, 9);
        new ClientServiceEncoder(sent.Add).ReplySelectStorage(2, StorageResult.ReachMaxSpace);

        // An empty inventory adds nothing after the kind, so the whole message is 16 bits.
        Assert.Equal((65508, 16), (sent[0].ReadUInt16(), sent[0].LengthBits));
        // The 16-bit kind plus one 32-bit integer make 48 bits; LengthBits is the length of the
        // message and does not shrink as values are read.
        Assert.Equal((10018, 6, 48), (sent[1].ReadUInt16(), sent[1].ReadInt32(), sent[1].LengthBits));
        Assert.Equal((59929, 4, 9), (sent[2].ReadUInt16(), sent[2].ReadInt32(), sent[2].ReadInt32()));
        // The enum argument travels as a 32-bit integer after the index: ReachMaxSpace is sent as
        // 2.
        Assert.Equal((22150, 2, 2), (sent[3].ReadUInt16(), sent[3].ReadInt32(), sent[3].ReadInt32()));
    }

    /// <summary>
    /// Each row breaks one rule of the format. The truncated request holds 2 + 4 + 2 = 8 bytes
    /// where a kind and two integers need 10. The over-long text is fully present, so just the cap
    /// can refuse it. Logout takes no arguments, so the four bytes after its kind are left over.
    /// The oversized message must be answered by its size, whatever its bytes say.
    /// </summary>
    public static TheoryData<string, byte[], MessageDecodeResult> BadRequests()
    {
        // The buffer's array can be longer than what was written, so the copy is cut to
        // LengthBytes; otherwise spare bytes would count as part of the message.
        static byte[] Bytes(Action<NetBuffer> write) { var b = new NetBuffer(); write(b); return b.Data.AsSpan(0, b.LengthBytes).ToArray(); }
        return new()
        {
            { "empty", [], MessageDecodeResult.Malformed },
            { "unknown kind", Bytes(b => b.Write((ushort)1)), MessageDecodeResult.UnknownKind },
            { "truncated int", Bytes(b => { b.Write((ushort)ServerServiceMsgType.ChooseSection); b.Write(1); b.Write((short)2); }), MessageDecodeResult.Malformed },
            { "string longer than its data", Bytes(b => { b.Write((ushort)ServerServiceMsgType.SetUsername); b.WriteVariableUInt32(5000); b.Write(1); }), MessageDecodeResult.Malformed },
            { "string over the cap", Bytes(b => { b.Write((ushort)ServerServiceMsgType.SetUsername); b.Write(new string('x', ServiceMessageLimits.MaxTextBytes + 1)); }), MessageDecodeResult.Malformed },
            { "trailing bytes", Bytes(b => { b.Write((ushort)ServerServiceMsgType.Logout); b.Write(0); }), MessageDecodeResult.Malformed },
            { "too large", new byte[ServiceMessageLimits.MaxMessageBytes + 1], MessageDecodeResult.TooLarge },
        };
    }

    [Theory]
    [MemberData(nameof(BadRequests))]
    public void BadRequestsAreRefusedWithoutACall(string name, byte[] bytes, MessageDecodeResult expected)
    {
        var target = new RecordingServer();
        // LengthBytes tells the decoder how much of the array belongs to the message.
        var message = new NetBuffer { Data = bytes, LengthBytes = bytes.Length };
        Assert.True(expected == ServerServiceDecoder.Dispatch(message, target), name);
        // Refusal has to come before the call: no method may run with the arguments that were read
        // before the fault.
        Assert.Empty(target.Calls);
    }

    [Fact]
    public void ATruncatedPushIsRefusedBeforeItReachesTheClient()
    {
        var sent = new List<NetBuffer>();
        var state = new State();
        // Adds the 48 records 2 to 49, so that cutting three bytes off the end still leaves a long
        // and plausible beginning.
        for (int i = 2; i < 50; i++) state.AddRecordItem(i);
        new ClientServiceEncoder(sent.Add).PushStateData(state.GetMessageBuffer());
        var full = sent[0];
        // Shares the full array and shortens just the length, so the missing bytes are still in
        // memory and the decoder has to go by the length.
        var cut = new NetBuffer { Data = full.Data, LengthBytes = full.LengthBytes - 3 };
        var target = new RecordingClient();
        Assert.Equal(MessageDecodeResult.Malformed, ClientServiceDecoder.Dispatch(cut, target));
        // The recording client would deserialize the push itself, so an empty list shows that the
        // decoder checked the payload before handing it on.
        Assert.Empty(target.Calls);
    }

    [Fact]
    public void ArbitraryBytesNeverThrowOutOfTheDecoders()
    {
        // A valid kind followed by random bytes, or random bytes alone: every outcome is a result, never an exception.
        var kinds = Enum.GetValues<ServerServiceMsgType>().Select(k => (ushort)k)
            .Concat(Enum.GetValues<ClientServiceMsgType>().Select(k => (ushort)k)).ToArray();
        // Draws a kind from both enums, a tail of 0 to 64 bytes and a flag for writing the kind at
        // all. Random bytes alone would seldom hit a valid 16-bit kind, so the prefix is what
        // leads the samples into the argument readers.
        Gen.Int[0, kinds.Length - 1].Select(i => kinds[i]).Select(Gen.Byte.Array[0, 64], Gen.Bool).Sample((kind, tail, withKind) =>
        {
            var message = new NetBuffer();
            if (withKind) message.Write(kind);
            message.Write(tail);
            var bytes = message.Data.AsSpan(0, message.LengthBytes).ToArray();
            // Each message goes to both decoders, so each also meets kinds of the other direction.
            // Both get their own copy and buffer, so reading in one cannot move the position or
            // alter the bytes for the other. Results are ignored: just an exception fails the
            // sample.
            ServerServiceDecoder.Dispatch(new NetBuffer { Data = bytes.ToArray(), LengthBytes = bytes.Length }, new RecordingServer());
            ClientServiceDecoder.Dispatch(new NetBuffer { Data = bytes.ToArray(), LengthBytes = bytes.Length }, new RecordingClient());
        }, iter: 20_000);
    }
}
