/*
 * Tests how the client side turns incoming data into events and display values. Messages are built
 * in memory as Lidgren buffers and handed straight to a ClientService, with no connection
 * involved. The bag test binds the shared BagManager to such a client and watches its record lists
 * follow the pushed State, so it has to unbind the manager afterwards. The remaining tests set
 * fields on a PlayerCharacter and read what it derives from them.
 */
using Lidgren.Network;
using Tessary.DataBinding;
using Tessary.Narrel;
using Velmora.Engine;

namespace Velmora.Tests.Game;

[Collection(EngineCollection.Name)]
public class ClientModelTests
{
    [Fact]
    public void ReplyMessageRaisesItsEventAndReplacingAHandlerIsLogged()
    {
        using var log = Log.Capture();
        var client = new ClientService();
        client.RegisterHandlers();
        (int, SaveNodeResult)? raised = null;
        client.ReplySaveNodeEvent += (n, r) => raised = (n, r);
        var message = new NetBuffer();
        // The encoder hands its finished buffer to the callback, which replaces the empty one
        // above.
        new ClientServiceEncoder(m => message = m).ReplySaveNode(1234, SaveNodeResult.Wait);
        // Reading the kind moves the buffer on to the payload, where the handler expects to start;
        // without this read it would take the kind for part of the node number.
        ushort kind = message.ReadUInt16();

        client.Handlers.GetHandler(kind)!(message);
        // RegisterHandlers has already filled this kind, so a second registration replaces a
        // handler and writes the log line checked below.
        client.RegisterHandler(kind, _ => { });

        Assert.Equal(9106, kind);
        Assert.Equal((1234, SaveNodeResult.Wait), raised);
        Assert.Contains("Replace replace 9106", log.Messages(LogLevel.Info));
    }

    [Fact]
    public void PushWithoutSubscriberLeavesTheBufferUnread()
    {
        var buffer = new NetBuffer();
        buffer.Write(42);
        new ClientService().RaisePushPlayerDataEvent(buffer);
        // Position moves with each read, so 0 means the written number was not consumed.
        Assert.Equal(0, buffer.Position);
    }

    /// <summary>
    /// Callers pass the same State each time, so the records build up from one push to the next.
    /// </summary>
    private static NetBuffer Push(Action<State> change, State state)
    {
        change(state);
        return state.GetMessageBuffer();
    }

    [Fact]
    public void BagSortsSeenRecordsByIndexAndIgnoresReplacedValues()
    {
        var client = new ClientService();
        var bag = BagManager.Instance;
        bag.CreateInstance(client);
        try
        {
            var state = new State();
            client.RaisePushStateDataEvent(Push(s => s.RecordItems[7] = new RecordItem { ItemID = 7, Index = 3 }, state));
            client.RaisePushStateDataEvent(Push(s => s.RecordItems[5] = new RecordItem { ItemID = 5, Index = 1 }, state));
            // Puts a new object under key 7, which is already there; the lists must still hold two
            // records, not three.
            client.RaisePushStateDataEvent(Push(s => s.RecordItems[7] = new RecordItem { ItemID = 7, Index = 3 }, state));

            Assert.Equal([5, 7], bag.SortedRecordItems.Select(r => r.ItemID));
            Assert.Equal(2, bag.RecordList.Count);
            client.RaisePushStateDataEvent(Push(s => s.RecordItems.Remove(5), state));
            Assert.Equal([7], bag.RecordList.Select(r => r.ItemID));

            // A whole chapter arrives, and later leaves, as one notification each.
            var heard = new List<(NotifyCollectionChangedAction, int)>();
            ((ObservableDictionary<int, RecordItem>)bag.RecordItems).CollectionChanged += (_, e) =>
                heard.Add((e.Action, (e.NewItems ?? e.OldItems)!.Count));
            // Ids 100 to 149 are 50 records; with record 7 still there the bag holds 51, which is
            // why the later clear reports 51 removed.
            client.RaisePushStateDataEvent(Push(s => { for (int id = 100; id < 150; id++) s.AddRecordItem(id); }, state));
            Assert.Equal(51, bag.SortedRecordItems.Count);
            client.RaisePushStateDataEvent(Push(s => s.RecordItems.Clear(), state));
            Assert.Empty(bag.RecordList);
            Assert.Equal([(NotifyCollectionChangedAction.Add, 50), (NotifyCollectionChangedAction.Remove, 51)], heard);
        }
        finally
        {
            // The manager is shared, so it is released even when an assertion fails.
            bag.ClearInstance();
        }
    }

    [Theory]
    [InlineData("abc", "abc", "游客abc")]
    [InlineData("u1", "abc", "abc")]
    public void GuestNameWhenTheNameIsTheId(string userId, string username, string shown)
    {
        var model = new PlayerCharacter();
        model.PlayerMsg.UserID = userId;
        model.PlayerMsg.Username = username;
        model.PlayerMsg.UserIcon = "";
        // The empty icon text set above must be reported as null.
        Assert.Equal((shown, (string?)null), (model.PlayerName, model.PlayerIcon));
    }

    [Theory]
    [InlineData(2, 3, true)]
    [InlineData(2, 2, false)]
    [InlineData(1, 3, false)]
    public void GameOverOnlyInTheLastPassageOfTheLastSection(int section, int passage, bool over)
    {
        // The sections have one, one and four passages, so only section 2, passage 3 is the end.
        // The row (1, 3) points past section 1's single passage and must still give false.
        var story = new StoryFixture().Section(1).Node(1).Section(2).Node(2).Section(10, 11, 12, 13)
            .Node(10).Node(11).Node(12).Node(13).Build();
        var model = new PlayerCharacter { Story = story };
        model.PlayerMsg.CurrentSection = section;
        model.PlayerMsg.CurrentPassage = passage;
        Assert.Equal(over, model.CheckIfGameOver());
    }

    [Theory]
    [InlineData(CurrencyType.Soul, "Icon_hun")]
    [InlineData(CurrencyType.Diamond, "Icon_jinbi")]
    public void CurrencyIcons(CurrencyType type, string icon) => Assert.Equal(icon, PlayerCharacter.ConvertCurrenyTypeToIconName(type));
}
