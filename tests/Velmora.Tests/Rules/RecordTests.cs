/*
 * Pins how player and progress records track changes, travel as pushes and turn into JSON. Edits
 * go to Player or State, GetMessageBuffer writes what changed since the previous push, and a
 * PlayerMessage or StateMessage twin takes it in with Deserialize. As later pushes hold only
 * differences, a twin must receive each of them in order, beginning with the first. Other tests
 * cover the buffer helpers underneath (dates, Reserve, ResetForPush) and the two JSON forms made
 * by RecordJson.
 */
using CsCheck;
using Lidgren.Network;
using Tessary.Narrel;

namespace Velmora.Tests.Rules;

public class RecordTests
{
    [Fact]
    public void PlayerSetterNotifiesAndMarksOnlyOnChange()
    {
        var player = new Player();
        // The player and its inner message each hold their own dirty mask. Both are zeroed first
        // so that bits left from construction can't hide what the setter does.
        IMarkable outer = player, inner = player.Message;
        outer.DirtyFlags = 0;
        inner.DirtyFlags = 0;
        var names = new List<string?>();
        player.Message.PropertyChanged += (_, name) => names.Add(name);

        // Insane is already 0, so this assignment changes nothing and must neither notify nor set
        // a bit.
        player.Insane = 0;
        Assert.Empty(names);
        Assert.Equal(0, outer.DirtyFlags);
        Assert.Equal(0, inner.DirtyFlags);

        player.Insane = 42;
        Assert.Equal(["Insane"], names);
        // Bits follow the field order, and Insane is the eighth field after UserID, Username,
        // UserIcon, Gold, Diamond, UnlockSection and UnlockPassage, which gives bit 7.
        Assert.Equal(1 << 7, outer.DirtyFlags);
        Assert.Equal(1 << 7, inner.DirtyFlags);
    }

    [Fact]
    public void NewPlayerMessageCarriesEveryFieldOnceThenOnlyAnEmptyMask()
    {
        var start = new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Local);
        var record = new PlayerMessage
        {
            UserID = "u", Username = null, UserIcon = "icon", Gold = long.MinValue, Diamond = 7, UnlockSection = 1,
            UnlockPassage = 2, Insane = 3, StartTime = start, EndFlag = true, ReturnNode = 10, CurrentSection = 11,
            CurrentPassage = 12, CurrentNode = 13, NextNode = 14, MusicName = "bgm",
        };
        var buffer = new NetBuffer();
        record.Serialize(buffer);

        // The mask comes first, with one bit for each of the sixteen fields. The reads below must
        // keep the field order, because the values carry no names or tags.
        Assert.Equal(0xFFFF, buffer.ReadUInt16());
        Assert.Equal("u", buffer.ReadString());
        // A null string is written as an empty one, so the reader can't tell the two apart.
        Assert.Equal("", buffer.ReadString());
        Assert.Equal("icon", buffer.ReadString());
        Assert.Equal(long.MinValue, buffer.ReadInt64());
        Assert.Equal(7, buffer.ReadInt64());
        Assert.Equal([1, 2, 3], new[] { buffer.ReadInt32(), buffer.ReadInt32(), buffer.ReadInt32() });
        // A local time is sent as UTC ticks with bit 63 set; long.MinValue is exactly that bit.
        Assert.Equal(start.ToUniversalTime().Ticks | long.MinValue, buffer.ReadInt64());
        // A boolean takes a single bit, so the values after it no longer start on byte boundaries.
        Assert.True(buffer.ReadBoolean());
        Assert.Equal([10, 11, 12, 13, 14], Enumerable.Range(0, 5).Select(_ => buffer.ReadInt32()).ToArray());
        Assert.Equal("bgm", buffer.ReadString());
        // Ending exactly at the written length shows that nothing follows the last field.
        Assert.Equal(buffer.LengthBits, buffer.Position);

        var second = new NetBuffer();
        record.Serialize(second);
        // The first Serialize cleared the mask, so the second writes only its 16 zero bits and no
        // values.
        Assert.Equal(16, second.LengthBits);
        Assert.Equal(0, second.ReadUInt16());
    }

    [Fact]
    public void ClientTwinReadsAPushThroughItsSettersAndOnlyChangesTravelLater()
    {
        var player = new Player { Username = "Ana", Insane = 50, StartTime = new DateTime(2026, 1, 1, 8, 0, 0, DateTimeKind.Local) };
        var twin = new PlayerMessage();
        var names = new List<string?>();
        twin.PropertyChanged += (_, name) => names.Add(name);

        twin.Deserialize(player.GetMessageBuffer());
        // The first push holds every field, not just the three set above, and the twin raises one
        // notification per field.
        Assert.Equal(PlayerMessage.FieldCount, names.Count);
        Assert.Equal(("Ana", 50, DateTimeKind.Local), (twin.Username, twin.Insane, twin.StartTime.Kind));
        // DateTime equality compares ticks and ignores the kind, which is why Kind is checked
        // separately above.
        Assert.Equal(player.StartTime, twin.StartTime);

        names.Clear();
        player.NextNode = 99;
        twin.Deserialize(player.GetMessageBuffer());
        Assert.Equal(["NextNode"], names);
        Assert.Equal(99, twin.NextNode);
    }

    /// <summary>
    /// Pairs a date with its 64-bit wire value. Ticks fill the low 62 bits and the kind the top
    /// two: unspecified adds nothing, so 1234567890 stays as it is, while UTC adds bit 62. Local
    /// times depend on the machine's time zone and have their own test.
    /// </summary>
    public static TheoryData<DateTime, long> DateForms() => new()
    {
        { new DateTime(1234567890L, DateTimeKind.Unspecified), 1234567890L },
        { new DateTime(1234567890L, DateTimeKind.Utc), 1234567890L | (1L << 62) },
        { DateTime.MinValue, 0L },
    };

    [Theory]
    [MemberData(nameof(DateForms))]
    public void DateTimeTravelsAsTicksWithTheKindInTheTopBits(DateTime value, long expected)
    {
        var buffer = new NetBuffer();
        buffer.WriteDateTime(value);
        // Peeking leaves the read position where it was, so ReadDateTime below reads the same 64
        // bits.
        Assert.Equal(expected, buffer.PeekInt64());
        var back = buffer.ReadDateTime();
        Assert.Equal((value.Ticks, value.Kind), (back.Ticks, back.Kind));
    }

    [Fact]
    public void LocalDateTimeTravelsAsItsUtcTicksWithBit63()
    {
        var local = new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Local);
        var buffer = new NetBuffer();
        buffer.WriteDateTime(local);
        long raw = buffer.PeekInt64();
        Assert.Equal(long.MinValue, raw & long.MinValue);
        // The mask drops both kind bits and leaves the ticks, which for a local time are those of
        // its UTC equivalent.
        Assert.Equal(local.ToUniversalTime().Ticks, raw & 0x3FFF_FFFF_FFFF_FFFF);
        Assert.Equal(local, buffer.ReadDateTime());
    }

    [Fact]
    public void ReserveKeepsTheWrittenBitsAndGrowsByDoubling()
    {
        var buffer = new NetBuffer();
        buffer.Reserve(3);
        buffer.Write(0x0102_0304);
        buffer.Write(true);
        // The integer and the boolean make 33 bits, which occupy 5 bytes of the 8 allocated.
        Assert.Equal(8, buffer.Data.Length);
        // An unaligned tail: the next byte starts after the partly written one.
        buffer.Reserve(4);
        // 5 bytes used plus 4 reserved need 9, more than the 8 available, so the array doubles to
        // 16.
        Assert.Equal(16, buffer.Data.Length);
        buffer.Reserve(100);
        // 5 + 100 = 105 is more than twice 16, so the array grows to exactly the size needed.
        // Repeating the call finds enough room and must keep the same array.
        Assert.Equal(105, buffer.Data.Length);
        var before = buffer.Data;
        buffer.Reserve(100);
        Assert.Same(before, buffer.Data);
        // Reading the values back proves that both growths copied the old content, including the
        // lone bit in the fifth byte.
        Assert.Equal((33, 0x0102_0304, true), (buffer.LengthBits, buffer.ReadInt32(), buffer.ReadBoolean()));
    }

    [Fact]
    public void ABufferResetAfterAPushCarriesTheNextPushAsANewOneWould()
    {
        // The next push ends inside a byte the last one filled with ones: its padding bits must read as a new buffer's.
        static void Next(NetBuffer b) { b.Write(true); b.Write((short)-2); b.Write(false); }
        var reused = MessageBufferExtensions.NewPushBuffer();
        reused.Write(ulong.MaxValue);
        // Moves the read position to 16, so the reset has to rewind reading as well as writing.
        reused.ReadInt16();
        reused.ResetForPush();
        Next(reused);
        var fresh = MessageBufferExtensions.NewPushBuffer();
        Next(fresh);
        Assert.Equal((fresh.LengthBits, 0L), (reused.LengthBits, reused.Position));
        // Next writes 1 + 16 + 1 = 18 bits, which round up to 3 bytes. Comparing whole bytes
        // therefore includes the 6 padding bits that were ones before the reset.
        Assert.Equal(fresh.Data.AsSpan(0, fresh.LengthBytes).ToArray(), reused.Data.AsSpan(0, reused.LengthBytes).ToArray());
    }

    [Fact]
    public void RecordItemsGetInsertionOrderAndRefuseRepeats()
    {
        var state = new State();
        Assert.True(state.AddRecordItem(100));
        Assert.True(state.AddRecordItem(200));
        Assert.True(state.AddRecordItem(300));
        Assert.False(state.AddRecordItem(100));
        // Indexes count up from 0 in the order of adding: 100, 200 and 300 get 0, 1 and 2. The
        // refused repeat of 100 returns false and leaves the count at 3.
        Assert.Equal([0, 1, 2], state.RecordItems.Values.OrderBy(r => r.ItemID).Select(r => r.Index).ToArray());
        Assert.Equal(3, state.RecordItems.Count);

        Assert.True(state.AddChoiceItem(7));
        Assert.False(state.AddChoiceItem(7));
        Assert.True(state.AddAchieveItem("a1"));
        Assert.False(state.AddAchieveItem("a1"));
        // An achievement starts as Completed when it is added; moving on to Claimed is a separate
        // change of its State.
        Assert.Equal(MissionState.Completed, state.GetAchieveItem("a1")!.State);
        Assert.Null(state.GetAchieveItem("none"));
    }

    /// <summary>Reads one dictionary delta's three counts, skipping int-keyed record entries.</summary>
    private static (int Removed, int Added, int Updated) ReadRecordDelta(NetBuffer buffer, bool stringKeys)
    {
        // A delta is three counted lists: removed entries hold only a key, added and updated ones
        // a key and a whole item. Each entry has to be consumed, because the next count starts
        // right after it. Pass stringKeys as true for achievements and false for records and
        // choices.
        int removed = buffer.ReadUInt16();
        for (int i = 0; i < removed; i++) { if (stringKeys) buffer.ReadString(); else buffer.ReadInt32(); }
        int added = buffer.ReadUInt16();
        for (int i = 0; i < added; i++) SkipEntry(buffer, stringKeys);
        int updated = buffer.ReadUInt16();
        for (int i = 0; i < updated; i++) SkipEntry(buffer, stringKeys);
        return (removed, added, updated);
    }

    /// <summary>
    /// Moves past one entry by letting a throwaway item deserialize itself, so the skip follows the
    /// item's own layout.
    /// </summary>
    private static void SkipEntry(NetBuffer buffer, bool stringKeys)
    {
        if (stringKeys) { buffer.ReadString(); new AchieveItem().Deserialize(buffer); }
        else { buffer.ReadInt32(); new RecordItem().Deserialize(buffer); }
    }

    [Fact]
    public void StatePushCarriesOnlyTheDifferenceAgainstTheLastPush()
    {
        var state = new State();
        state.AddAchieveItem("a");
        state.AddRecordItem(10);
        state.AddChoiceItem(10);
        var client = new StateMessage();
        // Brings the client level with the state, so the pushes below can be read as pure
        // differences.
        client.Deserialize(state.GetMessageBuffer());

        state.AddRecordItem(11);
        var push = state.GetMessageBuffer();
        // Shares the push's bytes but has its own read position, so the counts can be inspected
        // while the push itself stays unread for the client.
        var copy = new NetBuffer { Data = push.Data, LengthBits = push.LengthBits };
        // The deltas come as achievements, records, choices, which differs from the order in the
        // JSON. Only the records list has an entry here, the added key 11.
        Assert.Equal((0, 0, 0), ReadRecordDelta(copy, stringKeys: true));
        Assert.Equal((0, 1, 0), ReadRecordDelta(copy, stringKeys: false));
        Assert.Equal((0, 0, 0), ReadRecordDelta(copy, stringKeys: false));
        client.Deserialize(push);
        Assert.Equal([10, 11], client.RecordItems.Keys.Order().ToArray());
        Assert.Equal(1, client.RecordItems[11].Index);

        // The change is made on the item itself, not through a method of State, and must still
        // appear as an update in the next push.
        state.GetAchieveItem("a")!.State = MissionState.Claimed;
        state.RecordItems.Clear();
        push = state.GetMessageBuffer();
        copy = new NetBuffer { Data = push.Data, LengthBits = push.LengthBits };
        Assert.Equal((0, 0, 1), ReadRecordDelta(copy, stringKeys: true));
        // Clear is sent as removals by key, here 10 and 11, so the client needs no separate clear
        // message.
        Assert.Equal((2, 0, 0), ReadRecordDelta(copy, stringKeys: false));
        client.Deserialize(push);
        Assert.Empty(client.RecordItems);
        Assert.Equal(MissionState.Claimed, client.AchieveItems["a"].State);
        Assert.Single(client.ChoiceItems);
    }

    [Fact]
    public void AClientTwinFedOnlyWithPushesAlwaysMatchesTheService()
    {
        // Random edits of the service's state with pushes in between; after each push the twin must equal it.
        Gen.Int[0, 6].Select(Gen.Int[2, 30]).Array[0, 60].Sample(ops =>
        {
            var state = new State();
            var twin = new StateMessage();
            // Each pair is an operation from 0 to 6 and a number from 2 to 30. The small range
            // makes repeats, removals of absent keys and edits that cancel out between pushes
            // likely; n % 7 folds achievements onto the seven keys a0 to a6. Operation 6 reaches
            // the default case and pushes.
            foreach (var (op, n) in ops)
            {
                switch (op)
                {
                    case 0: state.AddRecordItem(n); break;
                    case 1: state.AddChoiceItem(n); break;
                    case 2: state.AddAchieveItem("a" + (n % 7)); break;
                    case 3: state.RecordItems.Clear(); break;
                    case 4: if (state.GetAchieveItem("a" + (n % 7)) is { } item) item.State = (MissionState)(n % 3); break;
                    case 5: state.RecordItems.Remove(n); break;
                    default: Push(); break;
                }
            }
            // Covers the edits made after the last random push, and sequences that had none.
            Push();

            void Push()
            {
                twin.Deserialize(state.GetMessageBuffer());
                // Both sides are sorted by key, as the twin's dictionary may enumerate in a
                // different order.
                Assert.Equal(Flatten(state.RecordItems), Flatten(twin.RecordItems));
                Assert.Equal(Flatten(state.ChoiceItems), Flatten(twin.ChoiceItems));
                Assert.Equal(
                    state.AchieveItems.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => (p.Key, p.Value.ItemID, p.Value.State)),
                    twin.AchieveItems.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => (p.Key, p.Value.ItemID, p.Value.State)));
            }
        });

        static IEnumerable<(int, int, int)> Flatten(IEnumerable<KeyValuePair<int, RecordItem>> items) =>
            items.OrderBy(p => p.Key).Select(p => (p.Key, p.Value.ItemID, p.Value.Index)).ToList();
    }

    [Fact]
    public void RecordJsonNamesEnumerationsInSaveFilesAndNumbersThemInSlots()
    {
        var state = new State();
        state.AddAchieveItem("first");
        state.AddRecordItem(5);

        string saved = RecordJson.ToSaveFileJson(state);
        string embedded = RecordJson.ToEmbeddedJson(state);
        Assert.Equal("{\"AchieveItems\":{\"first\":{\"ItemID\":\"first\",\"State\":\"Completed\"}},\"ChoiceItems\":{},\"RecordItems\":{\"5\":{\"ItemID\":5,\"Index\":0}}}", saved);
        // Completed is written as 1 in the embedded form and by name in the save file.
        Assert.Contains("\"State\":1", embedded, StringComparison.Ordinal);

        foreach (var json in new[] { saved, embedded })
        {
            // The save-file settings must read both forms, so names and numbers are each accepted
            // for State.
            var back = Newtonsoft.Json.JsonConvert.DeserializeObject<State>(json, RecordJson.SaveFile)!;
            Assert.Equal(MissionState.Completed, back.AchieveItems["first"].State);
            Assert.Equal(5, back.RecordItems[5].ItemID);
        }
    }

    [Fact]
    public void PlayerJsonHasTheSixteenPropertiesInOrderAndNoMask()
    {
        // JObject keeps the properties in document order, so the list comparison pins their order
        // too, and an extra property such as a dirty mask would fail it.
        var json = Newtonsoft.Json.Linq.JObject.Parse(RecordJson.ToSaveFileJson(new Player()));
        Assert.Equal(
            ["UserID", "Username", "UserIcon", "Gold", "Diamond", "UnlockSection", "UnlockPassage", "Insane", "StartTime",
             "EndFlag", "ReturnNode", "CurrentSection", "CurrentPassage", "CurrentNode", "NextNode", "MusicName"],
            json.Properties().Select(p => p.Name).ToArray());
        Assert.Equal("{}", RecordJson.ToSaveFileJson(new Inventory()));
    }
}
