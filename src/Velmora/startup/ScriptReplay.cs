using System.Globalization;
using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Velmora.Engine;
using Velmora.Engine.Input;

namespace Tessary;

/// <summary>Where a replayed script's input goes: the window's real input, or the headless backend's.</summary>
public interface IScriptInput
{
    void MovePointer(Vector2 windowPosition);
    void SetButton(bool down);
    void TurnWheel(float notches);
    /// <summary>False for a key the input cannot press.</summary>
    bool SetKey(Key key, bool down);
    void TypeText(string text);
}

/// <summary>
/// Replays a JSON list of timed input actions, one entry at a time in file order:
/// <c>{"at": 1.5, "click": "Canvas/StartButton"}</c>, <c>{"frame": 90, "key": "Enter"}</c>,
/// <c>{"at": 2, "wheel": ["Canvas/List", -3]}</c>, <c>{"at": 3, "type": "hello"}</c>,
/// <c>{"at": 4, "screenshot": "shot.png"}</c>. Objects are named by their path from a scene root; pointer actions
/// land on the centre of the object's rect in the window. An action on an object that is not there yet (still
/// loading, not yet shown) waits for it up to <see cref="TargetWaitSeconds"/>, holding the entries after it.
/// <c>{"after": 0.5, ...}</c> is due that many seconds after the entry before it was carried out (or ended).
/// <c>{"at": 8, "repeat": ["Enter", "Digit1"], "every": 0.1, "until": "WaitScreen/Clock", "for": 60}</c> presses the
/// keys in turn, one every <c>every</c> seconds, until the object is shown, failing when it is not within <c>for</c>
/// seconds; without <c>until</c> it simply presses for <c>for</c> seconds. <c>{"until": "Header/MenuButton", "for": 20}</c>
/// alone waits for the object without pressing anything. Call <see cref="Step"/> once before every frame.
/// </summary>
public sealed class ScriptReplay
{
    public enum ActionKind { Click, Key, Wheel, Type, Screenshot, Repeat }

    /// <summary>
    /// One action. <paramref name="AfterSeconds"/>: due that long after the previous entry instead of at a time or frame.
    /// A <see cref="ActionKind.Repeat"/> presses <paramref name="Keys"/> (none: a wait) in turn every <paramref name="EverySeconds"/>
    /// for at most <paramref name="ForSeconds"/>, ending early once <paramref name="Argument"/> (when not empty) is shown.
    /// </summary>
    public sealed record Entry(int Index, double? AtSeconds, int? AtFrame, ActionKind Kind, string Argument, float Amount)
    {
        public double? AfterSeconds { get; init; }
        public IReadOnlyList<Key> Keys { get; init; } = [];
        public double EverySeconds { get; init; } = DefaultEverySeconds;
        public double ForSeconds { get; init; }
    }

    /// <summary>The pause between a repeat's presses when the script gives none.</summary>
    public const double DefaultEverySeconds = 0.1;

    private readonly IReadOnlyList<Entry> entries;
    private readonly IScriptInput input;
    private readonly Func<string, Rect?> windowRectOf;
    private readonly Func<string, bool> saveScreenshot;
    private int next;
    private Action? release;
    private double? waitingSince;
    private double lastDone;
    private Entry? repeating;
    private double repeatStart, nextPress;
    private int pressed;

    /// <summary>How long a pointer action waits for its object before it fails.</summary>
    public double TargetWaitSeconds { get; set; } = 10;

    public ScriptReplay(IReadOnlyList<Entry> entries, IScriptInput input, Func<string, Rect?> windowRectOf, Func<string, bool> saveScreenshot)
    {
        this.entries = entries ?? throw new ArgumentNullException(nameof(entries));
        this.input = input ?? throw new ArgumentNullException(nameof(input));
        this.windowRectOf = windowRectOf ?? throw new ArgumentNullException(nameof(windowRectOf));
        this.saveScreenshot = saveScreenshot ?? throw new ArgumentNullException(nameof(saveScreenshot));
    }

    /// <summary>Steps that could not be carried out (object missing, screenshot failed), as messages.</summary>
    public List<string> Failures { get; } = new();

    public bool Finished => next >= entries.Count && release == null && repeating == null;

    /// <summary>Reads a script file; throws <see cref="FormatException"/> naming the entry and the fault.</summary>
    public static IReadOnlyList<Entry> Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!File.Exists(path)) throw new FormatException($"Script not found: {path}");
        return Parse(File.ReadAllText(path), path);
    }

    public static IReadOnlyList<Entry> Parse(string json, string name = "script")
    {
        ArgumentNullException.ThrowIfNull(json);
        JToken root;
        try { root = JToken.Parse(json); }
        catch (JsonReaderException e) { throw new FormatException($"{name}: not valid JSON: {e.Message}", e); }
        if (root is not JArray array) throw new FormatException($"{name}: expected a JSON list of actions");

        var result = new List<Entry>();
        for (int i = 0; i < array.Count; i++)
        {
            string where = $"{name}: entry {i}";
            if (array[i] is not JObject o) throw new FormatException($"{where}: expected an object");
            double? at = null, after = null, every = null, length = null;
            int? frame = null;
            ActionKind? kind = null;
            string argument = "";
            string? until = null;
            float amount = 0;
            var keys = new List<Key>();
            foreach (var property in o.Properties())
            {
                var v = property.Value;
                switch (property.Name)
                {
                    case "at":
                        if (v.Type is not (JTokenType.Integer or JTokenType.Float) || v.Value<double>() < 0)
                            throw new FormatException($"{where}: \"at\" must be a number of seconds (0 or more)");
                        at = v.Value<double>();
                        break;
                    case "after" or "every" or "for":
                        if (v.Type is not (JTokenType.Integer or JTokenType.Float) || v.Value<double>() < 0 || (property.Name != "after" && v.Value<double>() <= 0))
                            throw new FormatException($"{where}: \"{property.Name}\" must be a number of seconds ({(property.Name == "after" ? "0 or more" : "more than 0")})");
                        if (property.Name == "after") after = v.Value<double>();
                        else if (property.Name == "every") every = v.Value<double>();
                        else length = v.Value<double>();
                        break;
                    case "until":
                        if (v.Type != JTokenType.String || v.Value<string>()!.Length == 0) throw new FormatException($"{where}: \"until\" must be an object path");
                        until = v.Value<string>()!;
                        break;
                    case "repeat":
                        if (kind != null) throw new FormatException($"{where}: more than one action");
                        if (v is not JArray { Count: > 0 } list || list.Any(k => k.Type != JTokenType.String))
                            throw new FormatException($"{where}: \"repeat\" must be a list of key names");
                        foreach (var keyName in list.Values<string>())
                        {
                            if (!TryKey(keyName!, out var key)) throw new FormatException($"{where}: unknown key \"{keyName}\"");
                            keys.Add(key);
                        }
                        kind = ActionKind.Repeat;
                        break;
                    case "frame":
                        if (v.Type != JTokenType.Integer || v.Value<long>() < 0 || v.Value<long>() > int.MaxValue)
                            throw new FormatException($"{where}: \"frame\" must be a whole number (0 or more)");
                        frame = v.Value<int>();
                        break;
                    case "click" or "key" or "type" or "screenshot":
                        if (kind != null) throw new FormatException($"{where}: more than one action");
                        if (v.Type != JTokenType.String) throw new FormatException($"{where}: \"{property.Name}\" must be a string");
                        kind = property.Name switch
                        {
                            "click" => ActionKind.Click,
                            "key" => ActionKind.Key,
                            "type" => ActionKind.Type,
                            _ => ActionKind.Screenshot,
                        };
                        argument = v.Value<string>()!;
                        if (kind == ActionKind.Key && !TryKey(argument, out _))
                            throw new FormatException($"{where}: unknown key \"{argument}\"");
                        break;
                    case "wheel":
                        if (kind != null) throw new FormatException($"{where}: more than one action");
                        if (v is not JArray { Count: 2 } pair || pair[0].Type != JTokenType.String || pair[1].Type is not (JTokenType.Integer or JTokenType.Float))
                            throw new FormatException($"{where}: \"wheel\" must be [\"object/path\", notches]");
                        kind = ActionKind.Wheel;
                        argument = pair[0].Value<string>()!;
                        amount = pair[1].Value<float>();
                        break;
                    default:
                        throw new FormatException($"{where}: unknown field \"{property.Name}\"");
                }
            }
            if (kind == null && until != null) kind = ActionKind.Repeat; // a wait for the object
            if (kind == null) throw new FormatException($"{where}: no action (click, key, wheel, type, screenshot, repeat or until)");
            if ((at != null ? 1 : 0) + (frame != null ? 1 : 0) + (after != null ? 1 : 0) > 1)
                throw new FormatException($"{where}: give one of \"at\", \"frame\" or \"after\"");
            if (kind != ActionKind.Repeat && (every != null || length != null || until != null))
                throw new FormatException($"{where}: \"every\", \"for\" and \"until\" belong to \"repeat\" or a wait");
            if (keys.Count == 0 && every != null) throw new FormatException($"{where}: \"every\" belongs to \"repeat\"");
            // A repeat or wait must end: by its object showing or by its length, which also bounds the wait for the object.
            if (kind == ActionKind.Repeat && length == null)
                throw new FormatException($"{where}: \"{(keys.Count > 0 ? "repeat" : "until")}\" needs \"for\" (its longest run in seconds)");
            if (kind == ActionKind.Repeat) argument = until ?? "";
            result.Add(new Entry(i, at, frame, kind.Value, argument, amount)
            {
                AfterSeconds = after, Keys = keys, EverySeconds = every ?? DefaultEverySeconds, ForSeconds = length ?? 0,
            });
        }
        return result;
    }

    // By name only: a number would parse as whatever key has that value ("1" is not the digit key).
    private static bool TryKey(string name, out Key key) =>
        Enum.TryParse(name, ignoreCase: true, out key) && !char.IsAsciiDigit(name.Trim().TrimStart('-', '+').FirstOrDefault()) && Enum.IsDefined(key);

    /// <summary>
    /// Carries out what is due before frame <paramref name="frame"/> starts at <paramref name="seconds"/> since
    /// start-up. A press is released one frame later, so the UI sees a whole click.
    /// </summary>
    public void Step(int frame, double seconds)
    {
        if (release != null)
        {
            release();
            release = null;
            return;
        }
        if (repeating != null && StepRepeat(seconds)) return;
        while (next < entries.Count)
        {
            var entry = entries[next];
            bool due = entry.AtFrame is { } f ? frame >= f
                : entry.AfterSeconds is { } after ? seconds >= lastDone + after
                : seconds >= (entry.AtSeconds ?? 0);
            if (!due) return;
            if (entry.Kind is ActionKind.Click or ActionKind.Wheel && windowRectOf(entry.Argument) == null)
            {
                waitingSince ??= seconds;
                if (seconds - waitingSince.Value < TargetWaitSeconds) return;
            }
            waitingSince = null;
            next++;
            lastDone = seconds;
            if (entry.Kind == ActionKind.Repeat)
            {
                repeating = entry;
                repeatStart = nextPress = seconds;
                pressed = 0;
                if (StepRepeat(seconds)) return;
                continue;
            }
            if (Run(entry)) return; // a press holds the rest until it is released
        }
    }

    /// <summary>The running repeat's step: true while it holds the entries after it.</summary>
    private bool StepRepeat(double seconds)
    {
        var entry = repeating!;
        bool shown = entry.Argument.Length > 0 && windowRectOf(entry.Argument) != null;
        if (shown || seconds - repeatStart >= entry.ForSeconds)
        {
            if (!shown && entry.Argument.Length > 0)
                Fail(entry, $"\"{entry.Argument}\" not shown within {entry.ForSeconds.ToString(CultureInfo.InvariantCulture)} s{(entry.Keys.Count > 0 ? " of repeated keys" : "")}");
            repeating = null;
            lastDone = seconds;
            return false;
        }
        if (seconds < nextPress || entry.Keys.Count == 0) return true;
        var key = entry.Keys[pressed++ % entry.Keys.Count];
        // A pause after this press, not on a fixed beat: slow frames never bunch the presses up.
        nextPress = seconds + entry.EverySeconds;
        if (!input.SetKey(key, true)) { Fail(entry, $"key {key} cannot be pressed here"); repeating = null; lastDone = seconds; return false; }
        release = () => input.SetKey(key, false);
        return true;
    }

    /// <summary>Called when the run ends: an action still waiting for its object has failed.</summary>
    public void End()
    {
        if (repeating is { Argument.Length: > 0 } unfinished)
        {
            Fail(unfinished, $"\"{unfinished.Argument}\" not shown before the run ended");
            repeating = null;
        }
        if (waitingSince == null || next >= entries.Count) return;
        var entry = entries[next];
        Fail(entry, $"no active object at \"{entry.Argument}\"");
        waitingSince = null;
        next++;
    }

    /// <summary>Runs one entry; true when it pressed something that must be released next frame.</summary>
    private bool Run(Entry entry)
    {
        switch (entry.Kind)
        {
            case ActionKind.Click:
            {
                if (!TryCentre(entry, out var centre)) return false;
                input.MovePointer(centre);
                input.SetButton(true);
                release = () => input.SetButton(false);
                return true;
            }
            case ActionKind.Wheel:
                if (!TryCentre(entry, out var over)) return false;
                input.MovePointer(over);
                input.TurnWheel(entry.Amount);
                return false;
            case ActionKind.Key:
            {
                TryKey(entry.Argument, out var key);
                if (!input.SetKey(key, true)) { Fail(entry, $"key {key} cannot be pressed here"); return false; }
                release = () => input.SetKey(key, false);
                return true;
            }
            case ActionKind.Type:
                input.TypeText(entry.Argument);
                return false;
            case ActionKind.Screenshot:
                if (!saveScreenshot(entry.Argument)) Fail(entry, $"screenshot {entry.Argument} could not be written");
                return false;
        }
        return false;
    }

    private bool TryCentre(Entry entry, out Vector2 centre)
    {
        centre = default;
        if (windowRectOf(entry.Argument) is not { } rect) { Fail(entry, $"no active object at \"{entry.Argument}\""); return false; }
        centre = rect.Center;
        return true;
    }

    private void Fail(Entry entry, string message)
    {
        var line = string.Create(CultureInfo.InvariantCulture, $"Script entry {entry.Index}: {message}");
        Failures.Add(line);
        Log.Error("{0}", line);
    }
}
