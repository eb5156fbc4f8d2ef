using System.Globalization;
using System.Text;

namespace Tessary;

/// <summary>
/// The program's command line. Every option is one row of <see cref="Definitions"/>: its name, the name of its
/// value (null for a switch), its help line and how it sets the options; add a row to add an option.
/// </summary>
public sealed class LaunchOptions
{
    /// <summary>Exit code for a command line that cannot be used.</summary>
    public const int UsageExitCode = 2;

    /// <summary>Quit after this many frames; null = run until the window closes.</summary>
    public int? Frames { get; set; }
    /// <summary>PNG written when the run ends.</summary>
    public string? ScreenshotPath { get; set; }
    /// <summary>Folder for saves and preferences instead of the user's data folder.</summary>
    public string? DataDir { get; set; }
    /// <summary>Run without a window on the headless backend.</summary>
    public bool Headless { get; set; }
    /// <summary>First scene loaded.</summary>
    public string Scene { get; set; } = "Start";
    /// <summary>JSON list of timed input actions replayed through the window's input.</summary>
    public string? ScriptPath { get; set; }
    public bool ShowHelp { get; set; }
    /// <summary>Play the story headless from the saved position and print a summary line.</summary>
    public bool Autoplay { get; set; }
    /// <summary>Seed of the autoplay answers.</summary>
    public int Seed { get; set; }
    /// <summary>Folder that keeps the cloud copy of the save (a synced folder); null: the preference decides.</summary>
    public string? CloudDir { get; set; }

    /// <summary>Re-key the save folder written under this old device identifier, then exit.</summary>
    public string? RekeySaves { get; set; }
    /// <summary>Folder whose save files are re-keyed (default: the data folder).</summary>
    public string? RekeyFrom { get; set; }
    /// <summary>Print this device's identifier (the one saves are keyed to) and exit.</summary>
    public bool ShowDeviceId { get; set; }

    /// <summary>Print the milliseconds from process start to the first frame and to the start button.</summary>
    public bool StartupTimes { get; set; }
    /// <summary>Quit once the start button shows (for start-up benchmarks).</summary>
    public bool QuitWhenInteractive { get; set; }
    /// <summary>Lowest level written to the log file and standard error; null = info.</summary>
    public Velmora.Engine.LogLevel? LogLevel { get; set; }
    /// <summary>Folder of the log files and crash reports instead of the user's state folder.</summary>
    public string? LogDir { get; set; }
    /// <summary>Throw an exception nothing catches after the first frame, to check the crash report.</summary>
    public bool CrashTest { get; set; }
    /// <summary>Writer mode: saved story graphs are converted and reloaded at the current line; the writer panel is shown.</summary>
    public bool Writer { get; set; }
    /// <summary>Interface language of this run (not stored); null = the preference.</summary>
    public Narrel.Language? Language { get; set; }
    /// <summary>With autoplay: file the transcript of the play-through is written to.</summary>
    public string? TranscriptPath { get; set; }
    /// <summary>Window size asked for on the command line (width, height); null = remembered or fitted to the screen.</summary>
    public (int Width, int Height)? WindowSize { get; set; }

    private sealed record Definition(string Name, string? ValueName, string Help, Func<LaunchOptions, string?, string?> Apply);

    // Apply returns an error message, or null when the value was taken.
    private static readonly Definition[] Definitions =
    [
        new("--frames", "N", "quit after N frames", (o, v) => PositiveInt(v, "--frames", n => o.Frames = n)),
        new("--screenshot", "PATH", "write a PNG of the last frame to PATH when the run ends", (o, v) => { o.ScreenshotPath = v; return null; }),
        new("--data-dir", "DIR", "keep saves and preferences in DIR", (o, v) => { o.DataDir = v; return null; }),
        new("--cloud-dir", "DIR", "keep a cloud copy of the save in DIR (a folder a sync client shares across machines)", (o, v) => { o.CloudDir = v; return null; }),
        new("--headless", null, "run without a window (no drawing, silent audio)", (o, _) => { o.Headless = true; return null; }),
        new("--scene", "NAME", "first scene to load (default: Start)", (o, v) => { o.Scene = v!; return null; }),
        new("--script", "FILE", "replay the timed input actions in the JSON file FILE", (o, v) => { o.ScriptPath = v; return null; }),
        new("--autoplay", null, "with --headless: play the story from the saved position to an ending or a dead end", (o, _) => { o.Autoplay = true; return null; }),
        new("--seed", "N", "seed of the autoplay answers (default 0)", (o, v) => NonNegativeInt(v, "--seed", n => o.Seed = n)),
        new("--transcript", "FILE", "with --autoplay: write every shown line, answer, sanity change, achievement, sleep and the ending to FILE", (o, v) => { o.TranscriptPath = v; return null; }),
        new("--language", "CODE", "interface and story language of this run: " + Narrel.StoryText.LanguageCodes + " (not stored)", (o, v) => ParseLanguage(v, o)),
        new("--rekey-saves", "OLD_DEVICE_ID", "bring over saves written on another device (or before an OS reinstall) and exit", (o, v) => { o.RekeySaves = v; return null; }),
        new("--rekey-from", "DIR", "with --rekey-saves: the folder holding those saves (default: the data folder)", (o, v) => { o.RekeyFrom = v; return null; }),
        new("--show-device-id", null, "print the device id this machine's saves are keyed to and exit", (o, _) => { o.ShowDeviceId = true; return null; }),

        new("--startup-times", null, "print the milliseconds from process start to the first frame and to the start button", (o, _) => { o.StartupTimes = true; return null; }),
        new("--quit-when-interactive", null, "quit once the start button shows", (o, _) => { o.QuitWhenInteractive = true; return null; }),
        new("--log-level", "LEVEL", "lowest level logged: trace, debug, info, warning, error or fatal (default info)", (o, v) => ParseLevel(v, o)),
        new("--log-dir", "DIR", "write the log files and crash reports to DIR", (o, v) => { o.LogDir = v; return null; }),
        new("--window-size", "WxH", "open the window at this size (e.g. 540x960, times the desktop's scale) and do not remember it", (o, v) => ParseSize(v, o)),
        new("--writer", null, "writer mode: convert and reload the story when a graph is saved, show the writer panel", (o, _) => { o.Writer = true; return null; }),
        new("--crash-test", null, "crash on purpose after the first frame (writes a crash report)", (o, _) => { o.CrashTest = true; return null; }),
        new("--help", null, "show this help and exit", (o, _) => { o.ShowHelp = true; return null; }),
    ];

    /// <summary>Parses the arguments; on failure returns null and the message to show.</summary>
    public static LaunchOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        ArgumentNullException.ThrowIfNull(args);
        var options = new LaunchOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? inlineValue = null;
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 0)
            {
                inlineValue = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            if (arg is "-h" or "-?") arg = "--help";

            var definition = Array.Find(Definitions, d => d.Name == arg);
            if (definition == null)
            {
                error = arg.StartsWith('-') ? $"Unknown option {arg}" : $"Unexpected argument \"{arg}\"";
                return null;
            }
            string? value = null;
            if (definition.ValueName != null)
            {
                value = inlineValue ?? (i + 1 < args.Count ? args[++i] : null);
                if (string.IsNullOrEmpty(value))
                {
                    error = $"Option {definition.Name} needs a value ({definition.ValueName})";
                    return null;
                }
            }
            else if (inlineValue != null)
            {
                error = $"Option {definition.Name} takes no value";
                return null;
            }
            error = definition.Apply(options, value);
            if (error != null) return null;
        }
        if (options.Autoplay && !options.Headless)
        {
            error = "Option --autoplay needs --headless";
            return null;
        }
        if (options.TranscriptPath != null && !options.Autoplay)
        {
            error = "Option --transcript needs --autoplay";
            return null;
        }
        if (options.RekeyFrom != null && options.RekeySaves == null)
        {
            error = "Option --rekey-from needs --rekey-saves";
            return null;
        }
        if (options.Headless && options.ScreenshotPath != null)
        {
            error = "Option --screenshot needs the window; it cannot be used with --headless";
            return null;
        }
        return options;
    }

    /// <summary>Usage text listing every option.</summary>
    public static string HelpText
    {
        get
        {
            var text = new StringBuilder();
            text.AppendLine("Usage: Velmora [options]");
            text.AppendLine();
            text.AppendLine("Options:");
            int width = Definitions.Max(d => Label(d).Length) + 2;
            foreach (var d in Definitions) text.Append("  ").Append(Label(d).PadRight(width)).AppendLine(d.Help);
            return text.ToString();
        }
    }

    private static string Label(Definition d) => d.ValueName == null ? d.Name : $"{d.Name} {d.ValueName}";

    private static string? ParseLevel(string? value, LaunchOptions o)
    {
        if (Enum.TryParse<Velmora.Engine.LogLevel>(value, ignoreCase: true, out var level) && Enum.IsDefined(level) && !int.TryParse(value, out _))
        {
            o.LogLevel = level;
            return null;
        }
        return $"Option --log-level needs one of trace, debug, info, warning, error, fatal, not \"{value}\"";
    }

    private static string? ParseLanguage(string? value, LaunchOptions o)
    {
        if (Narrel.StoryText.TryParseCode(value, out var language))
        {
            o.Language = language;
            return null;
        }
        return $"Option --language needs one of {Narrel.StoryText.LanguageCodes}, not \"{value}\"";
    }

    private static string? ParseSize(string? value, LaunchOptions o)
    {
        var parts = (value ?? "").Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= 90 and <= 16384 && h is >= 160 and <= 16384)
        {
            o.WindowSize = (w, h);
            return null;
        }
        return $"Option --window-size needs WIDTHxHEIGHT (at least 90x160), not \"{value}\"";
    }

    private static string? NonNegativeInt(string? value, string name, Action<int> set)
    {
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            return $"Option {name} needs a whole number, not \"{value}\"";
        set(n);
        return null;
    }

    private static string? PositiveInt(string? value, string name, Action<int> set)
    {
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
            return $"Option {name} needs a whole number above 0, not \"{value}\"";
        set(n);
        return null;
    }
}
