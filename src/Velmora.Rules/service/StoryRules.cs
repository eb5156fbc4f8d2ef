using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>What a reported line did to the player's position.</summary>
public enum LineOutcome
{
    /// <summary>The next node is set; the passage goes on.</summary>
    Continues,
    /// <summary>The line ends the passage with a real-time sleep; the player waits on it.</summary>
    Sleeps,
    /// <summary>The line ended the passage; the next one has begun.</summary>
    NextPassage,
}

/// <summary>
/// The story rules on their own: how a reported line, a chosen section and the end of a passage change the player's
/// records. No saving, no replies, no clock or notifications; the rules service around them does that.
/// </summary>
public sealed class StoryRules
{
    public const string MissingJumpTarget = "跳转的节点不存在";

    private readonly AllGameData story;
    private readonly Func<int, ChapterData?> chapterLookup;
    private readonly Random random;
    private readonly Logger logger;
    // Found nodes and first children by GUID: one integer lookup per line instead of the store's chain of string-keyed
    // ones. The story does not change under a rules object (a new story makes new rules); misses are not kept, so
    // their log lines stay.
    private readonly Dictionary<int, Node> nodes = new();
    private readonly Dictionary<int, Node> firstChildren = new();

    public StoryRules(AllGameData story, Func<int, ChapterData?> chapterLookup, Random random, Logger logger)
    {
        this.story = story ?? throw new ArgumentNullException(nameof(story));
        this.chapterLookup = chapterLookup ?? throw new ArgumentNullException(nameof(chapterLookup));
        this.random = random ?? throw new ArgumentNullException(nameof(random));
        this.logger = logger ?? throw new ArgumentNullException(nameof(logger));
    }

    /// <summary>The story's node of <paramref name="guid"/>, as <see cref="AllGameData.GetNodeById"/> gives it.</summary>
    public Node? GetNode(int guid)
    {
        if (nodes.TryGetValue(guid, out var node)) return node;
        node = story.GetNodeById(guid);
        if (node != null) nodes.Add(guid, node);
        return node;
    }

    /// <summary>A shown line: its records and effects, then where the story goes from it.</summary>
    public LineOutcome ReportLine(Player player, State state, Node node, DateTime now)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(node);
        state.AddRecordItem(node.GUID);
        if (!string.IsNullOrEmpty(node.saveChoose)) state.AddChoiceItem(node.GUID);
        if (!string.IsNullOrEmpty(node.achievementID)) state.AddAchieveItem(node.achievementID);
        if (node.saveNode) player.ReturnNode = node.GUID;
        if (!string.IsNullOrEmpty(node.bgm)) player.MusicName = node.bgm;
        if (!string.IsNullOrEmpty(node.endBgm)) player.MusicName = "";
        player.Insane = Math.Clamp(player.Insane + node.insane, 0, Config.MaxInsane);

        if (!node.EndsPassage)
        {
            UpdateNextNode(player, state, node);
            return LineOutcome.Continues;
        }
        if (node.EndsWithSleep)
        {
            player.StartTime = now;
            player.NextNode = node.GUID;
            player.CurrentNode = node.GUID;
            return LineOutcome.Sleeps;
        }
        StartNewPassage(player, state);
        return LineOutcome.NextPassage;
    }

    /// <summary>A section and passage picked from the chapter list: the position restarts at its beginning.</summary>
    public void ChooseSection(Player player, State state, int section, int passage)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(state);
        state.RecordItems.Clear();
        ForgetChoicesFrom(state, section, passage);
        player.CurrentSection = section;
        player.CurrentPassage = passage;
        var start = story.GetSectionStartNode(section, passage);
        if (start != null)
        {
            player.ReturnNode = start.GUID;
            // The position itself moves too, so a restart before the first line is reported resumes here, not at the old place.
            player.NextNode = start.GUID;
            player.CurrentNode = 0;
        }
        else logger.Error("Section {0} passage {1} has no start node", section, passage);
        var band = chapterLookup(section);
        if (band != null) player.Insane = band.InitValue;
        player.MusicName = "";
    }

    /// <summary>
    /// Forgets the answers remembered in the replayed passage and every one after it, so those branches are open again;
    /// answers of earlier passages stay, as the jumps of the replayed part may still depend on them.
    /// </summary>
    public void ForgetChoicesFrom(State state, int section, int passage)
    {
        ArgumentNullException.ThrowIfNull(state);
        var forget = new List<int>();
        foreach (var id in state.ChoiceItems.Keys)
        {
            var node = story.GetNodeById(id);
            if (node == null || node.currentSection > section || (node.currentSection == section && node.currentPassage >= passage)) forget.Add(id);
        }
        foreach (var id in forget) state.ChoiceItems.Remove(id);
    }

    /// <summary>The node after <paramref name="node"/>: a sanity branch, a remembered-choice jump, the answers, or the next line.</summary>
    public void UpdateNextNode(Player player, State state, Node node)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(node);
        player.CurrentNode = node.GUID;
        var band = chapterLookup(player.CurrentSection);
        if (band != null)
        {
            if (player.Insane > band.MaxValue)
            {
                if (node.crazyNodes is { Count: > 0 } crazy)
                {
                    player.NextNode = crazy[random.Next(crazy.Count)];
                    return;
                }
            }
            else if (player.Insane < band.MinValue && node.badNodes is { Count: > 0 } bad)
            {
                player.NextNode = bad[random.Next(bad.Count)];
                return;
            }
        }

        if (node.checkSkip.Count > 0)
        {
            var choices = state.ChoiceItems;
            foreach (var (remembered, target) in node.checkSkip)
            {
                if (!choices.ContainsKey(remembered)) continue;
                var jump = story.GetNodeById(target);
                if (jump != null)
                {
                    player.NextNode = jump.GUID;
                    return;
                }
                Log.Error(MissingJumpTarget);
            }
        }

        var first = FirstChild(player.CurrentNode);
        if (first == null) player.NextNode = 0;
        else if (first.textPosition == TextPosition.Right) player.NextNode = Config.ChoiceNode;
        else player.NextNode = first.GUID;
    }

    private Node? FirstChild(int guid)
    {
        if (firstChildren.TryGetValue(guid, out var first)) return first;
        first = story.GetFirstChild(guid);
        if (first != null) firstChildren.Add(guid, first);
        return first;
    }

    /// <summary>The next passage (or section) begins: unlocks, sanity reset, position at its first line.</summary>
    public void StartNewPassage(Player player, State state)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(state);
        UpdateSectionAndPassage(player, state);
        UpdateUnlockSectionAndPassage(player);
        var start = story.GetSectionStartNode(player.CurrentSection, player.CurrentPassage);
        var band = chapterLookup(player.CurrentSection);
        if (band != null) player.Insane = band.InitValue;
        if (start == null)
        {
            logger.Error("Section {0} passage {1} has no start node", player.CurrentSection, player.CurrentPassage);
            return;
        }
        player.NextNode = start.GUID;
        player.ReturnNode = start.GUID;
    }

    public bool IsLastPassage(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        var sections = story.SectionList;
        int section = player.CurrentSection;
        return section >= 0 && section < sections.Count && sections[section].passageList.Count == player.CurrentPassage + 1;
    }

    public void UpdateSectionAndPassage(Player player, State state)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(state);
        if (IsLastPassage(player))
        {
            state.RecordItems.Clear();
            player.CurrentSection += 1;
            player.CurrentPassage = 0;
        }
        else
        {
            player.CurrentPassage += 1;
        }
    }

    public static void UpdateUnlockSectionAndPassage(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (player.UnlockSection < player.CurrentSection)
        {
            player.UnlockSection = player.CurrentSection;
            player.UnlockPassage = 0;
        }
        else if (player.UnlockSection == player.CurrentSection && player.UnlockPassage < player.CurrentPassage)
        {
            player.UnlockPassage = player.CurrentPassage;
        }
    }
}
