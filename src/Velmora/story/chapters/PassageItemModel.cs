using Tessary.DataBinding;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Tessary.Narrel;

/// <summary>One passage of a section entry: open passages can be replayed, locked ones only warn.</summary>
public sealed class PassageItemModel : BindableObject
{
    public const string LockShakeState = "LockShake";

    private bool lockPassage;
    private string? title;
    private Animator? lockShake;

    private readonly SectionViewModel? owner;

    /// <summary>A passage row of <paramref name="owner"/>'s list (the scene's section panel when not given); with <paramref name="texts"/> its title is in the interface language.</summary>
    public PassageItemModel(Section sec, Passage pass, int unlockSection, int unlockPassage, SectionViewModel? owner = null, StoryText? texts = null)
    {
        ArgumentNullException.ThrowIfNull(sec);
        this.owner = owner;
        ArgumentNullException.ThrowIfNull(pass);
        SectionIndex = sec.index;
        PassageIndex = pass.index;
        if (IsLocked(unlockSection, unlockPassage, sec.index, pass.index))
        {
            LockPassage = true;
            ChoosePassage = new RelayCommand(ShowLockWarn);
        }
        else
        {
            Title = texts != null ? texts.PassageTitle(sec.index, pass.index) : pass.title;
            ChoosePassage = new RelayCommand(Pick);
        }
    }

    public int SectionIndex { get; }
    public int PassageIndex { get; }
    public bool LockPassage { get => lockPassage; set => SetProperty(ref lockPassage, value, nameof(LockPassage)); }
    public ICommand ChoosePassage { get; }

    /// <summary>The passage's title; null while it is locked.</summary>
    public string? Title { get => title; set => SetProperty(ref title, value, nameof(Title)); }

    /// <summary>The row's lock, handed over by the view.</summary>
    public Animator? LockShake { get => lockShake; set => SetProperty(ref lockShake, value, nameof(LockShake)); }

    /// <summary>
    /// Sections before the unlocked one are open entirely; in the unlocked section the passages up to the unlocked
    /// passage are open; everything after is locked.
    /// </summary>
    public static bool IsLocked(int unlockSection, int unlockPassage, int section, int passage) =>
        unlockSection < section || (unlockSection == section && unlockPassage < passage);

    private SectionViewModel? Owner => owner ?? SectionViewModel.Instance;

    private void Pick()
    {
        Owner?.PlayButtonSound();
        Owner?.PickPassage(SectionIndex, PassageIndex);
    }

    public void ShowLockWarn()
    {
        Owner?.PlayButtonSound();
        Owner?.PlayLockWarn();
        LockShake?.Play(LockShakeState);
    }
}
