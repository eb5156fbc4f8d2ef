using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>What a writer-only request did.</summary>
public enum WriterResult
{
    Success,
    /// <summary>Not in writer mode (or the rules have not started): nothing changed.</summary>
    Refused,
    InvalidID,
    NothingToUndo,
    NotSleeping,
}

/// <summary>
/// The writer's requests to the rules: jump to a line, step back one line, skip a sleep, set sanity, toggle a
/// remembered choice. They change the rules service's own records, save and push them the way its requests do, so
/// the rules stay the one authority; outside writer mode every one of them is refused. Before each reported line
/// (and each of these requests) a copy of the position records is kept, a few dozen deep, for stepping back.
/// </summary>
public sealed class WriterRules
{
    public const int UndoDepth = 64;

    private static readonly Logger logger = Logger.For<WriterRules>();

    private readonly ServiceScope scope;
    private readonly LinkedList<Snapshot> undo = new();
    private LocalServerService? attached;

    public WriterRules(ServiceScope scope) => this.scope = scope ?? throw new ArgumentNullException(nameof(scope));

    /// <summary>How many steps back are kept.</summary>
    public int UndoCount => undo.Count;

    /// <summary>Follows the current rules service so every line it is told of is kept for stepping back.</summary>
    public void Attach()
    {
        if (!WriterMode.IsOn(scope)) return;
        var rules = scope.Find<LocalServerService>();
        if (ReferenceEquals(rules, attached)) return;
        if (attached != null) attached.ReportingLine -= OnReportingLine;
        attached = rules;
        undo.Clear();
        if (rules != null) rules.ReportingLine += OnReportingLine;
    }

    private void OnReportingLine(int guid)
    {
        if (Rules is { } rules) Keep(rules);
    }

    /// <summary>The next line shown becomes <paramref name="guid"/> (an answer opens its choice set); another passage starts with empty chat records.</summary>
    public WriterResult Jump(int guid)
    {
        if (Rules is not { } rules) return WriterResult.Refused;
        var node = rules.Story.GetNodeById(guid);
        if (node == null || guid == Config.ChoiceNode) return WriterResult.InvalidID;
        Keep(rules);
        StopWait(rules);
        var player = rules.Player;
        if (player.CurrentSection != node.currentSection || player.CurrentPassage != node.currentPassage)
        {
            rules.State.RecordItems.Clear();
            player.CurrentSection = node.currentSection;
            player.CurrentPassage = node.currentPassage;
            var start = rules.Story.GetSectionStartNode(node.currentSection, node.currentPassage);
            if (start != null) player.ReturnNode = start.GUID;
            var band = rules.ChapterLookup(node.currentSection);
            if (band != null) player.Insane = band.InitValue;
        }
        int parent = ParentOf(rules.Story, node);
        if (node.textPosition == TextPosition.Right && parent != 0)
        {
            player.CurrentNode = parent;
            player.NextNode = Config.ChoiceNode;
        }
        else
        {
            // Never equal to the line itself: that would read as sleeping on it.
            player.CurrentNode = parent != 0 && parent != guid ? parent : 0;
            player.NextNode = guid;
        }
        Commit(rules);
        logger.Info("Writer: jumped to {0}", guid);
        return WriterResult.Success;
    }

    /// <summary>Back to before the last reported line (or writer request): position, sanity and records as they were then.</summary>
    public WriterResult StepBack()
    {
        if (Rules is not { } rules) return WriterResult.Refused;
        if (undo.Last is not { } last) return WriterResult.NothingToUndo;
        undo.RemoveLast();
        StopWait(rules);
        last.Value.Restore(rules.Player, rules.State);
        Commit(rules);
        return WriterResult.Success;
    }

    /// <summary>Ends the current sleep at once: the next passage starts as when the wait runs out.</summary>
    public WriterResult SkipSleep()
    {
        if (Rules is not { } rules) return WriterResult.Refused;
        var player = rules.Player;
        if (player.CurrentNode != player.NextNode) return WriterResult.NotSleeping;
        Keep(rules);
        StopWait(rules);
        rules.NodeWaitDoneCallback();
        return WriterResult.Success;
    }

    /// <summary>Sets sanity (kept within 0..100); the next line's sanity branches follow it.</summary>
    public WriterResult SetSanity(int value)
    {
        if (Rules is not { } rules) return WriterResult.Refused;
        Keep(rules);
        rules.Player.Insane = Math.Clamp(value, 0, LocalServerService.MaxInsane);
        rules.SavePlayer();
        rules.SyncPlayer();
        return WriterResult.Success;
    }

    /// <summary>Remembers the answer <paramref name="guid"/> (a line with <c>savechoose</c>), or forgets it when remembered.</summary>
    public WriterResult ToggleChoice(int guid)
    {
        if (Rules is not { } rules) return WriterResult.Refused;
        var node = rules.Story.GetNodeById(guid);
        if (node == null || string.IsNullOrEmpty(node.saveChoose)) return WriterResult.InvalidID;
        Keep(rules);
        var choices = rules.State.ChoiceItems;
        if (!choices.Remove(guid)) rules.State.AddChoiceItem(guid);
        rules.SaveState();
        rules.SyncState();
        return WriterResult.Success;
    }

    /// <summary>The rules service when writer mode is on and the rules have started; null means refuse.</summary>
    private LocalServerService? Rules
    {
        get
        {
            if (!WriterMode.IsOn(scope)) return null;
            var rules = scope.Find<LocalServerService>();
            try
            {
                return rules is { Player: not null, State: not null } ? rules : null;
            }
            catch (InvalidOperationException)
            {
                return null; // not initialised yet
            }
        }
    }

    private void Keep(LocalServerService rules)
    {
        undo.AddLast(Snapshot.Of(rules.Player, rules.State));
        if (undo.Count > UndoDepth) undo.RemoveFirst();
    }

    private static void StopWait(LocalServerService rules)
    {
        rules.CancelWait();
    }

    // Saved and pushed like any rules request; the chat then shows the position again from the records.
    private void Commit(LocalServerService rules)
    {
        rules.SavePlayer();
        rules.SaveState();
        rules.SyncPlayer();
        rules.SyncState();
        scope.Find<ChatViewModel>()?.ReshowForWriter();
    }

    private static int ParentOf(AllGameData story, Node node)
    {
        var section = story.GetSectionData(node.currentSection);
        if (section == null || node.id == null) return 0;
        foreach (var (parentId, children) in section.parentChild)
        {
            if (!children.Contains(node.id)) continue;
            if (section.nodeDictionary.TryGetValue(parentId, out var parent)) return parent.GUID;
        }
        return 0;
    }

    /// <summary>The position records at one moment: every player field the rules change, and the three state tables.</summary>
    private sealed record Snapshot(
        int UnlockSection, int UnlockPassage, int Insane, DateTime StartTime, bool EndFlag, int ReturnNode,
        int CurrentSection, int CurrentPassage, int CurrentNode, int NextNode, string? MusicName,
        (int Id, int Index)[] Records, int[] Choices, (string Id, MissionState State)[] Achievements)
    {
        public static Snapshot Of(Player p, State s) => new(
            p.UnlockSection, p.UnlockPassage, p.Insane, p.StartTime, p.EndFlag, p.ReturnNode,
            p.CurrentSection, p.CurrentPassage, p.CurrentNode, p.NextNode, p.MusicName,
            [.. s.RecordItems.Values.Select(r => (r.ItemID, r.Index))],
            [.. s.ChoiceItems.Keys],
            [.. s.AchieveItems.Values.Select(a => (a.ItemID ?? "", a.State))]);

        public void Restore(Player p, State s)
        {
            (p.UnlockSection, p.UnlockPassage, p.Insane, p.StartTime, p.EndFlag, p.ReturnNode) =
                (UnlockSection, UnlockPassage, Insane, StartTime, EndFlag, ReturnNode);
            (p.CurrentSection, p.CurrentPassage, p.CurrentNode, p.NextNode, p.MusicName) =
                (CurrentSection, CurrentPassage, CurrentNode, NextNode, MusicName);
            // Entries are taken out and put back one by one, so the pushed changes say exactly what moved.
            var records = Records.ToDictionary(r => r.Id);
            foreach (var id in s.RecordItems.Keys.Where(k => !records.TryGetValue(k, out var r) || r.Index != s.RecordItems[k].Index).ToList())
                s.RecordItems.Remove(id);
            foreach (var (id, index) in Records)
                if (!s.RecordItems.ContainsKey(id)) s.RecordItems.Add(id, new RecordItem { ItemID = id, Index = index });
            var choices = Choices.ToHashSet();
            foreach (var id in s.ChoiceItems.Keys.Where(k => !choices.Contains(k)).ToList()) s.ChoiceItems.Remove(id);
            foreach (var id in Choices) s.AddChoiceItem(id);
            var achievements = Achievements.ToDictionary(a => a.Id);
            foreach (var id in s.AchieveItems.Keys.Where(k => !achievements.ContainsKey(k)).ToList()) s.AchieveItems.Remove(id);
            foreach (var (id, state) in Achievements)
                if (!s.AchieveItems.ContainsKey(id)) s.AchieveItems.Add(id, new AchieveItem { ItemID = id, State = state });
        }
    }
}
