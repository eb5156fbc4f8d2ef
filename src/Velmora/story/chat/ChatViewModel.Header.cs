/*
 * Fills the two header titles from the player's current section and passage; UpdateHeader runs at
 * the first display, on node updates and on a language change, so both follow position and
 * language.
 */
using System.Globalization;

namespace Tessary.Narrel;

// The header: chapter and passage titles of the current position.
public sealed partial class ChatViewModel
{
    /// <summary>Chapter and passage title of the header.</summary>
    public string HeaderTitle { get => headerTitle; set => SetProperty(ref headerTitle, value, nameof(HeaderTitle)); }

    public string HeaderSubtitle { get => headerSubtitle; set => SetProperty(ref headerSubtitle, value, nameof(HeaderSubtitle)); }

    private void UpdateHeader()
    {
        var player = playerCharacter.Required;
        var sections = gameData?.SectionList;
        var section = sections != null && player.CurrentSection >= 0 && player.CurrentSection < sections.Count ? sections[player.CurrentSection] : null;
        var passage = gameData?.GetPassageData(player.CurrentSection, player.CurrentPassage);
        var texts = storyText.Value;
        // StoryText, when present, takes precedence over the section's own title. A null or empty
        // result falls back to the number below: section index 0 reads "Chapter 1".
        string? title = section == null ? null : texts != null ? texts.ChapterTitle(player.CurrentSection) : section.title?.Trim();
        HeaderTitle = title is { Length: > 0 }
            ? title
            : string.Format(CultureInfo.InvariantCulture, "Chapter {0}", player.CurrentSection + 1);
        // Unlike the chapter, a missing passage gets no numbered fallback, only an empty subtitle.
        HeaderSubtitle = passage == null ? "" : texts != null ? texts.PassageTitle(player.CurrentSection, player.CurrentPassage) : passage.title?.Trim() ?? "";
    }
}
