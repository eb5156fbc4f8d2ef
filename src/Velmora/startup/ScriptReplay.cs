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
/// Call <see cref="Step"/> once before every frame.
/// </summary>
public sealed class ScriptReplay
{
    public enum ActionKind { Click, Key, Wheel, Type, Screenshot }

    public sealed record Entry(int Index, double? AtSeconds, int? AtFrame, ActionKind Kind, string Argument, float Amount);

    private readonly IReadOnlyList<Entry> entries;
    private readonly IScriptInput input;
    private readonly Func<string, Rect?> windowRectOf;
    private readonly Func<string, bool> saveScreenshot;
    private int next;
    private Action? release;
    private double? waitingSince;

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

    public bool Finished => next >= entries.Count && release == null;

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
            double? at = null;
            int? frame = null;
            ActionKind? kind = null;
            string argument = "";
            float amount = 0;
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
                        if (kind == ActionKind.Key && !Enum.TryParse<Key>(argument, ignoreCase: true, out _))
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
            if (kind == null) throw new FormatException($"{where}: no action (click, key, wheel, type or screenshot)");
            if (at != null && frame != null) throw new FormatException($"{where}: give \"at\" or \"frame\", not both");
            result.Add(new Entry(i, at, frame, kind.Value, argument, amount));
        }
        return result;
    }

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
        while (next < entries.Count)
        {
            var entry = entries[next];
            bool due = entry.AtFrame is { } f ? frame >= f : seconds >= (entry.AtSeconds ?? 0);
            if (!due) return;
            if (entry.Kind is ActionKind.Click or ActionKind.Wheel && windowRectOf(entry.Argument) == null)
            {
                waitingSince ??= seconds;
                if (seconds - waitingSince.Value < TargetWaitSeconds) return;
            }
            waitingSince = null;
            next++;
            if (Run(entry)) return; // a press holds the rest until it is released
        }
    }

    /// <summary>Called when the run ends: an action still waiting for its object has failed.</summary>
    public void End()
    {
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
                var key = Enum.Parse<Key>(entry.Argument, ignoreCase: true);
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
