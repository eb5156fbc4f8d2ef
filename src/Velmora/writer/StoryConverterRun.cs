using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Tessary.Narrel;

/// <summary>One error the converter or the linter reported: the graph or document, the node (if any) and what is wrong.</summary>
public sealed record WriterProblem(string File, string Node, string Message)
{
    public override string ToString() => Node.Length == 0 ? $"{File}: {Message}" : $"{File}: {Node}: {Message}";
}

/// <summary>What one conversion of the story graphs gave.</summary>
public sealed record ConversionOutcome(bool Succeeded, IReadOnlyList<WriterProblem> Errors, IReadOnlyList<string> StampedGraphs);

/// <summary>Converts the story graphs under a content folder into its documents, and lints those documents.</summary>
public interface IStoryConverter
{
    ConversionOutcome Convert(string contentRoot);
    ConversionOutcome Lint(string contentRoot);
}

/// <summary>
/// Runs the story converter or its linter as a child process over a content folder. The game does not reference
/// the tool's assembly (the layers keep tools out of the game), so it is started as <c>dotnet story_converter.dll</c>
/// with an argument list, never through a shell.
/// </summary>
public sealed partial class StoryConverterRun : IStoryConverter
{
    public const string AssemblyFile = "story_converter.dll";
    /// <summary>Names the converter's assembly when it is neither next to the game nor in the repository's build output.</summary>
    public const string PathVariable = "VELMORA_STORY_CONVERTER";

    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    public StoryConverterRun(string converterPath) => ConverterPath = converterPath;

    public string ConverterPath { get; }

    /// <summary>The converter next to the game, else the newest build in the repository the game runs from; null when none.</summary>
    public static string? FindConverter()
    {
        var fromEnv = Environment.GetEnvironmentVariable(PathVariable);
        if (!string.IsNullOrEmpty(fromEnv)) return File.Exists(fromEnv) ? Path.GetFullPath(fromEnv) : null;
        var beside = Path.Combine(AppContext.BaseDirectory, AssemblyFile);
        if (File.Exists(beside)) return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var bin = Path.Combine(dir.FullName, "tools", "story_converter", "bin");
            if (!Directory.Exists(bin)) continue;
            return Directory.EnumerateFiles(bin, AssemblyFile, SearchOption.AllDirectories)
                .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                .OrderByDescending(File.GetLastWriteTimeUtc)
                .FirstOrDefault();
        }
        return null;
    }

    /// <summary>Converts every graph of the config under <paramref name="contentRoot"/> into its documents.</summary>
    public ConversionOutcome Convert(string contentRoot)
    {
        var stamped = new List<string>();
        var errors = new List<WriterProblem>();
        var (code, lines) = Start(["--root", contentRoot]);
        foreach (var line in lines)
        {
            if (line.StartsWith(StampedPrefix, StringComparison.Ordinal))
            {
                int end = line.IndexOf(" (", StringComparison.Ordinal);
                stamped.Add(end > StampedPrefix.Length ? line[StampedPrefix.Length..end] : line[StampedPrefix.Length..]);
            }
            else if (Parse(line) is { } problem) errors.Add(problem);
        }
        return Outcome(code, lines, errors, stamped);
    }

    /// <summary>Lints the documents under <paramref name="contentRoot"/> (as the last conversion wrote them).</summary>
    public ConversionOutcome Lint(string contentRoot)
    {
        var (code, lines) = Start(["lint", "--root", contentRoot]);
        var errors = new List<WriterProblem>();
        foreach (var line in lines)
            if (Parse(line) is { } problem) errors.Add(problem);
        return Outcome(code, lines, errors, []);
    }

    private static ConversionOutcome Outcome(int code, List<string> lines, List<WriterProblem> errors, List<string> stamped)
    {
        if (code != 0 && errors.Count == 0)
            errors.Add(new WriterProblem("story_converter", "", $"exited with {code}: {lines.LastOrDefault() ?? "no output"}"));
        return new ConversionOutcome(code == 0 && errors.Count == 0, errors, stamped);
    }

    private const string StampedPrefix = "recorded GUIDs in ";

    /// <summary>An error line of the tools ("file: node n1 "label": error [rule]: what", "stopped: ...", "error: ..."), else null.</summary>
    public static WriterProblem? Parse(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        var m = ProblemLine().Match(line);
        if (m.Success)
        {
            string node = m.Groups["node"].Success ? m.Groups["node"].Value + (m.Groups["label"].Success ? " " + m.Groups["label"].Value : "") : "";
            return new WriterProblem(m.Groups["file"].Value, node, $"[{m.Groups["rule"].Value}] {m.Groups["message"].Value}");
        }
        if (line.StartsWith("stopped: ", StringComparison.Ordinal))
        {
            string rest = line["stopped: ".Length..];
            int colon = rest.IndexOf(": ", StringComparison.Ordinal);
            return colon > 0 ? new WriterProblem(rest[..colon], "", "stopped: " + rest[(colon + 2)..]) : new WriterProblem("", "", line);
        }
        if (line.StartsWith("error: ", StringComparison.Ordinal)) return new WriterProblem("story_converter", "", line["error: ".Length..]);
        return null;
    }

    [GeneratedRegex("""^(?<file>[^:]+?)(: node (?<node>\S+))?( (?<label>".*?"))?: error \[(?<rule>[^\]]+)\]: (?<message>.*)$""")]
    private static partial Regex ProblemLine();

    private (int Code, List<string> Lines) Start(string[] arguments)
    {
        var info = new ProcessStartInfo(DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        info.ArgumentList.Add(ConverterPath);
        foreach (var a in arguments) info.ArgumentList.Add(a);
        // Plain lines, no progress bars or colours.
        info.Environment["NO_COLOR"] = "1";
        info.Environment["TERM"] = "dumb";
        var lines = new List<string>();
        using var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            lock (lines) lines.Add("error: the converter did not finish in " + Limit.TotalMinutes + " minutes");
            return (-1, lines);
        }
        process.WaitForExit(); // the output readers finish
        lock (lines) return (process.ExitCode, [.. lines]);
    }

    /// <summary>The dotnet host running this game (or the test run), else the one on the path.</summary>
    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) return self;
        return "dotnet";
    }
}
