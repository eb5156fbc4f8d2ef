/*
 * Runs the achievements panel in the real menu scene, from the service's state record through the
 * view model to the text on screen. Earn changes the record and lets the game run on; the test
 * then opens, expands, closes and reopens the panel. The view model fills its list when the panel
 * opens, so the order of earning and opening decides what is seen.
 */
using Tessary.Narrel;
using Velmora.Tests.Chapters;

namespace Velmora.Tests.Achievements;

/// <summary>The achievements panel in the game scene, fed by the rules service's state record.</summary>
[Collection(EngineCollection.Name)]
public sealed class AchievementPanelTests : IDisposable
{
    private const string Content = "Canvas/AchievementPanel/Card/AchieveScroll/Viewport/Content";
    private readonly MenuSceneHarness scene = new();

    public void Dispose() => scene.Dispose();

    private void Earn(string id)
    {
        scene.Service.State.AddAchieveItem(id);
        scene.Service.SyncState();
        scene.Game.Step(1);
    }

    [Fact]
    public void EarnedAchievementsAreListedFromTheStateRecordWhenThePanelOpens()
    {
        var game = scene.Game;
        var first = AllGameData.Instance.SectionList[0].achieveList.ToList();
        // The second achievement is earned, not the first, so finding it at index 0 proves that
        // earned ones are moved up.
        Earn(first[1].Key);

        scene.OpenFromMenu("AchievementsButton");
        var vm = AchieveViewModel.Instance!;
        var chapter = vm.AchievementList![0];
        Assert.Equal((first[1].Key, first[1].Value, true), (chapter.TrophyList[0].Title, chapter.TrophyList[0].Desc, chapter.TrophyList[0].Unlock));
        Assert.All(chapter.TrophyList.Skip(1), t => Assert.Equal(("Hidden achievement", "", false), (t.Title, t.Desc, t.Unlock)));
        Assert.All(vm.AchievementList.Skip(1), c => Assert.DoesNotContain(c.TrophyList, t => t.Unlock));

        scene.Click(MenuSceneHarness.Child(game.FindObject(Content), 0).Transform.Find("Header")!.GameObject);
        game.Step(2);
        Assert.True(chapter.ShowAchieve);
        Assert.Equal(first[1].Key, game.Text(Content + "/AchievementItem/Trophies/AchievementTrophy/Title"));

        // Earned while open: shown only the next time the panel opens, in the chapter's own order.
        Earn(first[0].Key);
        // Two are earned by now; a count of 1 shows that the open panel is not refreshed.
        Assert.Equal(1, vm.AchievementList[0].UnlockedCount);
        game.Click("Canvas/AchievementPanel/Card/ReturnButton");
        game.Step(0.5);
        game.Click("Canvas/MenuPanel/Card/AchievementsButton");
        game.Step(1);
        Assert.Equal([first[0].Key, first[1].Key], vm.AchievementList[0].TrophyList.Where(t => t.Unlock).Select(t => t.Title).ToArray());
        // The chapter was expanded before the panel closed, so reopening also folds it up again.
        Assert.False(vm.AchievementList[0].ShowAchieve);
        Assert.Empty(game.Log.Messages(Velmora.Engine.LogLevel.Error));
    }
}
