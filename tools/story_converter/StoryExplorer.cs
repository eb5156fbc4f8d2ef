/*
 * Searches play states depth-first with an explicit stack: Explore seeds it with the passage
 * starts, and each popped state applies its line's effects and pushes the states that can follow.
 * A set of seen states lets loops in the story end, and the state limit bounds the search.
 * LiveChoices has to run before the first push, because every push trims the remembered choices to
 * what it computed. Results go into the context's findings, and ReportAchievements then compares
 * the achievements reached with those the story declares.
 */
namespace Tessary.Narrel.Authoring;

/// <summary>
/// Plays the story by its rules from every passage start: every answer, every timeout pick, remembered choices and
/// their jumps, sanity changes and, where the band of a section is known, its crazy/bad branches (without a band
/// both those branches and the normal way on count as possible). Collects the achievements and endings reached.
/// Used when no new game is known; <see cref="NewGameExplorer"/> plays from one with the game's rules.
/// </summary>
internal static class StoryExplorer
{
    /// <summary>
    /// Upper end of the sanity scale, which starts at 0; -1 lies outside it and marks sanity as
    /// unknown.
    /// </summary>
    private const int MaxInsane = 100;

    /// <summary>
    /// Value equality over all five fields makes this the key of the seen set, so one line met at
    /// sanity 40 and again at 41 counts as two states.
    /// </summary>
    private readonly record struct PlayState(int Guid, int Section, int Passage, int Insane, ChoiceSet Choices);

    public static void Explore(LintContext context, LintOptions options)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var report = context.Findings;
        var story = context.Story;
        // Grouping first lets a section listed twice keep its first band, where a plain
        // ToDictionary would throw on the duplicate key.
        var bands = (options.Bands ?? new()).GroupBy(b => b.section).ToDictionary(g => g.Key, g => g.First());

        // Only choices that some checkskip tests change what happens, and only while such a test still lies ahead:
        // forgetting the others keeps the number of play states from doubling with every remembered answer.
        var keys = context.AllNodes().SelectMany(n => n.Node.checkSkip.Keys).Distinct().ToList();
        // Gives each tested key a small index for use in ChoiceSet. The keys are GUIDs of the
        // lines that save a choice, since the main loop looks up node.GUID here.
        var keyIndex = Enumerable.Range(0, keys.Count).ToDictionary(i => keys[i], i => i);
        var live = LiveChoices(context, keyIndex);

        var reachedAchievements = new Dictionary<string, PlaceInStory>(StringComparer.Ordinal);
        var endings = new Dictionary<(EndingKind, int), Ending>();
        var seen = new HashSet<PlayState>();
        var work = new Stack<PlayState>();

        // The one way into the search: it drops GUIDs that resolve to no node, trims the choices
        // and queues a state only once. If choices 2 and 5 are held but only 5 is still tested
        // ahead, the state keeps 5 and merges with a play that never took 2.
        void Push(int guid, int section, int passage, int insane, ChoiceSet choices)
        {
            if (context.Node(guid) == null) return;
            var state = new PlayState(guid, section, passage, insane, choices.Keep(live.GetValueOrDefault(guid)));
            // The truncated flag means that something was still being pushed once seen held
            // MaxStates entries; states already on the stack are still played.
            if (seen.Count < options.MaxStates && seen.Add(state)) work.Push(state);
            else if (seen.Count >= options.MaxStates) report.ExplorationTruncated = true;
        }

        int StartInsane(int section) => bands.TryGetValue(section, out var band) ? band.init : -1;

        // Pushed last to first, so the stack pops the story's first passage first. Each start
        // assumes no remembered choices and the section's initial sanity.
        for (int s = story.SectionList.Count - 1; s >= 0; s--)
            for (int p = story.SectionList[s].passageList.Count - 1; p >= 0; p--)
                Push(story.SectionList[s].passageList[p].nodeGUID, s, p, StartInsane(s), ChoiceSet.Empty);

        while (work.Count > 0)
        {
            var state = work.Pop();
            var node = context.Node(state.Guid)!;
            // The section that holds the node serves for children and reported places, while
            // state.Section, the one being played, decides bands and the next passage.
            int home = context.SectionOf(state.Guid);
            if (!string.IsNullOrEmpty(node.achievementID))
                reachedAchievements.TryAdd(node.achievementID, context.Place(home, node));

            var choices = state.Choices;
            // Remembered before the checkskip test below, so a line can already react to its own
            // choice; a key that nothing tests has no index and is ignored.
            if (!string.IsNullOrEmpty(node.saveChoose) && keyIndex.TryGetValue(node.GUID, out var remembered)) choices = choices.With(remembered);
            // With a known band, 95 plus 10 gives 100 and 3 minus 8 gives 0; unknown sanity must
            // stay -1, or it would be compared with bands as if it were real.
            int insane = state.Insane < 0 ? -1 : Math.Clamp(state.Insane + node.insane, 0, MaxInsane);

            if (node.EndsPassage)
            {
                // Play moves to the next passage, else to the first passage of the next section,
                // else the story ends. Sanity restarts from the band while choices carry over. A
                // next section without passages matches none of these, so that play stops with no
                // ending recorded.
                var passages = story.SectionList[state.Section].passageList;
                if (state.Passage + 1 < passages.Count)
                    Push(passages[state.Passage + 1].nodeGUID, state.Section, state.Passage + 1, StartInsane(state.Section), choices);
                else if (state.Section + 1 < story.SectionList.Count && story.SectionList[state.Section + 1].passageList.Count > 0)
                    Push(story.SectionList[state.Section + 1].passageList[0].nodeGUID, state.Section + 1, 0, StartInsane(state.Section + 1), choices);
                else if (state.Section + 1 >= story.SectionList.Count)
                    endings.TryAdd((EndingKind.StoryEnd, node.GUID), new Ending(EndingKind.StoryEnd, context.Place(home, node)));
                continue;
            }

            bool hasCrazy = node.crazyNodes is { Count: > 0 };
            bool hasBad = node.badNodes is { Count: > 0 };
            if (insane >= 0 && bands.TryGetValue(state.Section, out var band))
            {
                // The bounds themselves are still normal: with a band of 20 to 80, 81 goes crazy
                // and 80 does not. A line without targets for its branch carries on the normal
                // way.
                if (insane > band.max && hasCrazy)
                {
                    foreach (var target in node.crazyNodes!) Push(target, state.Section, state.Passage, insane, choices);
                    continue;
                }
                if (insane < band.min && hasBad)
                {
                    foreach (var target in node.badNodes!) Push(target, state.Section, state.Passage, insane, choices);
                    continue;
                }
            }
            else
            {
                // No continue here: with sanity unknown, the normal way below must be explored as
                // well.
                if (hasCrazy) foreach (var target in node.crazyNodes!) Push(target, state.Section, state.Passage, insane, choices);
                if (hasBad) foreach (var target in node.badNodes!) Push(target, state.Section, state.Passage, insane, choices);
            }

            bool jumped = false;
            // The first remembered key with an existing target wins and replaces the normal
            // children; a key whose target is missing is passed over and the next one tried.
            foreach (var (key, target) in node.checkSkip)
            {
                if (!choices.Contains(keyIndex[key]) || context.Node(target) == null) continue;
                Push(target, state.Section, state.Passage, insane, choices);
                jumped = true;
                break;
            }
            if (jumped) continue;

            // The first child decides the case: positioned right, all children are answers to try;
            // otherwise only that first child follows. No children on a line that does not end its
            // passage is a game over, recorded once per line however many states reach it.
            var children = context.Children(home, node);
            if (children.Count == 0)
            {
                endings.TryAdd((EndingKind.GameOver, node.GUID), new Ending(EndingKind.GameOver, context.Place(home, node)));
            }
            else if (children[0].textPosition == TextPosition.Right)
            {
                foreach (var answer in children) Push(answer.GUID, state.Section, state.Passage, insane, choices);
                // A countdown runs only with both a time and something to pick.
                if (children[0].skipWaitTime != 0)
                    foreach (var entry in children[0].skipNodeIdList)
                        if (int.TryParse(entry, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var pick))
                            Push(pick, state.Section, state.Passage, insane, choices);
            }
            else
            {
                Push(children[0].GUID, state.Section, state.Passage, insane, choices);
            }
        }

        report.StatesExplored = seen.Count;
        // Equal to the states explored, since each state enters the stack only once.
        report.StateVisits = seen.Count;
        report.ExplorationTime = clock.Elapsed;
        report.Endings.AddRange(endings.Values.OrderBy(e => e.Kind).ThenBy(e => e.Place.File, StringComparer.Ordinal));

        ReportAchievements(context, reachedAchievements, ProblemSeverity.Warning, "cannot be reached in play");
        if (report.ExplorationTruncated)
            context.Report(ProblemSeverity.Warning, "exploration-truncated", "story documents", null, null,
                $"stopped after {options.MaxStates} play states; reachability results may be incomplete");
        // Skipped after truncation, because an ending not found then proves nothing.
        if (!report.ExplorationTruncated && story.SectionList.Count > 0 && !report.Endings.Any(e => e.Kind == EndingKind.StoryEnd))
            context.Report(ProblemSeverity.Warning, "no-story-end", context.FileOf(story.SectionList.Count - 1), null, null,
                "no play reaches the end of the last passage");
    }

    /// <summary>
    /// Every achievement the story declares (chapter lists and lines), with where play reached it; one finding per
    /// achievement no play reaches, and a warning for a line's achievement missing from its chapter's list.
    /// </summary>
    internal static void ReportAchievements(LintContext context, IReadOnlyDictionary<string, PlaceInStory> reachedAchievements,
        ProblemSeverity severity, string unreachedText)
    {
        var story = context.Story;
        var report = context.Findings;
        // Filled from the chapter lists first, with no NodeId in the place, so that a missing
        // NodeId later tells a list-only achievement from one a line unlocks.
        var declared = new Dictionary<string, (string? Description, PlaceInStory Where)>(StringComparer.Ordinal);
        for (int s = 0; s < story.SectionList.Count; s++)
            foreach (var (id, description) in story.SectionList[s].achieveList)
                declared.TryAdd(id, (description, new PlaceInStory(context.FileOf(s), null, null)));
        foreach (var (s, node) in context.AllNodes())
        {
            if (string.IsNullOrEmpty(node.achievementID)) continue;
            if (!story.SectionList[s].achieveList.ContainsKey(node.achievementID))
                context.Warning("achievement-unlisted", s, node, $"achievement {node.achievementID} is not in the chapter's achievement list, so the trophy screen never shows it");
            var place = context.Place(s, node);
            // The first line that unlocks a listed achievement replaces the list as its place but
            // keeps the description; later lines change nothing.
            if (declared.TryGetValue(node.achievementID, out var known) && known.Where.NodeId == null)
                declared[node.achievementID] = (known.Description, place);
            else
                declared.TryAdd(node.achievementID, (null, place));
        }
        foreach (var (id, (description, where)) in declared)
        {
            var reached = reachedAchievements.GetValueOrDefault(id);
            report.Achievements.Add(new AchievementReach(id, description, reached, where));
            if (reached == null)
                context.Report(severity, "achievement-unreachable", where.File, where.NodeId, where.Label,
                    where.NodeId == null ? $"achievement {id} is listed but no line unlocks it" : $"achievement {id} {unreachedText}");
        }
    }

    /// <summary>
    /// For every node, the remembered choices that a checkskip still ahead of it (through children, jumps and
    /// passage ends) may test. Computed backwards from the tests to a fixed point.
    /// </summary>
    private static Dictionary<int, ChoiceSet> LiveChoices(LintContext context, Dictionary<int, int> keyIndex)
    {
        // The edges built here must cover every move Explore can make. A missing one would let
        // Push forget a choice that a later checkskip needs, and lines behind that jump would look
        // unreachable.
        var live = new Dictionary<int, ChoiceSet>();
        if (keyIndex.Count == 0) return live;
        var flow = new BackwardFlow();
        var work = new Queue<int>();
        var story = context.Story;
        foreach (var (s, node) in context.AllNodes())
        {
            var next = new List<int>(PassageMembership.JumpTargets(node));
            var children = context.Children(s, node);
            if (node.EndsPassage)
            {
                var passages = story.SectionList[s].passageList;
                if (node.currentPassage + 1 < passages.Count) next.Add(passages[node.currentPassage + 1].nodeGUID);
                else if (s + 1 < story.SectionList.Count && story.SectionList[s + 1].passageList.Count > 0) next.Add(story.SectionList[s + 1].passageList[0].nodeGUID);
            }
            else if (children.Count > 0)
            {
                next.AddRange(children[0].textPosition == TextPosition.Right ? children.Select(c => c.GUID) : [children[0].GUID]);
            }
            foreach (var target in next) flow.Edge(node.GUID, target);
            var own = ChoiceSet.Empty;
            foreach (var key in node.checkSkip.Keys) own = own.With(keyIndex[key]);
            // Every node needs an entry before propagation, because the callback indexes the map
            // directly.
            live[node.GUID] = own;
            if (node.checkSkip.Count > 0) work.Enqueue(node.GUID);
        }
        // Sets only grow and the keys are finite, so this ends even on loops. If A leads to B and
        // B to C, which tests key 0, then B gains 0 and after it A; returning false stops where
        // nothing changed.
        flow.Propagate(work, (predecessor, line) =>
        {
            var merged = live[predecessor].Union(live[line]);
            if (merged.Equals(live[predecessor])) return false;
            live[predecessor] = merged;
            return true;
        });
        return live;
    }
}
