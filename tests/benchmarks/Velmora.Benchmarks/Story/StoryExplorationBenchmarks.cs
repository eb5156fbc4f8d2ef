using BenchmarkDotNet.Attributes;
using Tessary.Narrel;
using Tessary.Narrel.Authoring;
using Velmora.Engine;

namespace Velmora.Benchmarks.Story;

/// <summary>
/// Exploring the shipped story for reachability: from a new game with the game's rules (with and without passages
/// picked from the chapter list), next to the passage-start exploration it replaces, and the whole lint around it.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
[MedianColumn]
public class StoryExplorationBenchmarks
{
    private AllGameData story = null!;
    private NewGame newGame = null!;
    private NewGame straight = null!;
    private List<ChapterBand>? bands;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        string root = ContentPaths.Root;
        story = new AllGameData(name =>
        {
            string path = Path.Combine(root, "Assets", "Resources", name + XmlToJson.DocumentExtension);
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        });
        for (int s = 0; s < story.SectionList.Count; s++) story.GetSectionData(s);
        newGame = NewGame.Load(Path.Combine(root, NewGame.NewUserSource), Path.Combine(root, NewGame.ChapterSource), out var fault)
                  ?? throw new InvalidOperationException(fault);
        straight = new NewGame(newGame.Player, newGame.State, newGame.Chapters.Values) { ReplayChapters = false };
        bands = StoryConfig.Load(root, out fault)?.chapterBands ?? throw new InvalidOperationException(fault);
    }

    [Benchmark(Baseline = true)]
    public int FromPassageStarts() => Explore(new LintOptions { Bands = bands }, null);

    [Benchmark]
    public int FromNewGame() => Explore(new LintOptions(), newGame);

    [Benchmark]
    public int FromNewGameStraightThrough() => Explore(new LintOptions(), straight);

    /// <summary>Every check of the lint command, with the exploration from a new game.</summary>
    [Benchmark]
    public int LintFromNewGame() => StoryLinter.Lint(story, new LintOptions { Bands = bands, NewGame = newGame }).StatesExplored;

    private int Explore(LintOptions options, NewGame? start)
    {
        var context = new LintContext(story, new LintReport());
        if (start == null) StoryExplorer.Explore(context, options);
        else NewGameExplorer.Explore(context, options, start);
        return context.Findings.StatesExplored;
    }
}
