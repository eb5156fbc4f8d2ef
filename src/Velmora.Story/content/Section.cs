namespace Tessary.Narrel;

/// <summary>A chapter: its node document, title, achievements (in document order) and passages (in play order).</summary>
public sealed class Section
{
    public int index;
    public string? path;
    public string? title;
    public Dictionary<string, string> achieveList = new();
    public List<Passage> passageList = new();
}

/// <summary>Root of the section list document.</summary>
public sealed class SectionList
{
    public List<Section> sectionList = new();
}
