/*
 * Feeds one message body to one of three decoders and reports whether it was accepted. Run strips
 * the selector byte and hands the rest to the request decoder, the reply/push decoder or Online,
 * which looks up a handler by message kind. BuildSeeds produces valid messages with the matching
 * encoders and puts the same selector in front. Buffer and RecordClient are also used by
 * CodecTarget for the bodies it decodes.
 */
using MessageBuffer = Lidgren.Network.NetBuffer;
using Lidgren.Network;
using Tessary.Narrel;

namespace Velmora.Fuzz.Targets;

/// <summary>
/// The message decoders after the codec: the first byte picks the request decoder, the reply/push decoder (pushes
/// then read into fresh record twins, as the client does) or the online service's handler table behind the
/// network core's dispatch; the rest is the message. Refusals are the decoders' results and the exceptions the
/// network core turns into a dropped message.
/// </summary>
public static class ProtocolTarget
{
    public static FuzzTarget Create() => new("protocol", "request, reply/push and online-service message decoders",
        () => Seeds.Value, Run, Tokens);

    private static readonly Lazy<IReadOnlyList<byte[]>> Seeds = new(BuildSeeds);

    private static readonly byte[][] Tokens = [[0xFF, 0xFF], [0x00, 0x00], [0xFF, 0xFF, 0xFF, 0xFF, 0x0F], [0x80, 0x80, 0x80, 0x80, 0x08]];

    /// <summary>
    /// Setting Data does not set the length, so LengthBits is filled in by hand: 3 bytes give 24
    /// bits. The bytes are copied, so a decoder that writes to the buffer cannot alter the caller's
    /// input.
    /// </summary>
    internal static MessageBuffer Buffer(ReadOnlySpan<byte> bytes)
    {
        var buffer = new MessageBuffer { Data = bytes.ToArray() };
        buffer.LengthBits = bytes.Length * 8;
        return buffer;
    }

    private static bool Run(byte[] input)
    {
        if (input.Length == 0) return false;
        var message = Buffer(input.AsSpan(1));
        // A first byte of 4 gives 4 % 3 = 1, the reply/push decoder. The numbers must stay in step
        // with the selectors that BuildSeeds passes to Add.
        switch (input[0] % 3)
        {
            case 0: return ServerServiceDecoder.Dispatch(message, new NullServer()) == MessageDecodeResult.Success;
            // Nothing is caught around this call, so an exception that leaves the dispatcher, for
            // example from a record read in RecordClient, also leaves Run.
            case 1: return ClientServiceDecoder.Dispatch(message, new RecordClient()) == MessageDecodeResult.Success;
            default: return Online(message);
        }
    }

    /// <summary>
    /// Returns true only when a handler ran to its end. A bad size, an unknown kind or one of the
    /// listed exceptions counts as a refusal; other exceptions pass through to the caller.
    /// </summary>
    private static bool Online(MessageBuffer message)
    {
        // The network core's checks and handling around a handler.
        if (message.LengthBytes > ServiceMessageLimits.MaxMessageBytes || message.LengthBits < 16) return false;
        // A new service for each input keeps state from one message out of the next. The handlers
        // must be registered before the table is asked for one.
        var online = new ClientNetworkService();
        online.RegisterHandlers();
        // Reading the kind uses up the first 16 bits, which is why shorter messages were refused
        // above, and leaves the buffer positioned at the handler's payload.
        var handler = online.Handlers.GetHandler(message.ReadUInt16());
        if (handler == null) return false;
        try
        {
            handler(message);
            return true;
        }
        catch (Exception e) when (e is MessageFormatException or NetException or IndexOutOfRangeException or ArgumentException or OverflowException)
        {
            return false;
        }
    }

    private static IReadOnlyList<byte[]> BuildSeeds()
    {
        var seeds = new List<byte[]>();
        // Copies only LengthBytes from the buffer, since its array may have spare room at the end,
        // and puts the selector byte in front.
        void Add(int selector, MessageBuffer m) => seeds.Add([(byte)selector, .. m.Data.AsSpan(0, m.LengthBytes)]);

        // The encoder passes each finished message to the callback, so every call on server below
        // adds its seed under selector 0.
        var server = new ServerServiceEncoder(m => Add(0, m));
        server.CreateAccount("reader", "correct horse");
        server.Login("reader", "correct horse");
        server.Logout();
        server.SetUsername("Inspector");
        server.SetUserIcon("icon_07");
        server.GetPlayerData();
        server.GetStateData();
        server.SaveCurrentNode(10042);
        server.ChooseSection(2, 3);
        server.SelectStorage(1);
        server.OverwriteStorageData(1);
        server.DeleteStorage(2);

        // Works like the server encoder above, but under selector 1, so Run sends these messages
        // to the reply/push decoder.
        var client = new ClientServiceEncoder(m => Add(1, m));
        client.NotifyError((ServerError)1);
        client.ReplyCreateAccount(AccountResult.Success, "uid-1");
        client.ReplyLogin(LoginResult.Success, "session-0123456789");
        client.ReplySaveNode(10042, SaveNodeResult.Success);
        client.ReplyChooseSection(1, 2);
        client.ReplySelectStorage(0, StorageResult.Success);
        client.PushPlayerData(Written(Player()));
        client.PushInventoryData(Written(new InventoryMessageEx()));
        client.PushStateData(Written(State()));
        client.PushStorageData(Written(Storage()));
        var state = State();
        // Serialises the state once and drops the result. The push below is therefore the second
        // serialisation of the same object, taken after record 3 was removed and the index of
        // record 2 went from 2 to 9.
        _ = Written(state);
        state.RecordItems.Remove(3);
        state.RecordItems[2].Index = 9;
        client.PushStateData(Written(state));

        // Writes the kind as a 16-bit number first, because the Online method reads it before
        // choosing a handler, then lets the callback append the payload. Selector 2 leads to the
        // default case in Run.
        void Online(ClientNetworkServiceMsgType kind, Action<MessageBuffer> body)
        {
            var m = new MessageBuffer();
            m.Write((ushort)kind);
            body(m);
            Add(2, m);
        }
        // The result code goes before the object payload; the order of the writes is the message
        // layout, so it must match what the handler reads.
        Online(ClientNetworkServiceMsgType.ReplyLogin, m => { m.Write((int)LoginResult.Success); ObjectPayload.Write(m, new LoginReplyMessage { LoginToken = "token-42" }); });
        Online(ClientNetworkServiceMsgType.PushSystemEvent, m => ObjectPayload.Write(m, new SystemEventMessage { Args = "maintenance" }));
        Online(ClientNetworkServiceMsgType.ReplyReadMail, m => { m.Write(0); m.Write(17); });
        Online(ClientNetworkServiceMsgType.ReplyDownloadCloudDocument, m =>
        {
            m.Write((int)CloudStorageResult.Success);
            // Only the player document is filled. Its hash is computed from its data, so the two
            // agree.
            var package = new CloudDocumentPackage();
            package.player.data = "{\"Gold\":5}";
            package.player.hash = DatabaseService.Md5Hex(package.player.data);
            package.player.docVersion = 3;
            ObjectPayload.Write(m, package);
        });
        Online(ClientNetworkServiceMsgType.ReplySyncCloudDocument, m => m.Write((int)CloudStorageResult.Success));
        return seeds;
    }

    /// <summary>
    /// Each call uses a new buffer, so no message starts with bytes left over from another record.
    /// </summary>
    private static MessageBuffer Written(MessageRecord record)
    {
        var buffer = new MessageBuffer();
        record.Serialize(buffer);
        return buffer;
    }

    /// <summary>
    /// No value comes from the clock, and the date carries an explicit UTC kind, so the record is
    /// the same in each process.
    /// </summary>
    private static PlayerMessage Player() => new()
    {
        UserID = "uid-1", Username = "Inspector", UserIcon = "icon_07", Gold = 120, Diamond = 3, UnlockSection = 2,
        UnlockPassage = 4, Insane = 35, StartTime = new DateTime(2026, 12, 1, 8, 30, 0, DateTimeKind.Utc), EndFlag = false,
        ReturnNode = 10001, CurrentSection = 1, CurrentPassage = 2, CurrentNode = 10042, NextNode = 10043, MusicName = "rain",
    };

    /// <summary>
    /// Record items get the keys 1 to 4 with ItemID 10001 to 10004. BuildSeeds later removes key 3
    /// and edits key 2, so both must exist here.
    /// </summary>
    private static StateMessageEx State()
    {
        var state = new StateMessageEx();
        state.AchieveItems["first_clue"] = new AchieveItem { ItemID = "first_clue", State = MissionState.Completed };
        for (int i = 1; i <= 4; i++) state.RecordItems[i] = new RecordItem { ItemID = 10000 + i, Index = i };
        state.ChoiceItems[7] = new RecordItem { ItemID = 7, Index = 1 };
        return state;
    }

    /// <summary>
    /// Fills one slot of three; its dictionary key, its StorageIndex and CurrentStorage are all 0
    /// and need to agree.
    /// </summary>
    private static StorageMessageEx Storage()
    {
        var storage = new StorageMessageEx { CurrentStorage = 0, MaxStorageCount = 3 };
        storage.StorageItems[0] = new StorageItem
        {
            StorageIndex = 0, NodeGUID = 10042,
            SaveTime = new DateTime(2026, 12, 2, 9, 0, 0, DateTimeKind.Utc), CreateTime = new DateTime(2026, 12, 1, 8, 0, 0, DateTimeKind.Utc),
        };
        return storage;
    }

    /// <summary>
    /// Its methods do nothing, so decoded arguments are dropped and a request is judged by the
    /// dispatch result alone.
    /// </summary>
    private sealed class NullServer : IServerService
    {
        public void CreateAccount(string username, string password) { }
        public void Login(string username, string password) { }
        public void Logout() { }
        public void SetUsername(string username) { }
        public void SetUserIcon(string icon) { }
        public void GetPlayerData() { }
        public void GetInventoryData() { }
        public void GetStateData() { }
        public void GetStorageData() { }
        public void SaveCurrentNode(int nodeID) { }
        public void ChooseSection(int section, int passage) { }
        public void SelectStorage(int storageIndex) { }
        public void OverwriteStorageData(int storageIndex) { }
        public void DeleteStorage(int storageIndex) { }
    }

    /// <summary>Reads each pushed record as the client's twins do; the decoder checked it first, so this must not throw.</summary>
    internal sealed class RecordClient : IClientService
    {
        /// <summary>
        /// Replies carry plain arguments that the decoder has already read, so they need no work
        /// here; only the pushes hand over a buffer that still has to be read.
        /// </summary>
        public void NotifyError(ServerError error) { }
        public void ReplyCreateAccount(AccountResult result, string uid) { }
        public void ReplyLogin(LoginResult result, string sessionId) { }
        public void ReplyLogout(LoginResult result) { }
        public void ReplySetUsername(AccountResult result) { }
        public void ReplySetUserIcon(AccountResult result) { }
        public void PushPlayerData(MessageBuffer buffer) => new PlayerMessage().Deserialize(buffer);
        /// <summary>
        /// The seeds for inventory, state and storage are written from the Ex types but read here
        /// into the plain ones, so both must keep the same layout.
        /// </summary>
        public void PushInventoryData(MessageBuffer buffer) => new InventoryMessage().Deserialize(buffer);
        public void PushStateData(MessageBuffer buffer) => new StateMessage().Deserialize(buffer);
        public void PushStorageData(MessageBuffer buffer) => new StorageMessage().Deserialize(buffer);
        public void ReplySaveNode(int nodeID, SaveNodeResult result) { }
        public void ReplyNodeWaitTaskDone(int nodeID) { }
        public void ReplyChooseSection(int section, int passage) { }
        public void ReplySelectStorage(int storageIndex, StorageResult result) { }
        public void ReplyOverwriteStorageData(int storageIndex, StorageResult result) { }
        public void ReplyDeleteStorageData(int storageIndex) { }
    }
}
