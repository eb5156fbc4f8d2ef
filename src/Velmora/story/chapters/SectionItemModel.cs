using System.Globalization;
using Tessary.DataBinding;
using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>One section of the chapter panel: its title, lock and collapsible passage list.</summary>
public sealed class SectionItemModel : BindableObject
{
    // Every entry of the panel, so expanding one collapses the others.
    private static readonly List<SectionItemModel> sections = new();

    private bool lockSection;
    private string? title;
    private bool hidePassage = true;
    private ObservableList<PassageItemModel> passageList = new();
    private RectTransform? sectionTitle;
    private bool displaySection;

    private readonly SectionViewModel? owner;

    /// <summary>An entry of <paramref name="owner"/>'s list (the panel's own view model, or the scene's when not given); with <paramref name="texts"/> its titles are in the interface language.</summary>
    /// <param name="captionFormat">The chapter number's line in the interface language, "{0}" for the number.</param>
    public SectionItemModel(Section sec, int unlockSection, int unlockPassage, SectionViewModel? owner = null, string captionFormat = DefaultCaption, StoryText? texts = null)
    {
        ArgumentNullException.ThrowIfNull(sec);
        this.owner = owner;
        Index = sec.index;
        this.captionFormat = captionFormat ?? DefaultCaption;
        LockSection = unlockSection < sec.index;
        // The story's own title as it is written, a translation where there is one.
        Title = texts?.ChapterTitle(sec.index) is { } shown && shown != sec.title?.Trim() ? shown : sec.title;
        HidePassage = true;
        var passages = new ObservableList<PassageItemModel>();
        foreach (var pass in sec.passageList)
            passages.Add(new PassageItemModel(sec, pass, unlockSection, unlockPassage, owner, texts));
        PassageList = passages;
        DisplayPassage = new RelayCommand(ShowPassage);
        sections.Add(this);
    }

    public const string DefaultCaption = "CHAPTER {0}";
    private readonly string captionFormat;

    public int Index { get; }

    /// <summary>The line above the title: the chapter's number.</summary>
    public string Caption => string.Format(CultureInfo.InvariantCulture, captionFormat, Index + 1);
    public bool LockSection { get => lockSection; set => SetProperty(ref lockSection, value, nameof(LockSection)); }
    public string? Title { get => title; set => SetProperty(ref title, value, nameof(Title)); }
    public bool HidePassage { get => hidePassage; set => SetProperty(ref hidePassage, value, nameof(HidePassage)); }
    public ObservableList<PassageItemModel> PassageList { get => passageList; set => SetProperty(ref passageList, value, nameof(PassageList)); }
    public ICommand DisplayPassage { get; }
    public RectTransform? SectionTitle { get => sectionTitle; set => SetProperty(ref sectionTitle, value, nameof(SectionTitle)); }
    public bool DisplaySection { get => displaySection; set => SetProperty(ref displaySection, value, nameof(DisplaySection)); }

    /// <summary>Entries of the panel built so far.</summary>
    public static IReadOnlyList<SectionItemModel> Sections => sections;

    internal static void ClearSections() => sections.Clear();

    /// <summary>Touching an expanded section collapses it; any other is expanded alone. Locked ones too: their passages show their own locks.</summary>
    public void ShowPassage()
    {
        (owner ?? SectionViewModel.Instance)?.PlayButtonSound();
        if (!HidePassage)
        {
            Hide();
            return;
        }
        foreach (var item in sections) item.Hide();
        Show();
    }

    public void Hide()
    {
        if (HidePassage) return;
        HidePassage = true;
        DisplaySection = false;
    }

    public void Show()
    {
        if (!HidePassage) return;
        HidePassage = false;
        DisplaySection = true;
    }
}
