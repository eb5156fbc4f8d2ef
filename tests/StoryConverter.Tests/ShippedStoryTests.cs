using Tessary.Narrel;
using Tessary.Narrel.Authoring;
using Velmora.Engine;

namespace StoryConverter.Tests;

/// <summary>The shipped documents are exactly what the converter makes of the shipped graphs, and they lint clean.</summary>
public class ShippedStoryTests
{
    private static string ContentRoot => ContentPaths.Root;

    [Fact]
    public void ConvertingTheShippedGraphsReproducesTheShippedDocuments()
    {
        using var scratch = new ScratchRoot();
        string graphs = Path.Combine(ContentRoot, XmlToJson.GraphFolder);
        string copy = Path.Combine(scratch.Path, XmlToJson.GraphFolder);
        Directory.CreateDirectory(copy);
        foreach (var file in Directory.GetFiles(graphs)) File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));

        Assert.Equal(Program.ExitOk, Program.Main(["--root", scratch.Path]));

        string shipped = Path.Combine(ContentRoot, XmlToJson.jsonPath);
        string produced = Path.Combine(scratch.Path, XmlToJson.jsonPath);
        var shippedFiles = Directory.GetFiles(shipped, "*" + XmlToJson.DocumentExtension).Select(Path.GetFileName).Order().ToList();
        var producedFiles = Directory.GetFiles(produced, "*" + XmlToJson.DocumentExtension).Select(Path.GetFileName).Order().ToList();
        Assert.Equal(producedFiles, shippedFiles);
        foreach (var name in producedFiles)
            Assert.True(File.ReadAllBytes(Path.Combine(shipped, name!)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(produced, name!))),
                $"{name} differs from what the converter makes of the graphs; run the converter and commit its output");
    }

    [Fact]
    public void TheShippedStoryLintsCleanWithEveryAchievementAndSeveralEndingsReachable()
    {
        var config = StoryConfig.Load(ContentRoot, out var fault);
        Assert.True(config != null, fault);
        var story = new AllGameData(name =>
        {
            string path = Path.Combine(ContentRoot, "Assets", "Resources", name + XmlToJson.DocumentExtension);
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        });

        var report = StoryLinter.Lint(story, new LintOptions { Allowances = config!.allow, Bands = config.chapterBands });

        Assert.True(report.Clean, string.Join(Environment.NewLine, report.Problems.Where(p => p.AllowedBecause == null)));
        Assert.False(report.ExplorationTruncated);
        Assert.NotEmpty(report.Achievements);
        Assert.All(report.Achievements, a => Assert.True(a.ReachedAt != null, $"achievement {a.Id} cannot be reached"));
        Assert.True(report.Endings.Count(e => e.Kind == EndingKind.StoryEnd) >= 2, "the last chapter needs at least two endings");
        Assert.True(report.Endings.Count(e => e.Kind == EndingKind.GameOver) >= 2, "the story needs at least two dead ends");
    }

    private sealed class ScratchRoot : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("velmora-shipped-").FullName;
        public void Dispose() => Directory.Delete(Path, recursive: true);
    }
}
