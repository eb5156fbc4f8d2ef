using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>What <see cref="SaveRepair"/> changed in a save.</summary>
public sealed class SaveRepairReport
{
    /// <summary>Positions on removed lines that moved to their recorded replacement.</summary>
    public int Redirected { get; internal set; }
    /// <summary>Positions on lines the story never had (or lost without record) that restarted at a safe point.</summary>
    public int Lost { get; internal set; }
    public bool Changed => Redirected > 0 || Lost > 0;
    /// <summary>The language key of the message to the player.</summary>
    public string MessageKey => Lost > 0 ? SaveRepair.LostKey : SaveRepair.MovedKey;
}

/// <summary>
/// Brings a save to the story it is loaded with. A position on a removed line (current, next, return node, a
/// pending sleep, a remembered choice) moves to the line the story's record gives for it; a position on a line
/// that is neither in the story nor in the record restarts at the return node, else at the start of its passage
/// (the chapter's first passage when that is gone too; a sleep on such a line ends in the next passage), so the chat never waits on a line it cannot show.
/// Seen lines that are gone are dropped from the history.
/// </summary>
public static class SaveRepair
{
    public const string TitleKey = "StoryUpdate.Title";
    public const string MovedKey = "StoryUpdate.Moved";
    public const string LostKey = "StoryUpdate.Lost";

    private static readonly Logger logger = Logger.For<SaveRepairReport>();

    public static SaveRepairReport Repair(Player player, State state, AllGameData story)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(story);
        var report = new SaveRepairReport();
        var removed = story.RemovedNodes;

        // A line of the story, a removed line's replacement, or null for a line nothing knows.
        int? Resolve(int guid, string what)
        {
            if (IsMarker(guid) || story.Contains(guid)) return guid;
            if (removed.ReplacementOf(guid) is { } to && story.Contains(to))
            {
                report.Redirected++;
                logger.Info("The save's {0} {1} was removed from the story; it resumes at {2}", what, guid, to);
                return to;
            }
            report.Lost++;
            logger.Warn("The save's {0} {1} is not in the story", what, guid);
            return null;
        }

        int? returnNode = Resolve(player.ReturnNode, "return node");
        if (returnNode == null || returnNode == Config.ChoiceNode) returnNode = SafePoint(player, state, story);
        if (returnNode != player.ReturnNode) player.ReturnNode = returnNode ?? 0;

        int current = player.CurrentNode, next = player.NextNode;
        if (current == next && current != 0)
        {
            // A sleep on a removed line ends at its replacement, shown again; on a line nothing knows the rules
            // start the next passage, as for any sleep whose line is gone.
            if (!story.Contains(current) && Resolve(current, "sleep") is { } to)
            {
                player.NextNode = to;
                player.CurrentNode = 0;
            }
        }
        else if (IsMarker(next))
        {
            // Open answers or a dead end belong to the line last shown: when it is gone, play goes on at its
            // replacement (or the return node), shown again.
            if (current != 0 && !story.Contains(current))
            {
                player.NextNode = Resolve(current, "current node") ?? returnNode ?? 0;
                player.CurrentNode = 0;
            }
        }
        else if (!story.Contains(next))
        {
            int resume = Resolve(next, "next node") ?? returnNode ?? 0;
            player.NextNode = resume;
            if (player.CurrentNode == resume) player.CurrentNode = 0;
        }

        RepairChoices(state, removed, story, report);
        RepairHistory(state, story);
        return report;
    }

    private static bool IsMarker(int guid) => guid == 0 || guid == Config.ChoiceNode;

    // Where a save that lost its place starts over: the start of its passage, as a return node is; when that
    // passage is gone too, the chapter's first passage (and the history read since goes with it).
    private static int? SafePoint(Player player, State state, AllGameData story)
    {
        if (story.GetPassageData(player.CurrentSection, player.CurrentPassage) is { } passage && story.Contains(passage.nodeGUID))
            return passage.nodeGUID;
        int section = player.CurrentSection >= 0 && player.CurrentSection < story.SectionList.Count ? player.CurrentSection : 0;
        var start = story.GetPassageData(section, 0);
        if (start == null || !story.Contains(start.nodeGUID)) return null;
        player.CurrentSection = section;
        player.CurrentPassage = 0;
        state.RecordItems.Clear();
        return start.nodeGUID;
    }

    private static void RepairChoices(State state, RemovedNodes removed, AllGameData story, SaveRepairReport report)
    {
        var choices = state.ChoiceItems;
        var gone = choices.Keys.Where(k => !story.Contains(k)).ToList();
        foreach (var guid in gone)
        {
            choices.Remove(guid);
            if (removed.ReplacementOf(guid) is { } to && story.Contains(to))
            {
                state.AddChoiceItem(to);
                report.Redirected++;
            }
            else
            {
                report.Lost++;
            }
        }
    }

    private static void RepairHistory(State state, AllGameData story)
    {
        var records = state.RecordItems;
        foreach (var guid in records.Keys.Where(k => !story.Contains(k)).ToList()) records.Remove(guid);
    }
}
