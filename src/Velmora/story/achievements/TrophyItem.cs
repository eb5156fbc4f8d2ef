using Tessary.DataBinding;

namespace Tessary.Narrel;

/// <summary>
/// One achievement: its title and description once earned; before, "Hidden achievement" in the interface language
/// and no description (the story's descriptions tell what was done, so they would give the secret away).
/// </summary>
public sealed class TrophyItem : BindableObject
{
    public const string HiddenKey = "Achievement.Hidden";
    public const string HiddenFallback = "Hidden achievement";

    private string title = "";
    private string desc = "";
    private bool unlock;

    /// <summary>The title a locked achievement shows.</summary>
    public static string HiddenTitle => Localization.Instance.Get(HiddenKey) ?? HiddenFallback;

    public TrophyItem(string tit, string des, IDictionary<string, AchieveItem> earned, StoryText? texts = null)
    {
        ArgumentNullException.ThrowIfNull(tit);
        ArgumentNullException.ThrowIfNull(earned);
        bool got = earned.ContainsKey(tit);
        Title = got ? texts?.Achievement(tit) ?? tit : HiddenTitle;
        Desc = got ? des ?? "" : "";
        Unlock = got;
    }

    public string Title { get => title; set => SetProperty(ref title, value, nameof(Title)); }
    public string Desc { get => desc; set => SetProperty(ref desc, value, nameof(Desc)); }
    public bool Unlock { get => unlock; set => SetProperty(ref unlock, value, nameof(Unlock)); }
}
