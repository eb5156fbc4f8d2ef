namespace Tessary.Narrel;

/// <summary>
/// The story's endings, read from the story itself: an ending is an achievement in the last passage of the last
/// chapter, on a line (not an answer the player picks on the way), from which the story runs straight (no answers, no
/// branch) to a line that ends the game. Its title is the achievement's title.
/// </summary>
public static class Endings
{
    /// <summary>The ending achievements' titles, in the order the last passage reaches them.</summary>
    public static IReadOnlyList<string> Of(AllGameData story)
    {
        ArgumentNullException.ThrowIfNull(story);
        var found = new List<string>();
        int section = story.SectionList.Count - 1;
        if (section < 0) return found;
        int passage = story.SectionList[section].passageList.Count - 1;
        var start = story.GetSectionStartNode(section, passage);
        if (start == null) return found;
        var seen = new HashSet<int>();
        var queue = new Queue<Node>();
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            var node = queue.Dequeue();
            if (!seen.Add(node.GUID)) continue;
            if (!string.IsNullOrEmpty(node.achievementID) && node.textPosition != TextPosition.Right && RunsToTheEnd(story, node) && !found.Contains(node.achievementID))
                found.Add(node.achievementID);
            foreach (var child in story.GetChildList(node.GUID) ?? [])
                if (child.currentSection == section && child.currentPassage == passage) queue.Enqueue(child);
        }
        return found;
    }

    /// <summary>The ending the player's read lines lead to: the ending achievement among them, if any.</summary>
    public static string? Reached(AllGameData story, IEnumerable<int> readLines)
    {
        ArgumentNullException.ThrowIfNull(readLines);
        var endings = Of(story);
        string? reached = null;
        foreach (var id in readLines)
        {
            var node = story.GetNodeById(id);
            if (node?.achievementID is { Length: > 0 } title && endings.Contains(title)) reached = title;
        }
        return reached;
    }

    private static bool RunsToTheEnd(AllGameData story, Node node)
    {
        for (int steps = 0; steps < 1000; steps++)
        {
            if (node.EndsPassage) return true;
            var children = story.GetChildList(node.GUID);
            if (children is not { Count: 1 } || children[0].textPosition == TextPosition.Right) return false;
            node = children[0];
        }
        return false;
    }
}
