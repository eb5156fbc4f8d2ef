using System.Diagnostics;
using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>
/// Writer mode (<c>--writer</c>): watches the story graphs and the story config, converts them when one is saved and
/// swaps the converted story into the running game at the current line; the linter then checks it, and a story with
/// lint errors gives way to the one before. The game plays from in-memory copies of the documents, so a broken save
/// (whose documents the converter may still write) never reaches the game: its errors are listed instead. Present
/// in the scope only in writer mode; the writer-only requests are refused without it.
/// </summary>
public sealed class WriterMode : IDisposable
{
    public const string GraphFolder = "Assets/Data/Spreadsheet/Common";
    public const string ConfigFile = "story.config.json";

    private static readonly Logger logger = Logger.For<WriterMode>();
    private static readonly TimeSpan PollEvery = TimeSpan.FromMilliseconds(50);

    private readonly ServiceScope scope;
    private readonly IStoryConverter? converter;
    private Dictionary<string, (long Length, DateTime Written)> stamps;
    private Task<ConversionOutcome>? running;
    private bool changedWhileRunning;
    private bool linting;
    private AllGameData? lastGood;
    private long nextPoll;
    private List<WriterProblem> problems = new();

    private WriterMode(ServiceScope scope, string contentRoot, IStoryConverter? converter)
    {
        this.scope = scope;
        ContentRoot = Path.GetFullPath(contentRoot);
        this.converter = converter;
        stamps = ReadStamps();
        if (converter == null)
            problems.Add(new WriterProblem(StoryConverterRun.AssemblyFile, "", $"not found: build tools/story_converter or set {StoryConverterRun.PathVariable}; saved graphs are not converted"));
    }

    /// <summary>
    /// Turns writer mode on in <paramref name="scope"/>: the game's story becomes a copy of the documents under
    /// <paramref name="contentRoot"/> as they are now. Call before the game scene reads the story. The converter is
    /// the tool's build found by <see cref="StoryConverterRun.FindConverter"/> unless given.
    /// </summary>
    public static WriterMode Start(ServiceScope scope, string contentRoot, IStoryConverter? converter = null)
    {
        ArgumentNullException.ThrowIfNull(scope);
        ArgumentNullException.ThrowIfNull(contentRoot);
        converter ??= StoryConverterRun.FindConverter() is { } path ? new StoryConverterRun(path) : null;
        var mode = new WriterMode(scope, contentRoot, converter);
        scope.Set(mode);
        scope.Set(LoadStory(mode.ContentRoot));
        logger.Info("Writer mode: watching {0}", Path.Combine(mode.ContentRoot, GraphFolder));
        return mode;
    }

    /// <summary>Whether <paramref name="scope"/> runs in writer mode.</summary>
    public static bool IsOn(ServiceScope scope) => scope?.Find<WriterMode>() != null;

    public string ContentRoot { get; }

    /// <summary>The errors of the last conversion (empty when it went well); the game keeps the last good story meanwhile.</summary>
    public IReadOnlyList<WriterProblem> Problems => problems;

    /// <summary>Counts the story swaps, so a view can tell a reload happened.</summary>
    public int Reloads { get; private set; }

    /// <summary>Whether a conversion is under way.</summary>
    public bool IsConverting => running != null;

    /// <summary>Raised on the main thread after each finished conversion and lint, good or broken.</summary>
    public event Action? Converted;

    /// <summary>Main thread, once a frame: notices saved files, finishes a conversion and swaps the story in.</summary>
    public void Tick()
    {
        if (running is { IsCompleted: true } done)
        {
            running = null;
            Finish(done);
        }
        long now = Stopwatch.GetTimestamp();
        if (now < nextPoll) return;
        nextPoll = now + (long)(PollEvery.TotalSeconds * Stopwatch.Frequency);
        var current = ReadStamps();
        if (SameStamps(current, stamps)) return;
        stamps = current;
        if (running != null) changedWhileRunning = true;
        else StartConversion();
    }

    private void StartConversion()
    {
        if (converter == null) return;
        changedWhileRunning = false;
        linting = false;
        var root = ContentRoot;
        running = Task.Run(() => converter.Convert(root));
    }

    private void Finish(Task<ConversionOutcome> task)
    {
        ConversionOutcome outcome;
        try
        {
            outcome = task.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            outcome = new ConversionOutcome(false, [new WriterProblem(StoryConverterRun.AssemblyFile, "", "could not run: " + e.Message)], []);
        }
        if (linting) FinishLint(outcome);
        else FinishConversion(outcome);
        if (running != null) return;
        Converted?.Invoke();
        if (changedWhileRunning) StartConversion();
    }

    // The converted story is played at once; the linter then checks it while the writer reads on, and a story it
    // finds errors in gives way to the last good one again.
    private void FinishConversion(ConversionOutcome outcome)
    {
        // The converter records GUIDs in the graphs it read; that edit is its own, not the writer's next save.
        foreach (var graph in outcome.StampedGraphs)
        {
            var path = Path.Combine(ContentRoot, GraphFolder, Path.GetFileName(graph));
            if (stamps.ContainsKey(path) && !changedWhileRunning) stamps[path] = Stamp(path);
        }
        if (!outcome.Succeeded)
        {
            Refuse(outcome.Errors);
            return;
        }
        var story = LoadValidated();
        if (story == null) return;
        lastGood = scope.Find<AllGameData>();
        Swap(story);
        problems = new();
        Reloads++;
        logger.Info("Writer mode: the story was reloaded ({0})", Reloads);
        if (changedWhileRunning) return;
        linting = true;
        var root = ContentRoot;
        var tool = converter!;
        running = Task.Run(() => tool.Lint(root));
    }

    private void FinishLint(ConversionOutcome outcome)
    {
        linting = false;
        if (outcome.Succeeded)
        {
            problems = new();
            return;
        }
        if (lastGood != null) Swap(lastGood);
        Refuse(outcome.Errors);
    }

    private void Refuse(IReadOnlyList<WriterProblem> errors)
    {
        problems = [.. errors];
        logger.Warn("The story has {0} errors; the game keeps the last good story", problems.Count);
    }

    private AllGameData? LoadValidated()
    {
        AllGameData story;
        IReadOnlyList<string> faults;
        try
        {
            story = LoadStory(ContentRoot);
            faults = story.Validate();
        }
        catch (IOException e)
        {
            problems = [new WriterProblem(AllGameData.storyFolder, "", e.Message)];
            return null;
        }
        if (faults.Count == 0) return story;
        problems = [.. faults.Select(f => new WriterProblem(AllGameData.storyFolder, "", f))];
        return null;
    }

    private void Swap(AllGameData story)
    {
        scope.Set(story);
        var rules = scope.Find<LocalServerService>();
        if (rules != null) rules.Story = story;
        scope.Find<ChatViewModel>()?.ReshowForWriter(story);
    }

    /// <summary>A store over a copy of every story document as it is on disk now; later writes do not reach it.</summary>
    internal static AllGameData LoadStory(string contentRoot)
    {
        var folder = Path.Combine(contentRoot, "Assets", "Resources", AllGameData.storyFolder.TrimEnd('/'));
        var documents = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        if (Directory.Exists(folder))
            foreach (var file in Directory.EnumerateFiles(folder, "*.bytes", SearchOption.AllDirectories))
            {
                var relative = Path.GetRelativePath(folder, file).Replace(Path.DirectorySeparatorChar, '/');
                documents[AllGameData.storyFolder + relative[..^".bytes".Length]] = File.ReadAllBytes(file);
            }
        return new AllGameData(name => documents.GetValueOrDefault(name));
    }

    private Dictionary<string, (long, DateTime)> ReadStamps()
    {
        var result = new Dictionary<string, (long, DateTime)>(StringComparer.Ordinal);
        var folder = Path.Combine(ContentRoot, GraphFolder);
        if (!Directory.Exists(folder)) return result;
        foreach (var file in Directory.EnumerateFiles(folder, "*.graphml"))
            result[file] = Stamp(file);
        var config = Path.Combine(folder, ConfigFile);
        if (File.Exists(config)) result[config] = Stamp(config);
        return result;
    }

    private static (long, DateTime) Stamp(string path)
    {
        var info = new FileInfo(path);
        return info.Exists ? (info.Length, info.LastWriteTimeUtc) : (-1, default);
    }

    private static bool SameStamps(Dictionary<string, (long, DateTime)> a, Dictionary<string, (long, DateTime)> b) =>
        a.Count == b.Count && a.All(kv => b.TryGetValue(kv.Key, out var other) && other == kv.Value);

    /// <summary>A conversion still running finishes on its own (its process has a time limit); nothing takes its result.</summary>
    public void Dispose() => running = null;
}
