using Tessary.DataBinding;

namespace Tessary.Narrel;

/// <summary>One achievement: its title and description once earned, masked before.</summary>
public sealed class TrophyItem : BindableObject
{
    public const string Masked = "????....";

    private string title = Masked;
    private string desc = Masked;
    private bool unlock;

    public TrophyItem(string tit, string des, IDictionary<string, AchieveItem> earned)
    {
        ArgumentNullException.ThrowIfNull(tit);
        ArgumentNullException.ThrowIfNull(earned);
        bool got = earned.ContainsKey(tit);
        Title = got ? tit : Masked;
        Desc = got ? des ?? "" : Masked;
        Unlock = got;
    }

    public string Title { get => title; set => SetProperty(ref title, value, nameof(Title)); }
    public string Desc { get => desc; set => SetProperty(ref desc, value, nameof(Desc)); }
    public bool Unlock { get => unlock; set => SetProperty(ref unlock, value, nameof(Unlock)); }
}
