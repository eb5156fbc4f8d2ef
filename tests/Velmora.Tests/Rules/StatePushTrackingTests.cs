using Lidgren.Network;
using Tessary.Narrel;

namespace Velmora.Tests.Rules;

/// <summary>
/// The state push sends only what changed since the last push, found from the changes the document reports. Every
/// other way of changing the dictionaries must still reach the client: after each step the client twin, fed only
/// the pushes, holds exactly the live entries; and each push is byte for byte what a whole comparison sends.
/// </summary>
public class StatePushTrackingTests
{
    public static TheoryData<string> Steps() => new()
    {
        "add", "clear", "remove", "index-store", "replace-entry", "in-place", "new-dictionary", "achieve", "choice", "nothing",
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void EveryWayOfChangingTheStateReachesTheClient(string unreported)
    {
        var state = new State();
        var reference = new StateMessageEx();
        var client = new StateMessage();
        int next = 1;
        void Line()
        {
            state.AddRecordItem(next);
            if (next % 3 == 0) state.AddChoiceItem(next);
            if (next % 5 == 0) state.AddAchieveItem("a" + next);
            next++;
        }
        void Push()
        {
            var expected = WholeComparison(reference, state);
            var buffer = state.GetMessageBuffer();
            var bytes = buffer.Data.AsSpan(0, buffer.LengthBytes).ToArray();
            Assert.Equal(expected, bytes);
            client.Deserialize(new NetBuffer { Data = bytes, LengthBits = bytes.Length * 8 });
            AssertSame(state, client);
        }

        for (int i = 0; i < 12; i++) { Line(); Push(); }
        Change(state, unreported);
        Push();
        // Reported changes after the unreported one are tracked again.
        for (int i = 0; i < 5; i++) { Line(); Push(); }
        Change(state, unreported);
        Line();
        Push();
        Push();
    }

    private static void Change(State state, string how)
    {
        switch (how)
        {
            case "add": state.RecordItems.Add(1000 + state.RecordItems.Count, new RecordItem { ItemID = 1000, Index = 99 }); break;
            case "clear": state.RecordItems.Clear(); break;
            case "remove": state.RecordItems.Remove(state.RecordItems.Keys.First()); break;
            case "index-store": state.RecordItems[2000 + state.RecordItems.Count] = new RecordItem { ItemID = 2000 }; break;
            case "replace-entry":
                int last = state.RecordItems.Keys.Last();
                state.RecordItems.Remove(last);
                state.RecordItems.Add(last, new RecordItem { ItemID = 7, Index = 70 });
                break;
            case "in-place": state.RecordItems.Values.First().Index += 100; break;
            case "new-dictionary": state.RecordItems = new Dictionary<int, RecordItem> { [3000] = new RecordItem { ItemID = 3000 } }; break;
            case "achieve": state.AchieveItems.Values.First().State = MissionState.Claimed; break;
            case "choice": state.ChoiceItems.Remove(state.ChoiceItems.Keys.First()); break;
        }
    }

    /// <summary>What the whole comparison sends, on copies, so the live entries' marks stay as they are.</summary>
    private byte[] WholeComparison(StateMessageEx reference, State state)
    {
        // The reference keeps its own pushed copies: copy the live entries with their marks into it.
        reference.AchieveItems = state.AchieveItems.ToDictionary(p => p.Key, p => Mirror(p.Value), StringComparer.Ordinal);
        reference.RecordItems = state.RecordItems.ToDictionary(p => p.Key, p => Mirror(p.Value));
        reference.ChoiceItems = state.ChoiceItems.ToDictionary(p => p.Key, p => Mirror(p.Value));
        var buffer = new NetBuffer();
        reference.Serialize(buffer);
        return buffer.Data.AsSpan(0, buffer.LengthBytes).ToArray();
    }

    private readonly Dictionary<object, MessageRecord> twins = new(ReferenceEqualityComparer.Instance);

    // One reference entry per live entry, carrying its fields and marks, so a replaced entry is a new one there too.
    private T Mirror<T>(T live) where T : MessageRecord
    {
        if (!twins.TryGetValue(live, out var twin)) twins[live] = twin = live is RecordItem ? new RecordItem() : new AchieveItem();
        switch (live, twin)
        {
            case (RecordItem r, RecordItem t): t.ItemID = r.ItemID; t.Index = r.Index; break;
            case (AchieveItem a, AchieveItem t): t.ItemID = a.ItemID; t.State = a.State; break;
        }
        ((IMarkable)twin).DirtyFlags = ((IMarkable)live).DirtyFlags;
        return (T)twin;
    }

    private static void AssertSame(State state, StateMessage client)
    {
        Assert.Equal(state.RecordItems.OrderBy(p => p.Key).Select(p => (p.Key, p.Value.ItemID, p.Value.Index)),
            client.RecordItems.OrderBy(p => p.Key).Select(p => (p.Key, p.Value.ItemID, p.Value.Index)));
        Assert.Equal(state.ChoiceItems.OrderBy(p => p.Key).Select(p => (p.Key, p.Value.ItemID)),
            client.ChoiceItems.OrderBy(p => p.Key).Select(p => (p.Key, p.Value.ItemID)));
        Assert.Equal(state.AchieveItems.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => (p.Key, p.Value.State)),
            client.AchieveItems.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => (p.Key, p.Value.State)));
    }
}
