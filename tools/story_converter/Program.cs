/*
 * Command-line entry point for turning story graphs into story documents and for linting the
 * result. Main parses the arguments, resolves the authoring root and hands over to Convert or, for
 * the lint subcommand, to Lint; the int either returns becomes the process exit code. Both load
 * the config first and stop through UsageError if it or another input cannot be used, so setup
 * faults end the run before conversion or linting starts. After that they run the converter or
 * linter once and print its report to standard output. The helpers pass faults back through an out
 * string that the caller must test.
 */
using System.CommandLine;
using System.Globalization;
using Spectre.Console;
using Velmora.Engine;

namespace Tessary.Narrel.Authoring;

/// <summary>
/// dotnet run --project tools/story_converter -- [--root DIR] [graph names...]
/// dotnet run --project tools/story_converter -- lint [--root DIR] [--bands FILE]
/// </summary>
public static class Program
{
    public const int ExitOk = 0;
    /// <summary>
    /// Returned when the work ran but its report was not good: a conversion that did not succeed or
    /// threw, or a lint that was not clean.
    /// </summary>
    public const int ExitProblems = 1;
    /// <summary>
    /// Returned through UsageError when an input such as the config, a named file or the graph list
    /// cannot be used.
    /// </summary>
    public const int ExitUsage = 2;

    /// <summary>
    /// Builds the command tree, then parses and invokes it. Option descriptions only tell the user
    /// about defaults; an option left out arrives as null, and the methods below choose the
    /// default.
    /// </summary>
    public static int Main(string[] args)
    {
        // Recursive makes the option valid on the lint subcommand too, so it can be written after
        // the word lint.
        var rootOption = new Option<string?>("--root")
        {
            Description = "authoring root holding Assets/ (default: ./content, else the game's content folder)",
            Recursive = true,
        };
        // Zero names are accepted here; Convert then falls back to the config's list and reports
        // an error only if that is empty as well.
        var graphsArgument = new Argument<string[]>("graphs")
        {
            Description = "graph names in chapter order (default: \"graphs\" of " + XmlToJson.GraphFolder + StoryConfig.FileName + ")",
            Arity = ArgumentArity.ZeroOrMore,
        };
        var command = new RootCommand("Converts story graphs (" + XmlToJson.GraphFolder + "<name>" + XmlToJson.GraphExtension
                                      + ") into the story documents (" + XmlToJson.jsonPath + ").\n\n" + LabelHelp.Text);
        command.Add(rootOption);
        command.Add(graphsArgument);
        command.SetAction(result => Convert(ResolveRoot(result.GetValue(rootOption)), result.GetValue(graphsArgument) ?? []));

        var bandsOption = new Option<string?>("--bands")
        {
            Description = "JSON array of {\"section\",\"init\",\"min\",\"max\"}: sanity bands, so crazy/bad branches are followed (default: \"chapterBands\" of the config)",
        };
        var shippedOption = new Option<string?>("--shipped")
        {
            Description = "folder holding the last shipped " + NodeRedirects.DocumentName + ".bytes and NodeIndentify.bytes: lists the save positions the edits since orphan",
        };
        var missingOption = new Option<bool>("--missing") { Description = "list every untranslated key, not only the counts" };
        var newUserOption = new Option<string?>("--new-user")
        {
            Description = "the new player's records (default: <root>/" + NewGame.NewUserSource + "): play is explored from a new game with the game's rules",
        };
        var chaptersOption = new Option<string?>("--chapters")
        {
            Description = "the chapter table with every section's sanity band (default: <root>/" + NewGame.ChapterSource + ")",
        };
        // The flag is negative while NewGameFiles.Replay is positive, so the value is inverted
        // where the record is built.
        var noReplayOption = new Option<bool>("--no-replay") { Description = "explore the story played straight through, without picking passages from the chapter list" };
        var lint = new Command("lint", "Checks the converted story documents and plays them from a new game for reachable lines, achievements and endings.");
        lint.Add(bandsOption);
        lint.Add(shippedOption);
        lint.Add(missingOption);
        lint.Add(newUserOption);
        lint.Add(chaptersOption);
        lint.Add(noReplayOption);
        lint.SetAction(result => Lint(ResolveRoot(result.GetValue(rootOption)), result.GetValue(bandsOption),
            result.GetValue(shippedOption), result.GetValue(missingOption),
            new NewGameFiles(result.GetValue(newUserOption), result.GetValue(chaptersOption), !result.GetValue(noReplayOption))));
        command.Add(lint);

        // Invoke runs the action of the matched command and returns that action's int.
        return command.Parse(args).Invoke();
    }

    /// <summary>
    /// Picks the root in order: the given path, a content folder in the current directory, then
    /// ContentPaths.Root. An empty string counts as not given. A given path is made absolute but
    /// not checked for existence, so a wrong one shows up only when files under it are read.
    /// </summary>
    internal static string ResolveRoot(string? given)
    {
        if (!string.IsNullOrEmpty(given)) return Path.GetFullPath(given);
        if (Directory.Exists("content")) return Path.GetFullPath("content");
        return ContentPaths.Root;
    }

    private static int Convert(string root, string[] names)
    {
        var config = StoryConfig.Load(root, out var fault);
        if (config == null) return UsageError(fault);
        // Names on the command line replace the config's list, they do not add to it. The order
        // given is the order passed to the converter.
        var graphs = names.Length > 0 ? names.ToList() : config.graphs;
        if (graphs.Count == 0)
            return UsageError($"no graphs to convert: name them on the command line or in {XmlToJson.GraphFolder}{StoryConfig.FileName} (\"graphs\": [...])");

        // Info messages are collected during the run and printed after it, so they do not break
        // into the progress display.
        var infoLines = new List<string>();
        Log.WriteToConsole = false;
        // The sink stays attached until Convert returns. The list is locked on every add because
        // the callback may be called from another thread.
        using var sink = Log.AddSink(e => { if (e.Level == LogLevel.Info) lock (infoLines) infoLines.Add(e.Message); });
        var converter = new XmlToJson(root, graphs) { Languages = config.languages };
        ConversionReport report;
        try
        {
            report = RunWithProgress(converter, graphs.Count);
        }
        catch (Exception e)
        {
            // A fault of the converter itself: one line, never a trace, and the old documents stay in place.
            Console.Error.WriteLine($"error: the conversion failed ({e.GetType().Name}): {e.Message}; nothing was written");
            return ExitProblems;
        }

        // Copies under the same lock the sink uses, so printing works on a fixed array and does
        // not hold the lock.
        string[] lines;
        lock (infoLines) lines = infoLines.ToArray();
        foreach (var line in lines) Console.WriteLine(line);
        foreach (var problem in report.Problems) Console.WriteLine(problem);
        if (report.StoppedBecause != null) Console.WriteLine("stopped: " + report.StoppedBecause + "; nothing more was written");
        if (report.NewGuidCount > 0) Console.WriteLine($"{report.NewGuidCount} lines got new GUIDs");
        foreach (var (from, to) in report.Removed)
            Console.WriteLine($"removed GUID {from}: saves on it resume at {to} (recorded in {XmlToJson.redirectsPath})");
        foreach (var graph in report.GraphsStamped) Console.WriteLine($"recorded GUIDs in {graph} (commit it with the documents)");
        Console.WriteLine($"{report.SectionCount} sections, {report.NodeCount} nodes, {report.FilesWritten.Count} files written ({report.FilesUnchanged.Count} unchanged), "
                          + $"{report.ErrorCount} errors, {report.WarningCount} warnings");
        foreach (var file in report.FilesWritten) Console.WriteLine("  wrote " + file);
        return report.Succeeded ? ExitOk : ExitProblems;
    }

    /// <summary>
    /// Runs the converter exactly once, with plain lines or a live bar depending on the console. An
    /// exception from the run is not caught here; it reaches the catch in Convert.
    /// </summary>
    private static ConversionReport RunWithProgress(XmlToJson converter, int count)
    {
        // A live bar redraws its line, which would fill a redirected file or a non-interactive
        // terminal with control output, so those get one line per graph.
        if (Console.IsOutputRedirected || !AnsiConsole.Profile.Capabilities.Interactive)
        {
            return converter.Run((done, total, name) =>
            {
                // done counts finished graphs, so the one starting is done + 1. With a total of 3,
                // done 0 prints [1/3] and done 2 prints [3/3]; a call with done 3 prints nothing.
                if (done < total) Console.WriteLine($"[{done + 1}/{total}] {name}");
            });
        }
        // Start runs its callback to the end before returning, so the field is assigned by the
        // time it is returned; the null! only quiets the compiler.
        ConversionReport report = null!;
        AnsiConsole.Progress().Start(context =>
        {
            var task = context.AddTask("converting", maxValue: count);
            report = converter.Run((done, total, name) =>
            {
                task.Value = done;
                task.Description = done < total ? $"converting {name}" : "writing documents";
            });
            // Fills the bar even when the last progress call reported fewer than count graphs.
            task.Value = count;
        });
        return report;
    }

    /// <summary>
    /// Carries the lint options for the new game. A null path means the default table under the
    /// root.
    /// </summary>
    private sealed record NewGameFiles(string? NewUser, string? Chapters, bool Replay);

    /// <summary>
    /// The new game to play from: the named tables, else both default sources under the root; none when neither
    /// default exists (play is then explored from every passage start). A fault when one is named or found alone.
    /// </summary>
    private static NewGame? LoadNewGame(string root, NewGameFiles files, out string? fault)
    {
        fault = null;
        string newUser = files.NewUser ?? Path.Combine(root, NewGame.NewUserSource);
        string chapters = files.Chapters ?? Path.Combine(root, NewGame.ChapterSource);
        // Naming just one table is enough to demand both: the other still falls back to its
        // default path, and a missing file is then a fault instead of a quiet null.
        bool named = files.NewUser != null || files.Chapters != null;
        if (!named && !File.Exists(newUser) && !File.Exists(chapters)) return null;
        // Checks in a fixed order and stops at the first missing file, so when both are absent
        // only the new-user path is reported.
        foreach (var path in new[] { newUser, chapters })
        {
            if (File.Exists(path)) continue;
            fault = path + ": is missing (a new game needs both the new-user data and the chapter table)";
            return null;
        }
        var game = NewGame.Load(newUser, chapters, out fault);
        // A failed load passes null on with the fault from Load. Without replay, the loaded
        // player, state and chapters are put into a new NewGame with ReplayChapters off.
        return game == null || files.Replay ? game : new NewGame(game.Player, game.State, game.Chapters.Values) { ReplayChapters = false };
    }

    /// <summary>
    /// Gathers the inputs, runs the linter once, then prints problems, achievements, endings,
    /// orphaned saves, translations and totals in that order.
    /// </summary>
    private static int Lint(string root, string? bandsPath, string? shippedFolder, bool listMissing, NewGameFiles newGameFiles)
    {
        var config = StoryConfig.Load(root, out var fault);
        if (config == null) return UsageError(fault);
        var newGame = LoadNewGame(root, newGameFiles, out fault);
        // Tests the fault and not the result, because a null game without a fault is valid: play
        // is then explored from the passage starts.
        if (fault != null) return UsageError(fault);
        // Bands may stay null when neither the config nor --bands gives them; PrintPlay then says
        // that crazy/bad branches were counted as possible.
        var bands = config.chapterBands;
        if (bandsPath != null)
        {
            bands = StoryConfig.LoadBands(bandsPath, out fault);
            if (bands == null) return UsageError(fault);
        }

        // A fault here is not returned at once. If redirects is null, the shipped block is skipped
        // and the table loop breaks, so the message survives to the shared check below them.
        var redirects = ReadRedirects(Path.Combine(root, XmlToJson.redirectsPath), out fault);
        NodeRedirects? shippedRedirects = null;
        NodeIdentifyContainer? shippedIndex = null;
        if (redirects != null && shippedFolder != null)
        {
            shippedRedirects = ReadRedirects(Path.Combine(shippedFolder, NodeRedirects.DocumentName + XmlToJson.DocumentExtension), out fault);
            string indexPath = Path.Combine(shippedFolder, Path.GetFileName(XmlToJson.nodeIdentifierPath));
            shippedIndex = File.Exists(indexPath) ? StoryDocuments.Parse<NodeIdentifyContainer>(File.ReadAllBytes(indexPath), out fault) : null;
            if (shippedIndex == null) fault ??= indexPath + ": is missing";
            else if (fault != null) fault = indexPath + ": " + fault;
        }
        var tables = new Dictionary<string, StringTable>(StringComparer.Ordinal);
        foreach (var code in config.languages.Where(StringTable.IsSafeCode))
        {
            // Each Load overwrites fault, so the loop must stop at the first one or a later good
            // table would clear it.
            if (fault != null) break;
            if (StringTable.Load(root, code, out fault) is { } table) tables[code] = table;
        }
        if (redirects == null || fault != null) return UsageError(fault);

        Log.WriteToConsole = false;
        // The story gets a reader instead of loaded bytes; ReadDocument answers null for a name it
        // refuses or a file that is absent.
        var story = new AllGameData(name => ReadDocument(root, name));
        var report = StoryLinter.Lint(story, new LintOptions
        {
            Allowances = config.allow, Bands = bands, Redirects = redirects, ShippedIndex = shippedIndex, ShippedRedirects = shippedRedirects,
            Translations = tables, NewGame = newGame,
        });

        // Two passes put the problems nobody has allowed first and the allowed ones after them,
        // each group in report order.
        foreach (var problem in report.Problems.Where(p => p.AllowedBecause == null)) Console.WriteLine(problem);
        foreach (var problem in report.Problems.Where(p => p.AllowedBecause != null)) Console.WriteLine(problem);

        int reachable = report.Achievements.Count(a => a.ReachedAt != null);
        Console.WriteLine();
        Console.WriteLine($"Achievements: {reachable} of {report.Achievements.Count} reachable{(report.FromNewGame ? " from a new game" : "")}");
        foreach (var achievement in report.Achievements)
        {
            // An unreachable achievement has no place where it was reached, so the place that
            // declares it is shown.
            var place = achievement.ReachedAt ?? achievement.DeclaredAt;
            string where = place.NodeId == null ? place.File : $"{place.File}: node {place.NodeId}";
            Console.WriteLine($"  {(achievement.ReachedAt != null ? "reachable  " : "UNREACHABLE")} {achievement.Id}  ({where})");
        }
        PrintPlay(report, bands != null, newGame);
        PrintOrphans(report, shippedFolder);
        foreach (var state in report.Translations)
        {
            // Stale entries still count as translated: with 100 keys, 10 missing and 5 stale, this
            // prints 90 of 100.
            Console.WriteLine($"Translations {state.Language}: {state.Total - state.Missing.Count} of {state.Total} translated, "
                              + $"{state.Missing.Count} missing, {state.Stale.Count} stale (the English changed since)");
            foreach (var (key, source) in state.Stale) Console.WriteLine($"  stale    {state.Language} {key}: now \"{source}\"");
            if (listMissing) foreach (var key in state.Missing) Console.WriteLine($"  missing  {state.Language} {key}");
        }
        Console.WriteLine($"{report.ErrorCount} errors, {report.WarningCount} warnings, {report.AllowedCount} allowed");
        return report.Clean ? ExitOk : ExitProblems;
    }

    private static void PrintPlay(LintReport report, bool banded, NewGame? newGame)
    {
        // The visit count is shown only when it exceeds the distinct states: 100 states visited
        // 250 times print as "100 play states played 250 times".
        string visits = report.StateVisits > report.StatesExplored ? $" played {report.StateVisits} times" : "";
        string states = $"{report.StatesExplored} play states{visits}{(report.ExplorationTruncated ? ", truncated" : "")}, "
                        + $"{report.ExplorationTime.TotalMilliseconds.ToString("F0", CultureInfo.InvariantCulture)} ms";
        if (!report.FromNewGame)
        {
            Console.WriteLine($"Endings reachable from the passage starts ({states}"
                              + $"{(banded ? "" : "; no sanity bands given, crazy/bad branches counted as possible")}; no new-user data, so not played from a new game):");
        }
        else
        {
            // The newGame! relies on FromNewGame being true only when Lint handed the linter a new
            // game.
            Console.WriteLine($"Endings reachable from a new game ({states}{(newGame!.ReplayChapters ? "" : "; no passages picked from the chapter list")}):");
        }
        foreach (var ending in report.Endings)
            Console.WriteLine($"  {EndingText(ending.Kind)}  {ending.Place.File}: node {ending.Place.NodeId} \"{ending.Place.Label}\"");
        foreach (var ending in report.UnreachableEndings)
            Console.WriteLine($"  UNREACHABLE {EndingText(ending.Kind)}  {ending.Place.File}: node {ending.Place.NodeId} \"{ending.Place.Label}\"");
        if (!report.FromNewGame) return;
        Console.WriteLine($"Lines shown in play from a new game: {report.LineCount - report.UnreachableLines.Count} of {report.LineCount}");
        foreach (var line in report.UnreachableLines)
            Console.WriteLine($"  never shown  {line.File}: node {line.NodeId} \"{line.Label}\"");
    }

    /// <summary>
    /// Every kind other than StoryEnd reads as game over, so a new EndingKind value needs its own
    /// case here.
    /// </summary>
    private static string EndingText(EndingKind kind) => kind == EndingKind.StoryEnd ? "story end" : "game over";

    private static void PrintOrphans(LintReport report, string? shippedFolder)
    {
        // The folder only selects the heading; the entries come from the report, which the linter
        // built with or without the shipped index.
        Console.WriteLine(shippedFolder == null
            ? $"Removed lines ({report.Orphaned.Count}; saves on them resume elsewhere; --shipped DIR lists only those since a shipped version):"
            : $"Save positions orphaned since {shippedFolder} ({report.Orphaned.Count}):");
        foreach (var orphan in report.Orphaned)
        {
            string where = orphan.ResumePlace is { } place ? $"{place.File}: node {place.NodeId} \"{place.Label}\"" : "no line";
            Console.WriteLine($"  GUID {orphan.Guid} resumes at {orphan.ResumesAt} ({where})");
        }
    }

    // A usage or setup fault: one line on the error stream, and the usage exit code.
    private static int UsageError(string? fault)
    {
        Console.Error.WriteLine("error: " + fault);
        return ExitUsage;
    }

    /// <summary>
    /// An absent file is passed to Parse as null, so Parse decides what that means. The path is put
    /// in front of a fault so the user can tell which document it concerns.
    /// </summary>
    private static NodeRedirects? ReadRedirects(string path, out string? fault)
    {
        var redirects = NodeRedirects.Parse(File.Exists(path) ? File.ReadAllBytes(path) : null, out fault);
        if (fault != null) fault = path + ": " + fault;
        return redirects;
    }

    // Section paths come from the documents; they stay inside the story folder like the game's resource names do.
    private static byte[]? ReadDocument(string root, string name)
    {
        // The rooted test is needed because Path.Combine drops the parts before a rooted one. The
        // other test refuses two dots anywhere, so a name like "a..b" is refused too.
        if (name.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(name)) return null;
        string path = Path.Combine(root, "Assets", "Resources", name + XmlToJson.DocumentExtension);
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }
}
