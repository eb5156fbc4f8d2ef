using Tessary.Narrel;

namespace Velmora.Tests.Rules;

/// <summary>
/// The state is handed to the writer as the entries it changed since the last hand-over. Whatever mixes of passes,
/// merged updates and unreported changes happen, the state file holds exactly the state as it was at the last
/// <c>Update</c>, never a later change, and the JSON is the one the whole document gives.
/// </summary>
[Collection(SavesCollection.Name)]
public class StateSaveChangesTests : IDisposable
{
    private readonly SaveFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Theory]
    [InlineData("none")]
    [InlineData("clear")]
    [InlineData("remove")]
    [InlineData("in-place")]
    [InlineData("achieve")]
    public void TheStateFileIsTheStateAtTheLastUpdate(string unreported)
    {
        using var db = folder.Start(out _);
        var state = db.FindState();
        int next = 100;
        string Lines(int count)
        {
            for (int i = 0; i < count; i++, next++)
            {
                state.AddRecordItem(next);
                if (next % 4 == 0) state.AddChoiceItem(next);
                if (next % 7 == 0) state.AddAchieveItem("a" + next);
            }
            db.Update(state);
            return RecordJson.ToSaveFileJson(state);
        }

        string handed = Lines(10);
        db.SaveDocuments();
        Assert.Equal(handed, folder.ReadJson(DatabaseService.StateFileName));

        using (db.HoldWritesForTests())
        {
            Lines(3);
            handed = Lines(4);
            state.AddRecordItem(5000); // after the hand-over: not in the file
        }
        db.SaveDocuments();
        Assert.Equal(handed, folder.ReadJson(DatabaseService.StateFileName));

        switch (unreported)
        {
            case "clear": state.RecordItems.Clear(); break;
            case "remove": state.RecordItems.Remove(101); break;
            case "in-place": state.RecordItems[102].Index = 77; break;
            case "achieve": state.AchieveItems["a105"].State = MissionState.Claimed; break;
        }
        handed = Lines(2);
        db.SaveDocuments();
        Assert.Equal(handed, folder.ReadJson(DatabaseService.StateFileName));
        handed = Lines(5);
        db.SaveDocuments();
        Assert.Equal(handed, folder.ReadJson(DatabaseService.StateFileName));
    }
}
