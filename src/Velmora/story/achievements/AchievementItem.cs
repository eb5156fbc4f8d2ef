using System.Globalization;
using Tessary.DataBinding;

namespace Tessary.Narrel;

/// <summary>One chapter of the achievements panel with its trophies: earned ones first, both groups in story order.</summary>
public sealed class AchievementItem : BindableObject
{
    private string? sectionName;
    private ObservableList<TrophyItem> trophyList = new();
    private bool showAchieve;

    /// <summary>A chapter's entry; with <paramref name="texts"/> the chapter and trophy titles are in the interface language.</summary>
    public AchievementItem(Section sec, IDictionary<string, AchieveItem> earned, StoryText? texts = null, int sectionIndex = -1)
    {
        ArgumentNullException.ThrowIfNull(sec);
        ArgumentNullException.ThrowIfNull(earned);
        SectionName = texts != null && sectionIndex >= 0 ? texts.ChapterTitle(sectionIndex) : sec.title;
        var trophies = new List<TrophyItem>(sec.achieveList.Count);
        foreach (var (id, desc) in sec.achieveList)
            if (earned.ContainsKey(id)) trophies.Add(new TrophyItem(id, desc, earned, texts));
        UnlockedCount = trophies.Count;
        foreach (var (id, desc) in sec.achieveList)
            if (!earned.ContainsKey(id)) trophies.Add(new TrophyItem(id, desc, earned, texts));
        TrophyList.Clear();
        if (trophies.Count > 0) TrophyList.AddRange(trophies);
        OpenAchieve = new RelayCommand(OpenCommand);
    }

    public string? SectionName { get => sectionName; set => SetProperty(ref sectionName, value, nameof(SectionName)); }
    public ObservableList<TrophyItem> TrophyList { get => trophyList; set => SetProperty(ref trophyList, value, nameof(TrophyList)); }
    public bool ShowAchieve { get => showAchieve; set => SetProperty(ref showAchieve, value, nameof(ShowAchieve)); }
    public ICommand OpenAchieve { get; }

    public int UnlockedCount { get; }

    /// <summary>Earned out of all in this chapter.</summary>
    public string CountText => string.Format(CultureInfo.InvariantCulture, "{0} / {1}", UnlockedCount, TrophyList.Count);

    public void OpenCommand()
    {
        GameAudioManager.Instance?.PlaySingleAudio(ChatViewModel.ButtonSound);
        ShowAchieve = !ShowAchieve;
    }
}
