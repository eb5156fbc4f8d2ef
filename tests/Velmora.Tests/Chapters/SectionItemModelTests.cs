using Tessary.Narrel;

namespace Velmora.Tests.Chapters;

/// <summary>Locks and folding of the chapter list's entries, on a small story built in place.</summary>
[Collection(EngineCollection.Name)]
public sealed class SectionItemModelTests : IDisposable
{
    private static Section MakeSection(int index, int passages) => new()
    {
        index = index,
        title = "Section " + index,
        passageList = Enumerable.Range(0, passages).Select(p => new Passage { index = p, title = $"Passage {index}.{p}" }).ToList(),
    };

    public void Dispose() => SectionItemModel.ClearSections();

    [Theory]
    // Unlocked up to section 1, passage 2: all of section 0, passages 0..2 of section 1, nothing after.
    [InlineData(0, 0, false)]
    [InlineData(0, 3, false)]
    [InlineData(1, 0, false)]
    [InlineData(1, 2, false)]
    [InlineData(1, 3, true)]
    [InlineData(2, 0, true)]
    public void PassageLocksFollowThePlayersUnlocks(int section, int passage, bool locked)
    {
        var item = new SectionItemModel(MakeSection(section, 4), unlockSection: 1, unlockPassage: 2);
        var pass = item.PassageList[passage];

        Assert.Equal(section > 1, item.LockSection);
        Assert.Equal(locked, pass.LockPassage);
        // A locked passage keeps its title hidden.
        Assert.Equal(locked ? null : $"Passage {section}.{passage}", pass.Title);
        Assert.Equal(locked, PassageItemModel.IsLocked(1, 2, section, passage));
    }

    [Fact]
    public void ExpandingASectionCollapsesTheOthersAndTouchingItAgainCollapsesIt()
    {
        var first = new SectionItemModel(MakeSection(0, 2), 0, 0);
        var second = new SectionItemModel(MakeSection(1, 2), 0, 0);
        Assert.True(first.HidePassage && second.HidePassage);

        first.DisplayPassage.Execute();
        Assert.True(first.DisplaySection);
        Assert.False(first.HidePassage);

        // A locked section folds open like any other.
        Assert.True(second.LockSection);
        second.DisplayPassage.Execute();
        Assert.True(second.DisplaySection);
        Assert.False(first.DisplaySection);
        Assert.True(first.HidePassage);

        second.DisplayPassage.Execute();
        Assert.False(second.DisplaySection);
        Assert.True(second.HidePassage);
    }
}
