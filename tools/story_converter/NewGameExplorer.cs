using System.Diagnostics;
using System.Globalization;
using Velmora.Engine;

namespace Tessary.Narrel.Authoring;

/// <summary>
/// Plays the story from a new game with the game's own rules (<see cref="StoryRules"/>) and the chat screen's part
/// around them: every answer of a set (the first four, the buttons there are), every countdown pick, every sanity
/// branch the rules may pick at random, both buttons of the game-over box (return point, passage start), sleeps
/// ended, the final line shown instead of reported, and, unless turned off, every unlocked passage picked from the
/// chapter list. Records which lines are shown, which achievements are earned and which endings are reached.
/// </summary>
internal static class NewGameExplorer
{
    // In a position's Current: the screen is not reading the current node (it displays Next, or is at a game over).
    private const int NoCurrent = int.MinValue;

    /// <summary>
    /// What decides the rest of a play: what the screen does next (display Next; answer the children of Current when
    /// Next is 1; sleep when both are equal; game-over box when Next is 0), where the player is, the sanity, the return
    /// point and the remembered choices that some checkskip tests. The rest of the records (seen lines, music,
    /// achievements) never changes what the rules or the screen do, so it is left out and equal positions merge.
    /// </summary>
    private readonly record struct Position(int Next, int Current, int Section, int Passage, int Insane, int ReturnNode, ChoiceSet Choices);

    /// <summary>Unlock progress, in chapter-list order (section, then passage).</summary>
    private readonly record struct Unlock(int Section, int Passage) : IComparable<Unlock>
    {
        public int CompareTo(Unlock other) => Section != other.Section ? Section.CompareTo(other.Section) : Passage.CompareTo(other.Passage);
        public bool Opens(int section, int passage) => section < Section || (section == Section && passage <= Passage);
    }

    public static void Explore(LintContext context, LintOptions options, NewGame start)
    {
        var clock = Stopwatch.StartNew();
        new Run(context, options, start).Play();
        context.Findings.ExplorationTime = clock.Elapsed;
    }

    private sealed class Run
    {
        private readonly LintContext context;
        private readonly LintOptions options;
        private readonly NewGame start;
        private readonly AllGameData story;
        private readonly StoryRules rules;
        private readonly ScriptedRandom random = new();
        private readonly Dictionary<int, int> keyIndex;
        private readonly int[] keys;

        // One player and one state, loaded with a position before each rule call and read back after it.
        private readonly Player player = new();
        private readonly State state = new();

        // Positions seen, with the furthest unlock they were played with: more unlocked passages only add ways.
        private readonly Dictionary<Position, Unlock> seen = new();
        private readonly Stack<(Position Position, Unlock Unlock)> work = new();
        private readonly HashSet<(ChoiceSet, Unlock)> replayed = new();
        private readonly HashSet<int> shown = new();
        private readonly HashSet<int> stalled = new();
        private readonly Dictionary<string, PlaceInStory> achievements = new(StringComparer.Ordinal);
        private readonly Dictionary<(EndingKind, int), Ending> endings = new();
        private int explored;
        private bool truncated;

        // By GUID: whether the return point, or the sanity, can still decide anything from a line on (see PlayRelevance).
        private readonly Dictionary<int, bool> returnMatters;
        private readonly Dictionary<int, bool> sanityMatters;

        public Run(LintContext context, LintOptions options, NewGame start)
        {
            this.context = context;
            this.options = options;
            this.start = start;
            story = context.Story;
            rules = new StoryRules(story, section => start.Chapters.GetValueOrDefault(section), random, Logger.For<StoryRules>());
            // Only checkskip reads the remembered choices: those no test names are forgotten at once.
            keys = context.AllNodes().SelectMany(n => n.Node.checkSkip.Keys).Distinct().Order().ToArray();
            keyIndex = Enumerable.Range(0, keys.Length).ToDictionary(i => keys[i], i => i);
            returnMatters = PlayRelevance.ReturnPoint(context);
            sanityMatters = PlayRelevance.Sanity(context, Enumerable.Range(0, story.SectionList.Count).All(start.Chapters.ContainsKey));
        }

        public void Play()
        {
            CheckChapters();
            var first = start.Player;
            var choices = ChoiceSet.Empty;
            foreach (var key in start.State.ChoiceItems.Keys)
                if (keyIndex.TryGetValue(key, out var index)) choices = choices.With(index);
            foreach (var (id, _) in start.State.AchieveItems)
                achievements.TryAdd(id, new PlaceInStory(NewGame.NewUserSource, null, null));
            int current = first.NextNode is Config.ChoiceNode || first.NextNode == first.CurrentNode ? first.CurrentNode : NoCurrent;
            Push(new Position(first.NextNode, current, first.CurrentSection, first.CurrentPassage, first.Insane, first.ReturnNode, choices),
                new Unlock(first.UnlockSection, first.UnlockPassage));

            while (work.Count > 0)
            {
                var (position, unlock) = work.Pop();
                // A position pushed again with a further unlock is played once, with the furthest.
                if (seen[position].CompareTo(unlock) > 0) continue;
                explored++;
                Step(position, unlock);
                if (start.ReplayChapters) ReplayChapters(position, unlock);
            }
            Report();
        }

        private void Push(Position position, Unlock unlock)
        {
            position = Forget(position);
            if (seen.TryGetValue(position, out var known))
            {
                if (known.CompareTo(unlock) >= 0) return;
                seen[position] = unlock;
                work.Push((position, unlock));
                return;
            }
            if (seen.Count >= options.MaxStates)
            {
                truncated = true;
                return;
            }
            seen.Add(position, unlock);
            work.Push((position, unlock));
        }

        /// <summary>What the screen does at a position, and where each way on leads.</summary>
        private void Step(Position at, Unlock unlock)
        {
            if (at.Next == at.Current)
            {
                // Asleep: the wait ends (or the game starts again after it), and the next passage begins.
                Load(at, unlock);
                rules.StartNewPassage(player, state);
                // Past the last passage there is nothing to start (the screen ends the story before that).
                if (story.GetPassageData(player.CurrentSection, player.CurrentPassage) != null) Push(Read(), ReadUnlock());
                return;
            }
            switch (at.Next)
            {
                case 0:
                    // The game-over box: play on from the return point, or from the passage's start. Sanity and
                    // remembered choices stay as they are; the line is reported again when it is shown.
                    if (context.Node(at.ReturnNode) != null) Push(at with { Next = at.ReturnNode, Current = NoCurrent }, unlock);
                    if (story.GetSectionStartNode(at.Section, at.Passage) is { } restart) Push(at with { Next = restart.GUID, Current = NoCurrent }, unlock);
                    return;
                case Config.ChoiceNode:
                    Answers(at, unlock, story.GetChildList(at.Current));
                    return;
            }
            var node = context.Node(at.Next);
            if (node == null) return;
            if (!IsReported(node))
            {
                // The line is shown but its report never fires: play stops here.
                shown.Add(node.GUID);
                stalled.Add(node.GUID);
                return;
            }
            Report(at, unlock, node, answered: false);
        }

        /// <summary>A set on the answer buttons: each answer, and each countdown pick when the time runs out.</summary>
        private void Answers(Position at, Unlock unlock, List<Node>? answers)
        {
            if (answers == null || answers.Count == 0) return;
            foreach (var answer in answers.Take(StoryLinter.MaxChoices)) Report(at, unlock, answer, answered: true);
            var first = answers[0];
            if (first.skipWaitTime == 0 || first.skipNodeIdList.Count == 0) return;
            foreach (var entry in first.skipNodeIdList)
                if (int.TryParse(entry, NumberStyles.Integer, CultureInfo.InvariantCulture, out var guid) && context.Node(guid) is { } pick)
                    Report(at, unlock, pick, answered: false);
        }

        /// <summary>The screen reports a shown line; the rules decide what follows (once per random pick they may make).</summary>
        private void Report(Position at, Unlock unlock, Node node, bool answered)
        {
            shown.Add(node.GUID);
            if (node.endWaitTime != 0 && IsLastPassage(at.Section, at.Passage))
            {
                // The end of the story: the screen shows the closing box and reports nothing.
                endings.TryAdd((EndingKind.StoryEnd, node.GUID), new Ending(EndingKind.StoryEnd, Place(node)));
                return;
            }
            for (int pick = 0; ; pick++)
            {
                Load(at, unlock);
                random.Begin(pick);
                var outcome = rules.ReportLine(player, state, node, DateTime.UnixEpoch);
                foreach (var id in state.AchieveItems.Keys) achievements.TryAdd(id, Place(node));
                var next = Read();
                if (next.Next == 0) endings.TryAdd((EndingKind.GameOver, node.GUID), new Ending(EndingKind.GameOver, Place(node)));
                // Past the last passage nothing starts (the screen ends the story before the rules get there).
                if (outcome != LineOutcome.NextPassage || story.GetPassageData(next.Section, next.Passage) != null) Push(next, ReadUnlock());
                // An answer followed by answers: the screen shows that set at once, whatever the rules decided.
                if (answered && next.Next != Config.ChoiceNode && story.GetChildList(node.GUID) is [{ textPosition: TextPosition.Right }, ..])
                    Push(next with { Next = Config.ChoiceNode, Current = node.GUID }, ReadUnlock());
                if (pick + 1 >= random.Offered) break;
            }
        }

        /// <summary>Every passage the chapter list opens: the rules restart there, and the screen shows its first line.</summary>
        private void ReplayChapters(Position at, Unlock unlock)
        {
            // The chapter list gives the same starts to every position with these choices and this unlock.
            if (!replayed.Add((at.Choices, unlock))) return;
            var sections = story.SectionList;
            for (int s = 0; s < sections.Count; s++)
            {
                for (int p = 0; p < sections[s].passageList.Count; p++)
                {
                    if (!unlock.Opens(s, p)) return;
                    var first = story.GetSectionStartNode(s, p);
                    if (first == null) continue;
                    Load(at, unlock);
                    rules.ChooseSection(player, state, s, p);
                    Push(Read() with { Next = first.GUID, Current = NoCurrent }, unlock);
                }
            }
        }

        /// <summary>
        /// A position with the return point and the sanity cleared where no way on can read them before the rules set
        /// them again, so plays that differ only there merge.
        /// </summary>
        private Position Forget(Position at)
        {
            if (at.Next == 0) return at;
            bool asleep = at.Next == at.Current;
            bool keepReturn = !asleep && Ahead(at, returnMatters);
            bool keepSanity = !asleep && Ahead(at, sanityMatters);
            return keepReturn && keepSanity ? at : at with { ReturnNode = keepReturn ? at.ReturnNode : 0, Insane = keepSanity ? at.Insane : 0 };
        }

        private bool Ahead(Position at, Dictionary<int, bool> matters)
        {
            if (at.Next != Config.ChoiceNode) return matters.GetValueOrDefault(at.Next, true);
            // On the answer buttons: the answers and the countdown picks are what can be reported next.
            var parent = context.Node(at.Current);
            if (parent == null) return false;
            var answers = context.Children(context.SectionOf(parent.GUID), parent);
            if (answers.Count == 0) return false;
            return answers.Any(a => matters.GetValueOrDefault(a.GUID, true))
                   || PassageMembership.JumpTargets(answers[0]).Any(g => matters.GetValueOrDefault(g, true));
        }

        private void Load(Position at, Unlock unlock)
        {
            // Only changed values are stored: a record's setter does work (marks, notifies) even to find nothing changed.
            int current = at.Current == NoCurrent ? 0 : at.Current;
            if (player.CurrentNode != current) player.CurrentNode = current;
            if (player.NextNode != at.Next) player.NextNode = at.Next;
            if (player.CurrentSection != at.Section) player.CurrentSection = at.Section;
            if (player.CurrentPassage != at.Passage) player.CurrentPassage = at.Passage;
            if (player.Insane != at.Insane) player.Insane = at.Insane;
            if (player.ReturnNode != at.ReturnNode) player.ReturnNode = at.ReturnNode;
            if (player.UnlockSection != unlock.Section) player.UnlockSection = unlock.Section;
            if (player.UnlockPassage != unlock.Passage) player.UnlockPassage = unlock.Passage;
            state.AchieveItems.Clear();
            state.RecordItems.Clear();
            state.ChoiceItems.Clear();
            for (int i = 0; i < keys.Length; i++)
                if (at.Choices.Contains(i)) state.AddChoiceItem(keys[i]);
            loadedChoices = at.Choices;
        }

        // The choices of the loaded position; the rules only ever add to them.
        private ChoiceSet loadedChoices = ChoiceSet.Empty;

        private Position Read()
        {
            var choices = loadedChoices;
            foreach (var key in state.ChoiceItems.Keys)
                if (keyIndex.TryGetValue(key, out var index)) choices = choices.With(index);
            int next = player.NextNode;
            int current = next == Config.ChoiceNode || next == player.CurrentNode ? player.CurrentNode : NoCurrent;
            return new Position(next, current, player.CurrentSection, player.CurrentPassage, player.Insane, player.ReturnNode, choices);
        }

        private Unlock ReadUnlock() => new(player.UnlockSection, player.UnlockPassage);

        private bool IsLastPassage(int section, int passage) =>
            section >= 0 && section == story.SectionList.Count - 1 && story.SectionList[section].passageList.Count == passage + 1;

        /// <summary>
        /// Whether the screen reports a displayed line: only a positive pause after it (its show time, plus the
        /// typing of a letter-by-letter line) fires the report.
        /// </summary>
        private static bool IsReported(Node node)
        {
            if (node.showTime > 0) return true;
            int shownLength = (node.text?.Length ?? 0) + (node.textPosition is TextPosition.Left or TextPosition.Right ? 2 : 0);
            return node.showType == ShowType.Word && node.textPosition != TextPosition.Title && shownLength >= 2;
        }

        private PlaceInStory Place(Node node) => context.Place(context.SectionOf(node.GUID), node);

        // The game needs a band for every section; without one the rules neither branch nor reset sanity there.
        // The config's bands (used when there is no new game) should say what the game's table says.
        private void CheckChapters()
        {
            for (int s = 0; s < story.SectionList.Count; s++)
                if (!start.Chapters.ContainsKey(s))
                    context.Report(ProblemSeverity.Error, "chapter-missing", NewGame.ChapterSource, null, null,
                        $"section {s} ({context.FileOf(s)}) has no chapter data: the game has no sanity band or start value for it");
            foreach (var band in options.Bands ?? [])
                if (start.Chapters.TryGetValue(band.section, out var chapter)
                    && (band.init, band.min, band.max) != (chapter.InitValue, chapter.MinValue, chapter.MaxValue))
                    context.Report(ProblemSeverity.Warning, "chapter-bands", StoryConfig.FileName, null, null,
                        $"chapterBands give section {band.section} start {band.init} and band {band.min}..{band.max}, the chapter table "
                        + $"{chapter.InitValue} and {chapter.MinValue}..{chapter.MaxValue}; play from a new game follows the table");
        }

        private void Report()
        {
            var report = context.Findings;
            report.FromNewGame = true;
            report.StatesExplored = seen.Count;
            report.StateVisits = explored;
            report.ExplorationTruncated = truncated;
            string incomplete = truncated ? " (the exploration was cut short, so it may be reachable after all)" : "";

            foreach (var (s, node) in context.AllNodes())
            {
                report.LineCount++;
                if (!shown.Contains(node.GUID)) report.UnreachableLines.Add(context.Place(s, node));
                if (stalled.Contains(node.GUID))
                    context.Warning("line-stalls", s, node, "shown with no show time (and no typing), so it is never reported and the story stops here");
            }

            var candidates = new List<Ending>();
            int lastSection = story.SectionList.Count - 1;
            foreach (var (s, node) in context.AllNodes())
            {
                if (context.Children(s, node).Count == 0 && !node.EndsPassage) candidates.Add(new Ending(EndingKind.GameOver, context.Place(s, node)));
                else if (node.endWaitTime != 0 && s == lastSection && node.currentPassage == story.SectionList[s].passageList.Count - 1)
                    candidates.Add(new Ending(EndingKind.StoryEnd, context.Place(s, node)));
            }
            report.Endings.AddRange(endings.Values.OrderBy(e => e.Kind).ThenBy(e => e.Place.File, StringComparer.Ordinal).ThenBy(e => e.Place.NodeId, StringComparer.Ordinal));
            foreach (var ending in candidates.Where(c => !report.Endings.Contains(c)))
            {
                report.UnreachableEndings.Add(ending);
                context.Report(ProblemSeverity.Error, "ending-unreachable", ending.Place.File, ending.Place.NodeId, ending.Place.Label,
                    (ending.Kind == EndingKind.StoryEnd ? "this end of the story" : "this game over") + " cannot be reached from a new game" + incomplete);
            }

            StoryExplorer.ReportAchievements(context, achievements, ProblemSeverity.Error, "cannot be reached from a new game" + incomplete);
            if (truncated)
                context.Report(ProblemSeverity.Warning, "exploration-truncated", "story documents", null, null,
                    $"stopped after {options.MaxStates} play states; reachability results may be incomplete");
            if (!truncated && story.SectionList.Count > 0 && !report.Endings.Any(e => e.Kind == EndingKind.StoryEnd))
                context.Report(ProblemSeverity.Warning, "no-story-end", context.FileOf(lastSection), null, null,
                    "no play from a new game reaches the end of the last passage");
        }
    }

    /// <summary>
    /// The rules' random source, scripted: each pick among out-of-band branches takes the given index, and the size
    /// of the last choice offered is kept, so the explorer can replay the report once per branch.
    /// </summary>
    private sealed class ScriptedRandom : Random
    {
        private int pick;

        /// <summary>How many options the last pick had; 0 when the rules did not pick.</summary>
        public int Offered { get; private set; }

        public void Begin(int index)
        {
            pick = index;
            Offered = 0;
        }

        public override int Next(int maxValue)
        {
            Offered = maxValue;
            return Math.Min(pick, maxValue - 1);
        }

        public override int Next(int minValue, int maxValue) => minValue + Next(maxValue - minValue);

        public override int Next() => throw Unscripted();
        public override double NextDouble() => throw Unscripted();
        protected override double Sample() => throw Unscripted();

        private static InvalidOperationException Unscripted() => new("The rules drew a random value the explorer does not follow");
    }
}
