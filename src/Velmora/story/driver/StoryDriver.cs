using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.Headless;

namespace Tessary.Narrel;

/// <summary>How a headless play-through ended.</summary>
public enum StoryOutcome
{
    /// <summary>The last line of the last passage: the story is over.</summary>
    Ending,
    /// <summary>A line with nothing after it (next node 0).</summary>
    DeadEnd,
    /// <summary>The line limit was reached first.</summary>
    Stopped,
}

/// <summary>What a play-through did.</summary>
public sealed class StoryRunResult
{
    public int LinesReported { get; internal set; }
    public int ChoicesMade { get; internal set; }
    public int Timeouts { get; internal set; }
    public int SleepsPassed { get; internal set; }
    public int AchievementsEarned { get; internal set; }
    public int DeadEndsResumed { get; internal set; }
    public int Restarts { get; internal set; }
    public int FinalNode { get; internal set; }
    public StoryOutcome Outcome { get; internal set; }
    /// <summary>The ending's title (see <see cref="StoryTranscript.EndingTitle"/>); null unless the play reached an ending.</summary>
    public string? EndingTitle { get; internal set; }

    public string Summary() => string.Format(CultureInfo.InvariantCulture,
        "lines {0}, choices {1}, timeouts {2}, sleeps {3}, achievements {4}, dead ends resumed {5}, restarts {6}, final node {7}, {8}",
        LinesReported, ChoicesMade, Timeouts, SleepsPassed, AchievementsEarned, DeadEndsResumed, Restarts, FinalNode,
        Outcome switch
        {
            StoryOutcome.Ending => EndingTitle is { Length: > 0 } title ? $"ending \"{title}\"" : "ending",
            StoryOutcome.DeadEnd => "dead end",
            _ => "stopped",
        });
}

/// <summary>Settings of a headless play-through.</summary>
public sealed class StoryDriverOptions
{
    /// <summary>Save folder; the play starts from what is saved there (a new game when empty).</summary>
    public string DataDir { get; set; } = "";
    /// <summary>Content folder; null keeps the engine's.</summary>
    public string? ContentRoot { get; set; }
    /// <summary>Seeds the answers, the timeouts and the rules' branch picks.</summary>
    public int Seed { get; set; }
    /// <summary>Chance that a timed answer set runs out instead of being answered.</summary>
    public double TimeoutChance { get; set; } = 0.2;
    /// <summary>Picks the answer index from the set; null picks at random.</summary>
    public Func<IReadOnlyList<Node>, int>? ChoicePolicy { get; set; }
    /// <summary>Tear every service down and reload from the save files after each passage.</summary>
    public bool RestartAfterPassage { get; set; }
    /// <summary>Also restart halfway through every sleep.</summary>
    public bool RestartDuringSleep { get; set; }
    /// <summary>Dead ends resumed from the return point before a dead end ends the play.</summary>
    public int ResumeDeadEnds { get; set; }
    public int MaxLines { get; set; } = 20000;
    /// <summary>Start of the game clock; null starts at the machine's clock.</summary>
    public DateTime? ClockStart { get; set; }
    /// <summary>Where the play's transcript goes; null writes none.</summary>
    public TextWriter? Transcript { get; set; }
}

/// <summary>
/// Plays the story headless the way the chat screen does: it reads the client's player model, reports each shown
/// line through the client's request interface, answers choice sets (or lets their countdown run out), and passes
/// sleeps by moving the game clock. Everything goes through the real path: dispatcher, rules, pushes, client models,
/// and the save files underneath.
/// </summary>
public sealed class StoryDriver : IDisposable
{
    public const string SceneName = "StoryDriver";

    private readonly StoryDriverOptions options;
    private readonly Random random;
    private readonly StoryRunResult result = new();
    private TestGame? game;
    private ServerManager? serverManager;
    private DateTime clock;
    private int? lastReplyNode;
    private SaveNodeResult lastReply;
    private int wakeUps;
    private int achievementsAtStart;
    private bool started;
    private readonly StoryTranscript? transcript;

    public StoryDriver(StoryDriverOptions options)
    {
        this.options = options ?? throw new ArgumentNullException(nameof(options));
        if (string.IsNullOrEmpty(options.DataDir)) throw new ArgumentException("A save folder is needed", nameof(options));
        if (options.Transcript != null) transcript = new StoryTranscript(options.Transcript);
        random = new Random(options.Seed);
        clock = options.ClockStart ?? WallClock.Now;
    }

    public TestGame Game => game ?? throw new InvalidOperationException("The driver is not started");
    public PlayerCharacter Player => GameSession.Current.Player;
    public BagManager Bag => GameSession.Current.Bag;
    public AllGameData Story => GameSession.Current.Story;
    public StoryRunResult Result => result;
    private StoryText? Texts => GameSession.Current.Services.Get<StoryText>();

    /// <summary>Starts the services from the save folder, the way start-up does.</summary>
    public void Start()
    {
        if (game != null) throw new InvalidOperationException("Already started");
        SceneManager.RegisterBuilder(SceneName, () =>
        {
            var services = new GameObject("Services");
            services.AddComponent<EncryptionService>();
            services.AddComponent<TimeService>();
            serverManager = services.AddComponent<ServerManager>();
        });
        GameSession.Reset();
        game = TestGame.Start(SceneName, dataDir: options.DataDir, contentRoot: options.ContentRoot, wallClockStart: clock);
        var client = GameSession.Current.Client;
        client.ReplySaveNodeEvent += OnReplySaveNode;
        client.ReplyNodeWaitTaskDoneEvent += OnWaitDone;

        GameSession.Current.Network.Init();
        GameSession.Current.Rules.Random = new Random(random.Next());
        _ = GameSession.Current.GameData;
        var requests = client.ServerService ?? throw new InvalidOperationException("No transport after the network core started");
        requests.GetInventoryData();
        game.Step(1);
        requests.GetPlayerData();
        game.Step(1);
        requests.GetStateData();
        game.Step(1);
        GameSession.Current.Rules.BeginGame();
        if (!started)
        {
            achievementsAtStart = Bag.AchieveItems.Count;
            transcript?.Header(options.Seed, GameSession.Current.Localization.Language);
        }
        started = true;
    }

    /// <summary>Ends the process state: the host quits (saving), every service and cached document goes.</summary>
    public void Stop()
    {
        if (game == null) return;
        clock = WallClock.Now;
        var client = GameSession.Current.Client;
        client.ReplySaveNodeEvent -= OnReplySaveNode;
        client.ReplyNodeWaitTaskDoneEvent -= OnWaitDone;
        GameSession.Current.GameData.Cleaner();
        game.Dispose();
        game = null;
        serverManager = null;
        GameSession.Reset();
    }

    /// <summary>Stops and starts again from the save files, with the clock where it was.</summary>
    public void Restart()
    {
        Stop();
        Start();
        result.Restarts++;
    }

    public void Dispose() => Stop();

    private void OnReplySaveNode(int nodeID, SaveNodeResult reply)
    {
        lastReplyNode = nodeID;
        lastReply = reply;
    }

    private void OnWaitDone(int nodeID) => wakeUps++;

    /// <summary>Plays from the saved position until an ending, a dead end that is not resumed, or the line limit.</summary>
    public StoryRunResult Run()
    {
        if (game == null) Start();
        int deadEnds = 0, linesAtStart = result.LinesReported;
        while (result.LinesReported < options.MaxLines)
        {
            int current = Player.CurrentNode, next = Player.NextNode;
            if (current == next)
            {
                Sleep();
                continue;
            }
            if (next == LocalServerService.ChoiceNode)
            {
                if (!Answer(current)) return Finish(current, StoryOutcome.DeadEnd);
                continue;
            }
            if (next == 0)
            {
                // A play that starts at a dead end continues from the save point, as the game-over box offers.
                bool fresh = result.LinesReported == linesAtStart;
                if (!fresh && deadEnds >= options.ResumeDeadEnds)
                {
                    transcript?.DeadEnd(resumed: false);
                    return Finish(current, StoryOutcome.DeadEnd);
                }
                if (!fresh) deadEnds++;
                transcript?.DeadEnd(resumed: true);
                result.DeadEndsResumed++;
                if (!Show(Player.ReturnNode)) return Finish(Player.ReturnNode, StoryOutcome.Ending);
                continue;
            }
            if (!Show(next)) return Finish(next, StoryOutcome.Ending);
        }
        transcript?.Stopped();
        return Finish(Player.CurrentNode, StoryOutcome.Stopped);
    }

    private StoryRunResult Finish(int node, StoryOutcome outcome)
    {
        result.FinalNode = node;
        result.Outcome = outcome;
        if (outcome == StoryOutcome.Ending && Story.GetNodeById(node) is { } last)
        {
            result.EndingTitle = StoryTranscript.EndingTitle(last);
            transcript?.Ending(last, Texts);
        }
        result.AchievementsEarned = Bag.AchieveItems.Count - achievementsAtStart;
        return result;
    }

    /// <summary>Shows the answers of the node's children and reports one (or a timeout node); false at the story's end.</summary>
    private bool Answer(int parent)
    {
        var choices = Story.GetChildList(parent) ?? throw new InvalidDataException($"Node {parent} has no readable answers");
        if (choices.Count == 0) throw new InvalidDataException($"Node {parent} asks for an answer but has none");
        var first = choices[0];
        if (first.skipWaitTime > 0 && first.skipNodeIdList.Count > 0 && random.NextDouble() < options.TimeoutChance)
        {
            string entry = first.skipNodeIdList[random.Next(first.skipNodeIdList.Count)];
            if (int.TryParse(entry, NumberStyles.Integer, CultureInfo.InvariantCulture, out int skip) && Story.GetNodeById(skip) != null)
            {
                // The countdown runs out: its length passes on the clock before the timeout line is reported.
                transcript?.Answers(choices, Texts);
                Game.Step((double)first.skipWaitTime);
                result.Timeouts++;
                return Show(skip, timedOut: true);
            }
        }
        transcript?.Answers(choices, Texts);
        int index = options.ChoicePolicy?.Invoke(choices) ?? random.Next(choices.Count);
        result.ChoicesMade++;
        return Show(choices[Math.Clamp(index, 0, choices.Count - 1)].GUID);
    }

    /// <summary>Reports one shown line, as the chat screen does after showing it; false at the end of the story.</summary>
    private bool Show(int guid, bool timedOut = false)
    {
        var node = Story.GetNodeById(guid) ?? throw new InvalidDataException($"The story has no node {guid}");
        transcript?.Line(node, Texts, timedOut);
        // The final line of the last passage opens the end-of-story box instead of being reported.
        if (node.endWaitTime != 0 && Player.CheckIfGameOver()) return false;
        int sanity = Player.Insane;
        bool newAchievement = !string.IsNullOrEmpty(node.achievementID) && !Bag.AchieveItems.ContainsKey(node.achievementID);
        int section = Player.CurrentSection, passage = Player.CurrentPassage;
        var requests = GameSession.Current.Client.ServerService ?? throw new InvalidOperationException("No transport");
        lastReplyNode = null;
        requests.SaveCurrentNode(guid);
        Game.Step(1);
        if (lastReplyNode != guid) throw new InvalidOperationException($"No reply to the report of node {guid}");
        if (lastReply == SaveNodeResult.InvalidID) throw new InvalidDataException($"The rules refused node {guid}");
        result.LinesReported++;
        if (transcript != null)
        {
            if (Player.Insane != sanity) transcript.Sanity(sanity, Player.Insane);
            if (newAchievement && Bag.AchieveItems.ContainsKey(node.achievementID!)) transcript.Achievement(node.achievementID!, Texts);
            if (lastReply == SaveNodeResult.Wait) transcript.Sleep(node.endWaitTime);
        }
        bool passageEnded = lastReply == SaveNodeResult.Wait || section != Player.CurrentSection || passage != Player.CurrentPassage;
        if (passageEnded && options.RestartAfterPassage) Restart();
        return true;
    }

    /// <summary>Passes a sleep on the game clock (optionally restarting halfway) until the next passage starts.</summary>
    private void Sleep()
    {
        if (options.RestartDuringSleep)
        {
            Game.Clock.Advance(RemainingSleep() / 2);
            Restart();
            if (Player.CurrentNode != Player.NextNode)
            {
                result.SleepsPassed++;
                return;
            }
        }
        int woke = wakeUps;
        var remaining = RemainingSleep();
        if (remaining > TimeSpan.Zero) Game.Clock.Advance(remaining);
        Game.RunUntil(() => wakeUps > woke || Player.CurrentNode != Player.NextNode, maxFrames: 600);
        result.SleepsPassed++;
        if (options.RestartAfterPassage) Restart();
    }

    private TimeSpan RemainingSleep()
    {
        var node = Story.GetNodeById(Player.CurrentNode);
        double minutes = node?.endWaitTime ?? 0;
        var left = TimeSpan.FromMinutes(minutes) - (TimeUtility.Now() - Player.StartTime);
        return left > TimeSpan.Zero ? left : TimeSpan.Zero;
    }
}
