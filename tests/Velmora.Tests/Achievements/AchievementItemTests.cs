/*
 * Builds AchievementItem objects straight from a Section and a dictionary of earned items, with no
 * scene running. Earned makes that dictionary, each id mapped to a completed item; the tests then
 * read the list, count text and open state that the constructor derives from the two.
 */
using Tessary.Narrel;

namespace Velmora.Tests.Achievements;

public sealed class AchievementItemTests
{
    private static Dictionary<string, AchieveItem> Earned(params string[] ids) =>
        ids.ToDictionary(id => id, id => new AchieveItem { ItemID = id, State = MissionState.Completed }, StringComparer.Ordinal);

    [Fact]
    public void EarnedTrophiesComeFirstAndTheOthersAreMasked()
    {
        var section = new Section { index = 0, title = "Chapter" };
        section.achieveList.Add("X", "about X");
        section.achieveList.Add("Y", "about Y");
        section.achieveList.Add("Z", "about Z");

        // "elsewhere" is no achievement of this section, so the expected "1 / 3" shows that only
        // ids found in the section count.
        var item = new AchievementItem(section, Earned("Z", "elsewhere"));

        Assert.Equal("Chapter", item.SectionName);
        Assert.False(item.ShowAchieve);
        // Z was added last yet comes first because it is earned. X and Y keep their places but
        // show neither name nor description.
        Assert.Equal(
            [("Z", "about Z", true), (TrophyItem.HiddenTitle, "", false), (TrophyItem.HiddenTitle, "", false)],
            item.TrophyList.Select(t => (t.Title, t.Desc, t.Unlock)).ToList());
        Assert.Equal("1 / 3", item.CountText);

        item.OpenAchieve.Execute();
        Assert.True(item.ShowAchieve);
        item.OpenAchieve.Execute();
        Assert.False(item.ShowAchieve);
    }

    [Fact]
    public void AChapterWithoutAchievementsHasAnEmptyList()
    {
        var item = new AchievementItem(new Section { index = 2, title = "Quiet" }, Earned("X"));
        Assert.Empty(item.TrophyList);
        Assert.Equal("0 / 0", item.CountText);
    }
}
