using System.Globalization;

namespace Tessary.Narrel.Authoring;

public sealed class LintOptions
{
    public List<LintAllowance> Allowances { get; init; } = new();

    /// <summary>Sanity bands per section; without one a section's crazy/bad branches count as possible, not decided.</summary>
    public List<ChapterBand>? Bands { get; init; }

    /// <summary>
    /// Where a new game starts (new player's records and the chapter table): play is explored from there with the
    /// game's rules, and an achievement or ending it cannot reach is an error. Without it play is explored from
    /// every passage start with an empty memory and the <see cref="Bands"/>, and such findings are warnings.
    /// </summary>
    public NewGame? NewGame { get; init; }

    /// <summary>Bound on explored play states, so a story with many remembered choices still finishes.</summary>
    public int MaxStates { get; init; } = 250_000;

    /// <summary>The GUID record beside the documents (removed GUIDs and where their saves resume).</summary>
    public NodeRedirects? Redirects { get; init; }

    /// <summary>The node index of the last shipped version: its GUIDs are the save positions players may hold.</summary>
    public NodeIdentifyContainer? ShippedIndex { get; init; }

    /// <summary>The last shipped GUID record; its removed GUIDs may be held by saves too.</summary>
    public NodeRedirects? ShippedRedirects { get; init; }

    /// <summary>Writer-side string tables by language code.</summary>
    public IReadOnlyDictionary<string, StringTable>? Translations { get; init; }
}

/// <summary>A save position that no longer names a line, and the line play resumes at instead.</summary>
public sealed record OrphanedSave(int Guid, int ResumesAt, PlaceInStory? ResumePlace, bool New);

/// <summary>Per language: keys with no translation, and translations made from an older English text.</summary>
public sealed record TranslationState(string Language, int Total, List<string> Missing, List<(string Key, string Source)> Stale);

public enum EndingKind
{
    /// <summary>A line without children and without end wait: the game-over box.</summary>
    GameOver,

    /// <summary>The end of the last passage of the last section.</summary>
    StoryEnd,
}

public sealed record PlaceInStory(string File, string? NodeId, string? Label);

public sealed record Ending(EndingKind Kind, PlaceInStory Place);

public sealed record AchievementReach(string Id, string? Description, PlaceInStory? ReachedAt, PlaceInStory DeclaredAt);

public sealed class LintReport
{
    public List<StoryProblem> Problems { get; } = new();
    public List<AchievementReach> Achievements { get; } = new();
    public List<Ending> Endings { get; } = new();
    public List<OrphanedSave> Orphaned { get; } = new();
    public List<TranslationState> Translations { get; } = new();
    public int StatesExplored { get; set; }

    /// <summary>How many times play states were expanded: a state met again with more passages unlocked is played again.</summary>
    public int StateVisits { get; set; }
    public bool ExplorationTruncated { get; set; }
    public TimeSpan ExplorationTime { get; set; }

    /// <summary>Whether play was explored from a new game (<see cref="LintOptions.NewGame"/>) rather than from every passage start.</summary>
    public bool FromNewGame { get; set; }

    /// <summary>With a new game: how many lines the story has, and those no play from it shows.</summary>
    public int LineCount { get; set; }
    public List<PlaceInStory> UnreachableLines { get; } = new();

    /// <summary>With a new game: the game overs and ends of the story no play from it reaches.</summary>
    public List<Ending> UnreachableEndings { get; } = new();

    public int ErrorCount => Problems.Count(p => p.Severity == ProblemSeverity.Error);
    public int WarningCount => Problems.Count(p => p.Severity == ProblemSeverity.Warning && p.AllowedBecause == null);
    public int AllowedCount => Problems.Count(p => p.AllowedBecause != null);

    /// <summary>Clean when there is no error and every warning is allowed in the config.</summary>
    public bool Clean => ErrorCount == 0 && WarningCount == 0;

    public IEnumerable<StoryProblem> Find(string rule) => Problems.Where(p => p.Rule == rule);
}

/// <summary>
/// Checks loaded story documents for what the game relies on (unique GUIDs, a consistent index, node places,
/// choice sets, jump targets, passage ends) and for what writers usually did not mean (dead ends, unreachable
/// lines, children that are never played), then explores play (from a new game with the game's rules when one is
/// given, else from every passage start) to list the achievements, endings and lines that can be reached.
/// </summary>
public static class StoryLinter
{
    public const int MaxChoices = 4;

    public static LintReport Lint(AllGameData story, LintOptions? options = null)
    {
        options ??= new LintOptions();
        var report = new LintReport();
        var context = new LintContext(story, report);

        foreach (var fault in story.Validate())
            report.Problems.Add(new StoryProblem(ProblemSeverity.Error, "document", "story documents", null, null, fault));

        CheckNodes(context);
        CheckSections(context);
        var membership = CheckPlaces(context);
        CheckChildrenAndTargets(context, membership);
        CheckReachability(context, membership);
        if (options.NewGame != null) NewGameExplorer.Explore(context, options, options.NewGame);
        else StoryExplorer.Explore(context, options);
        CheckRedirects(context, options);
        CheckTranslations(context, options);

        foreach (var problem in report.Problems.ToList())
        {
            var graph = context.GraphOfFile(problem.File);
            var allowance = options.Allowances.FirstOrDefault(a => a.Matches(problem, graph));
            if (allowance != null)
                report.Problems[report.Problems.IndexOf(problem)] = problem with { AllowedBecause = allowance.reason ?? "allowed in the story config" };
        }
        return report;
    }

    // Every GUID a save may hold (shipped lines and earlier removed ones) must name a line or resume somewhere that does.
    private static void CheckRedirects(LintContext context, LintOptions options)
    {
        if (options.Redirects == null) return;
        const string record = XmlToJson.redirectsPath;
        var index = context.Index;
        var removed = options.Redirects.removed;
        foreach (var (from, to) in removed)
        {
            if (index.ContainsKey(from))
                context.Report(ProblemSeverity.Error, "redirect-live", record, null, null, $"GUID {from} is recorded as removed but names {context.Describe(from)}");
            if (!index.ContainsKey(to))
                context.Report(ProblemSeverity.Error, "redirect-target", record, null, null, $"saves on the removed GUID {from} resume at {to}, which is no line");
        }
        var shipped = new HashSet<int>();
        if (options.ShippedIndex != null) shipped.UnionWith(options.ShippedIndex.nodeIdentifyDictionary.Keys);
        if (options.ShippedRedirects != null) shipped.UnionWith(options.ShippedRedirects.removed.Keys);
        foreach (var guid in shipped.Order())
            if (!index.ContainsKey(guid) && !removed.ContainsKey(guid))
                context.Report(ProblemSeverity.Error, "guid-orphaned", record, null, null,
                    $"GUID {guid} was shipped and is neither a line nor recorded as removed: saves on it cannot resume (convert again, never edit the record by hand)");
        bool sinceShipped = options.ShippedIndex != null;
        foreach (var (from, to) in removed)
        {
            bool isNew = sinceShipped && options.ShippedIndex!.nodeIdentifyDictionary.ContainsKey(from);
            if (sinceShipped && !isNew) continue;
            var target = context.Node(to);
            context.Findings.Orphaned.Add(new OrphanedSave(from, to, target == null ? null : context.Place(context.SectionOf(to), target), isNew));
        }
    }

    private static void CheckTranslations(LintContext context, LintOptions options)
    {
        if (options.Translations == null) return;
        var english = StringTable.StoryTexts(context.Sections.Select(s => (context.Story.SectionList[s.Section], s.Data)));
        foreach (var (language, table) in options.Translations)
        {
            var state = new TranslationState(language, english.Count, new(), new());
            foreach (var (key, source) in english)
            {
                if (!table.entries.TryGetValue(key, out var entry) || entry.text.Length == 0) state.Missing.Add(key);
                else if (entry.stale || entry.source != source) state.Stale.Add((key, source));
            }
            context.Findings.Translations.Add(state);
        }
    }

    private static void CheckNodes(LintContext context)
    {
        var index = context.Index;
        var owner = new Dictionary<int, (int Section, string Id)>();
        foreach (var (s, data) in context.Sections)
        {
            foreach (var (key, node) in data.nodeDictionary)
            {
                if (node.id != key)
                    context.Error("node-id", s, node, $"stored under id {key} but its id field is {node.id ?? "(none)"}");
                if (node.GUID is 0 or 1)
                    context.Error("guid-reserved", s, node, $"GUID {node.GUID} is reserved (0 = nothing follows, 1 = the player answers)");
                else if (!owner.TryAdd(node.GUID, (s, key)))
                    context.Error("guid-duplicate", s, node,
                        $"GUID {node.GUID} is also used by node {owner[node.GUID].Id} in {context.FileOf(owner[node.GUID].Section)}");
                if (!index.TryGetValue(node.GUID, out var identifier))
                    context.Error("index-missing", s, node, $"GUID {node.GUID} is not in the node index");
                else if (identifier.SectionID != s || identifier.NodeID != key)
                    context.Error("index-mismatch", s, node,
                        $"the node index places GUID {node.GUID} at section {identifier.SectionID}, node {identifier.NodeID}");
                if (node.currentSection != s)
                    context.Error("node-place", s, node, $"currentSection is {node.currentSection}, but the node is in section {s}");
            }
        }
    }

    private static void CheckSections(LintContext context)
    {
        var sections = context.Story.SectionList;
        for (int s = 0; s < sections.Count; s++)
        {
            var section = sections[s];
            string file = context.FileOf(s);
            if (section.index != s)
                context.Report(ProblemSeverity.Error, "section-index", file, null, null, $"section index is {section.index} at position {s}");
            if (section.passageList.Count == 0)
                context.Report(ProblemSeverity.Error, "passage-start", file, null, null, "the section has no passage to start");
            var data = context.Data(s);
            for (int p = 0; p < section.passageList.Count; p++)
            {
                var passage = section.passageList[p];
                if (passage.index != p)
                    context.Report(ProblemSeverity.Error, "passage-index", file, passage.nodeId, null, $"passage \"{passage.title}\" has index {passage.index} at position {p}");
                if (data == null) continue;
                var start = context.Node(passage.nodeGUID);
                if (start == null || context.SectionOf(passage.nodeGUID) != s || start.id != passage.nodeId)
                    context.Report(ProblemSeverity.Error, "passage-start", file, passage.nodeId, null,
                        $"passage \"{passage.title}\" starts at GUID {passage.nodeGUID}, which is not its node {passage.nodeId} in this section");
                else if (start.textPosition != TextPosition.Title)
                    context.Warning("passage-start", s, start, $"passage \"{passage.title}\" does not start with a title card");
            }
        }
    }

    private static Dictionary<(int, string), int> CheckPlaces(LintContext context)
    {
        var membership = new Dictionary<(int, string), int>();
        foreach (var (s, data) in context.Sections)
        {
            var section = context.Story.SectionList[s];
            var local = PassageMembership.Compute(section, data, g => context.SectionOf(g) == s ? context.Index[g].NodeID : null);
            foreach (var (id, passage) in local)
            {
                membership[(s, id)] = passage;
                var node = data.nodeDictionary[id];
                if (node.currentPassage != passage)
                    context.Error("node-place", s, node, $"currentPassage is {node.currentPassage}, but the node is played in passage {passage}");
            }
        }
        return membership;
    }

    private static void CheckChildrenAndTargets(LintContext context, Dictionary<(int, string), int> membership)
    {
        var remembered = context.AllNodes().Where(n => !string.IsNullOrEmpty(n.Node.saveChoose)).Select(n => n.Node.GUID).ToHashSet();
        foreach (var (s, node) in context.AllNodes())
        {
            var children = context.Children(s, node);
            if (children.Count > 0 && children[0].textPosition == TextPosition.Right)
            {
                var notAnswers = children.Where(c => c.textPosition != TextPosition.Right).Select(c => c.id).ToList();
                if (notAnswers.Count > 0)
                    context.Error("choice-mixed", s, node, $"the first child is an answer, so all children are answers, but {string.Join(", ", notAnswers)} is not");
                if (children.Count > MaxChoices)
                    context.Error("choice-too-many", s, node, $"{children.Count} answers; at most {MaxChoices} buttons exist");
            }
            else if (children.Count > 1)
            {
                context.Warning("unreached-children", s, node,
                    $"only the first child ({children[0].id}) is played; {string.Join(", ", children.Skip(1).Select(c => c.id))} never is");
            }
            if (children.Count == 0 && !node.EndsPassage)
                context.Warning("dead-end", s, node, $"game over here: no children and no end (passage {PassageText(membership, s, node)})");

            foreach (var (key, target) in node.checkSkip)
            {
                if (!context.Index.ContainsKey(key))
                    context.Error("target-missing", s, node, $"checkskip tests GUID {key}, which is no node");
                else if (!remembered.Contains(key))
                    context.Warning("checkskip-never-remembered", s, node, $"checkskip tests node {context.Describe(key)}, which has no savechoose, so it never jumps");
                if (!context.Index.ContainsKey(target))
                    context.Error("target-missing", s, node, $"checkskip jumps to GUID {target}, which is no node");
            }
            foreach (var entry in node.skipNodeIdList)
                if (!int.TryParse(entry, NumberStyles.Integer, CultureInfo.InvariantCulture, out var guid) || !context.Index.ContainsKey(guid))
                    context.Error("target-missing", s, node, $"skipnodeid {entry} is no node GUID");
            foreach (var (list, key) in new[] { (node.crazyNodes, "crazy"), (node.badNodes, "bad") })
                if (list != null)
                    foreach (var guid in list.Where(g => !context.Index.ContainsKey(g)))
                        context.Error("target-missing", s, node, $"{key} branch GUID {guid} is no node");
        }

        CheckChoiceSettings(context);

        foreach (var (s, data) in context.Sections)
        {
            var section = context.Story.SectionList[s];
            for (int p = 0; p < section.passageList.Count; p++)
            {
                bool ends = data.nodeDictionary.Values.Any(n => n.EndsPassage && n.id != null && membership.TryGetValue((s, n.id), out var owner) && owner == p);
                if (!ends)
                    context.Report(ProblemSeverity.Warning, "passage-no-end", context.FileOf(s), section.passageList[p].nodeId, null,
                        $"passage {p} \"{section.passageList[p].title}\" has no line with end==, so it never leads on");
            }
        }
    }

    // The countdown and the extra bubble are read from the first answer of a set only.
    private static void CheckChoiceSettings(LintContext context)
    {
        var firstAnswers = new HashSet<int>();
        foreach (var (s, node) in context.AllNodes())
        {
            var children = context.Children(s, node);
            if (children.Count > 0 && children[0].textPosition == TextPosition.Right) firstAnswers.Add(children[0].GUID);
        }
        foreach (var (s, node) in context.AllNodes())
        {
            bool timed = node.skipWaitTime != 0;
            bool picks = node.skipNodeIdList.Count > 0;
            if (!firstAnswers.Contains(node.GUID))
            {
                if (timed || picks || !string.IsNullOrEmpty(node.specialNode))
                    context.Warning("ignored-setting", s, node, "skipwaittime, skipnodeid and specialnode are read only on the first answer of a choice set");
            }
            else if (timed && !picks)
                context.Warning("ignored-setting", s, node, "skipwaittime without skipnodeid: no countdown is shown");
            else if (picks && !timed)
                context.Warning("ignored-setting", s, node, "skipnodeid without skipwaittime: time never runs out");
        }
    }

    private static void CheckReachability(LintContext context, Dictionary<(int, string), int> membership)
    {
        var reached = new HashSet<int>();
        var queue = new Queue<int>();
        foreach (var section in context.Story.SectionList)
            foreach (var passage in section.passageList)
                if (context.Node(passage.nodeGUID) != null && reached.Add(passage.nodeGUID)) queue.Enqueue(passage.nodeGUID);
        while (queue.Count > 0)
        {
            int guid = queue.Dequeue();
            var node = context.Node(guid)!;
            int s = context.SectionOf(guid);
            var next = new List<int>(PassageMembership.JumpTargets(node));
            // Play takes every child of a choice set but only the first child otherwise.
            var children = context.Children(s, node);
            if (children.Count > 0) next.AddRange(children[0].textPosition == TextPosition.Right ? children.Select(c => c.GUID) : [children[0].GUID]);
            foreach (var target in next)
                if (context.Node(target) != null && reached.Add(target)) queue.Enqueue(target);
        }
        foreach (var (s, node) in context.AllNodes())
            if (!reached.Contains(node.GUID))
                context.Warning("unreachable", s, node, $"no passage start leads here (passage {PassageText(membership, s, node)})");
    }

    private static string PassageText(Dictionary<(int, string), int> membership, int s, Node node) =>
        node.id != null && membership.TryGetValue((s, node.id), out var p) ? p.ToString(CultureInfo.InvariantCulture) : node.currentPassage + "?";
}

/// <summary>The loaded story as the checks see it, with helpers that name places the way writers know them.</summary>
internal sealed class LintContext(AllGameData story, LintReport report)
{
    public AllGameData Story { get; } = story;
    public LintReport Findings { get; } = report;
    public Dictionary<int, NodeIdentifier> Index => Story.NodeIdentifyContainer.nodeIdentifyDictionary;

    private List<(int, SectionData)>? sections;

    public List<(int Section, SectionData Data)> Sections =>
        sections ??= Enumerable.Range(0, Story.SectionList.Count)
            .Select(s => (s, Story.GetSectionData(s)))
            .Where(x => x.Item2 != null)
            .Select(x => (x.s, x.Item2!))
            .ToList();

    /// <summary>Children in stored order; ids without a node are left out (the document check names them).</summary>
    public List<Node> Children(int s, Node node)
    {
        var data = Data(s);
        if (data == null || node.id == null || !data.parentChild.TryGetValue(node.id, out var ids)) return new List<Node>();
        return ids.Where(c => c != null && data.nodeDictionary.ContainsKey(c)).Select(c => data.nodeDictionary[c]).ToList();
    }

    public SectionData? Data(int s) => Sections.FirstOrDefault(x => x.Section == s).Data;

    public IEnumerable<(int Section, Node Node)> AllNodes() =>
        Sections.SelectMany(x => x.Data.nodeDictionary.Values.Select(n => (x.Section, n)));

    public int SectionOf(int guid) => Index.TryGetValue(guid, out var identifier) ? identifier.SectionID : -1;

    /// <summary>The node of a GUID, without the loader's log line for unknown GUIDs (those are findings here).</summary>
    public Node? Node(int guid)
    {
        if (!Index.TryGetValue(guid, out var identifier) || identifier.NodeID == null) return null;
        var data = Data(identifier.SectionID);
        return data != null && data.nodeDictionary.TryGetValue(identifier.NodeID, out var node) ? node : null;
    }

    public string FileOf(int s) => s >= 0 && s < Story.SectionList.Count ? XmlToJson.GraphFile(Story.SectionList[s].path ?? "?") : "?";

    public string? GraphOfFile(string file) =>
        Story.SectionList.Select(x => x.path).FirstOrDefault(p => p != null && XmlToJson.GraphFile(p) == file);

    public static string LabelOf(Node node) => string.IsNullOrEmpty(node.roleName) ? node.text ?? "" : node.roleName + "^" + node.text;

    public PlaceInStory Place(int s, Node node) => new(FileOf(s), node.id, LabelOf(node));

    public string Describe(int guid) => Node(guid) is { } node ? $"{node.id} in {FileOf(SectionOf(guid))}" : guid.ToString(CultureInfo.InvariantCulture);

    public void Error(string rule, int s, Node node, string message) => Report(ProblemSeverity.Error, rule, FileOf(s), node.id, LabelOf(node), message);
    public void Warning(string rule, int s, Node node, string message) => Report(ProblemSeverity.Warning, rule, FileOf(s), node.id, LabelOf(node), message);

    public void Report(ProblemSeverity severity, string rule, string file, string? nodeId, string? label, string message) =>
        Findings.Problems.Add(new StoryProblem(severity, rule, file, nodeId, label, message));
}
