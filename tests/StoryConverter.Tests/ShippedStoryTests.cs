/*
 * Runs the converter over copies of the shipped graphs, compares the results byte for byte with
 * the shipped files, then lints the shipped story from a new game. Both conversion tests point the
 * converter at a ScratchRoot, a temporary directory laid out like the content root, which CopyTree
 * has to fill before Program.Main runs. The first test compares Snapshot results taken before and
 * after the run; the second reads chosen documents from both roots. The lint test converts
 * nothing: it loads the shipped documents, settings, string tables and new-game state, and checks
 * the linter's report.
 */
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
        string shipped = Path.Combine(ContentRoot, XmlToJson.jsonPath);
        CopyTree(graphs, Path.Combine(scratch.Path, XmlToJson.GraphFolder));
        // The previous documents are the GUID record the run starts from, as in the writers' checkout.
        CopyTree(shipped, Path.Combine(scratch.Path, XmlToJson.jsonPath));
        // Taken before the run because the converter works in place. The graphs are part of the
        // snapshot too, so a graph that the run has to rewrite fails the test just as a changed
        // document does.
        var before = Snapshot(scratch.Path);

        Assert.Equal(Program.ExitOk, Program.Main(["--root", scratch.Path]));

        var after = Snapshot(scratch.Path);
        // Comparing the names first catches added and missing files, and guarantees that
        // before[name] below finds its key. Both sides are sorted because directory enumeration
        // promises no order.
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (name, bytes) in after)
            Assert.True(bytes.AsSpan().SequenceEqual(before[name]),
                $"{name} changes when the shipped graphs are converted; run the converter and commit its output (graphs, string tables and documents)");
        Assert.Contains(XmlToJson.redirectsPath, after.Keys);
    }

    [Fact]
    public void TheShippedDocumentsComeFromTheGraphsAlone()
    {
        // Without the previous documents the recorded GUIDs alone give the same story.
        using var scratch = new ScratchRoot();
        CopyTree(Path.Combine(ContentRoot, XmlToJson.GraphFolder), Path.Combine(scratch.Path, XmlToJson.GraphFolder));

        Assert.Equal(Program.ExitOk, Program.Main(["--root", scratch.Path]));

        foreach (var name in new[] { "Chapter1", "Chapter2", "Chapter3", "sectionList", "NodeIndentify", "NodeRedirects" })
        {
            // The name is appended to jsonPath without a separator, so jsonPath has to end with
            // one. A document the run did not write makes ReadAllBytes throw, which fails the test
            // as well.
            string relative = XmlToJson.jsonPath + name + XmlToJson.DocumentExtension;
            Assert.True(File.ReadAllBytes(Path.Combine(ContentRoot, relative)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(scratch.Path, relative))),
                $"{relative} differs when converted without the previous documents");
        }
    }

    /// <summary>
    /// Lists files only, so empty directories are not recreated. File.Copy without overwrite throws
    /// when the target exists, so the trees copied into one root must not share a file.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>
    /// Keys are relative to the root and use forward slashes, so two roots can be compared and
    /// XmlToJson.redirectsPath can be looked up on Windows as well.
    /// </summary>
    private static Dictionary<string, byte[]> Snapshot(string root) =>
        Directory.GetFiles(Path.Combine(root, "Assets"), "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(root, f).Replace('\\', '/'), File.ReadAllBytes);

    [Fact]
    public void TheShippedStoryLintsCleanWithEveryAchievementAndEndingReachableFromANewGame()
    {
        var config = StoryConfig.Load(ContentRoot, out var fault);
        Assert.True(config != null, fault);
        // The story asks for its documents by name through this callback; a name without a file is
        // answered with null instead of an exception.
        var story = new AllGameData(name =>
        {
            string path = Path.Combine(ContentRoot, "Assets", "Resources", name + XmlToJson.DocumentExtension);
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        });

        var redirects = NodeRedirects.Parse(File.ReadAllBytes(Path.Combine(ContentRoot, XmlToJson.redirectsPath)), out fault);
        Assert.True(redirects != null, fault);
        var tables = config!.languages.ToDictionary(code => code, code => StringTable.Load(ContentRoot, code, out _)!);

        var newGame = NewGame.Load(Path.Combine(ContentRoot, NewGame.NewUserSource), Path.Combine(ContentRoot, NewGame.ChapterSource), out fault);
        Assert.True(newGame != null, fault);

        var report = StoryLinter.Lint(story, new LintOptions
        {
            Allowances = config.allow, Bands = config.chapterBands, Redirects = redirects, Translations = tables, NewGame = newGame,
        });

        Assert.True(report.Clean, string.Join(Environment.NewLine, report.Problems.Where(p => p.AllowedBecause == null)));
        Assert.True(report.FromNewGame);
        // A truncated exploration could make reachable places look unreachable, so the
        // reachability checks below mean something only when it ran to its end.
        Assert.False(report.ExplorationTruncated);
        Assert.True(report.Achievements.Count >= 14, $"{report.Achievements.Count} achievements");
        Assert.All(report.Achievements, a => Assert.True(a.ReachedAt != null, $"achievement {a.Id} cannot be reached from a new game"));
        Assert.Empty(report.UnreachableEndings);
        Assert.True(report.Endings.Count(e => e.Kind == EndingKind.StoryEnd) >= 3, "the last chapter has three endings");
        Assert.True(report.Endings.Count(e => e.Kind == EndingKind.GameOver) >= 2, "the story needs at least two dead ends");
        Assert.Empty(report.UnreachableLines);
        // The sequence is compared in order, so adding, dropping or reordering a language means
        // changing this list as well.
        Assert.Equal(["fr", "de", "es", "pt", "ja", "zh-Hans", "zh-Hant"], report.Translations.Select(t => t.Language));
        Assert.All(report.Translations, t => Assert.Empty(t.Stale));
    }

    /// <summary>
    /// Held with using, so the directory is deleted even when an assertion throws. Inside this
    /// class Path means the property, not System.IO.Path.
    /// </summary>
    private sealed class ScratchRoot : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("velmora-shipped-").FullName;
        public void Dispose() => Directory.Delete(Path, recursive: true);
    }
}
