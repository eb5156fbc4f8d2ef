using System.Globalization;

namespace Tessary.Narrel.Authoring;

/// <summary>A problem found in one label: the message, and whether it is an error (the run then fails).</summary>
internal readonly record struct LabelIssue(string Message, bool IsError);

/// <summary>
/// What a label sets beyond plain node fields: the achievement to add to the section, and node references that can
/// only be resolved once every graph has been read (GUIDs or @node references). Most labels set none of these, so
/// the lists are made on first use, and all of them share <see cref="None"/>.
/// </summary>
internal sealed class ParsedLabel
{
    /// <summary>The result of every label that sets nothing beyond node fields; never changed.</summary>
    public static readonly ParsedLabel None = new();

    public (string Id, string Description)? Achievement;
    private List<string>? skipRefs;
    private List<(string Key, string Value)>? checkSkipPairs;
    private List<string>? crazyRefs;
    private List<string>? badRefs;
    private List<LabelIssue>? issues;

    public IReadOnlyList<string> SkipRefs => skipRefs ?? [];
    public IReadOnlyList<(string Key, string Value)> CheckSkipPairs => checkSkipPairs ?? [];
    public IReadOnlyList<string> CrazyRefs => crazyRefs ?? [];
    public IReadOnlyList<string> BadRefs => badRefs ?? [];
    public IReadOnlyList<LabelIssue> Issues => issues ?? [];

    internal void AddSkipRef(string reference) => (skipRefs ??= new()).Add(reference);
    internal void AddCheckSkip(string key, string value) => (checkSkipPairs ??= new()).Add((key, value));
    internal List<string> Crazy => crazyRefs ??= new();
    internal List<string> Bad => badRefs ??= new();
    internal void AddIssue(LabelIssue issue) => (issues ??= new()).Add(issue);

    private bool IsEmpty => Achievement == null && skipRefs == null && checkSkipPairs == null && crazyRefs == null && badRefs == null && issues == null;

    /// <summary>What was collected, as a result of its own (or <see cref="None"/>); this collector is then empty again.</summary>
    internal ParsedLabel Take()
    {
        if (IsEmpty) return None;
        var taken = new ParsedLabel { Achievement = Achievement, skipRefs = skipRefs, checkSkipPairs = checkSkipPairs, crazyRefs = crazyRefs, badRefs = badRefs, issues = issues };
        (Achievement, skipRefs, checkSkipPairs, crazyRefs, badRefs, issues) = (null, null, null, null, null, null);
        return taken;
    }
}

/// <summary>
/// The label grammar: "line#key==value#key==value...". The line is "role^text" or "text" with every "_" removed;
/// each setting writes one node field. Refused values are reported and parsing goes on; a segment without "=="
/// ends the label. The label is walked as spans: only the strings that land in the node or the result are made.
/// </summary>
internal static class LabelParser
{
    /// <summary>Prefix of a node reference ("@n12" in this graph, "@chapter2:n12" in another one).</summary>
    public const char ReferencePrefix = '@';

    public static readonly IReadOnlyList<string> Keys =
    [
        "style", "wordcount", "display", "showtime", "waittime", "insane", "achieve", "save", "specialnode",
        "skipwaittime", "skipnodeid", "savechoose", "checkskip", "end", "shake", "bgm", "bgmend", "sfx", "crazy", "bad",
    ];

    // Most labels only set node fields: they are collected here and share the empty result, so a chapter does not
    // keep one result object per line alive.
    [ThreadStatic] private static ParsedLabel? collector;

    public static ParsedLabel Parse(string raw, Node node)
    {
        var result = collector ??= new ParsedLabel();
        var rest = raw.AsSpan();
        int hash = rest.IndexOf('#');
        var line = hash < 0 ? rest : rest[..hash];
        ParseLine(line, node, result, raw);

        while (hash >= 0)
        {
            rest = rest[(hash + 1)..];
            hash = rest.IndexOf('#');
            var segment = hash < 0 ? rest : rest[..hash];
            int split = segment.IndexOf("==", StringComparison.Ordinal);
            if (split < 0)
            {
                Error(result, raw + "缺少==");
                break;
            }
            ApplySetting(segment[..split], segment[(split + 2)..], node, result, line);
        }
        return result.Take();
    }

    /// <summary>Whether a reference is a plain GUID or a syntactically valid @node reference.</summary>
    public static bool IsReference(string value) => IsReference(value.AsSpan());

    public static bool IsReference(ReadOnlySpan<char> value) =>
        int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)
        || (value.Length > 1 && value[0] == ReferencePrefix && value[^1] != ':');

    private static void ParseLine(ReadOnlySpan<char> segment, Node node, ParsedLabel result, string raw)
    {
        int caret = segment.IndexOf('^');
        if (caret < 0)
        {
            node.text = WithoutUnderscores(segment);
        }
        else if (segment[(caret + 1)..].IndexOf('^') < 0)
        {
            node.roleName = WithoutUnderscores(segment[..caret], share: true);
            node.text = WithoutUnderscores(segment[(caret + 1)..]);
        }
        else
        {
            Error(result, raw + ": the line has more than one ^, so role and text are left empty");
        }
    }

    private static string WithoutUnderscores(ReadOnlySpan<char> text, bool share = false)
    {
        int count = text.Count('_');
        if (count == 0) return share ? Shared(text) : text.ToString();
        var chars = text.Length - count <= 256 ? stackalloc char[text.Length - count] : new char[text.Length - count];
        int at = 0;
        foreach (char c in text)
            if (c != '_') chars[at++] = c;
        return new string(chars);
    }

    private static void ApplySetting(ReadOnlySpan<char> key, ReadOnlySpan<char> value, Node node, ParsedLabel result, ReadOnlySpan<char> line)
    {
        switch (key)
        {
            case "style":
                if (value.SequenceEqual("word")) node.showType = ShowType.Word;
                else if (value.SequenceEqual("paragraph")) node.showType = ShowType.Paragraph;
                else Error(result, "style解析失败");
                break;
            case "wordcount":
                node.wordsPerSecond = Int(value, "wordcount解析失败", result);
                break;
            case "display":
                break;
            case "showtime":
                node.showTime = Float(value, "showtime解析失败", result);
                break;
            case "waittime":
                node.waitTime = Float(value, "waittime解析失败", result);
                break;
            case "insane":
                node.insane = Int(value, "insane解析失败", result);
                break;
            case "achieve":
            {
                int caret = value.IndexOf('^');
                if (caret < 0 || value[(caret + 1)..].IndexOf('^') >= 0)
                {
                    Error(result, string.Concat(line, "achieve解析失败"));
                    break;
                }
                string id = value[..caret].ToString();
                node.achievementID = id;
                result.Achievement = (id, value[(caret + 1)..].ToString());
                break;
            }
            case "save":
                if (value.SequenceEqual("1")) node.saveNode = true;
                else if (value.SequenceEqual("0")) node.saveNode = false;
                else Error(result, "save解析失败");
                break;
            case "specialnode":
                if (value.Length > 0) node.specialNode = value.ToString();
                else Error(result, "specialnode解析失败");
                break;
            case "skipwaittime":
                node.skipWaitTime = Float(value, "skipwaittime解析失败", result);
                break;
            case "skipnodeid":
                foreach (var range in value.Split('^'))
                {
                    string entry = value[range].ToString();
                    if (!IsReference(entry))
                        Error(result, $"skipnodeid {entry}: not a node GUID or @node reference");
                    result.AddSkipRef(entry);
                }
                break;
            case "savechoose":
                if (value.Length > 0) node.saveChoose = value.ToString();
                else Error(result, "savachoose解析失败");
                break;
            case "checkskip":
            {
                int caret = value.IndexOf('^');
                if (caret < 0 || value[(caret + 1)..].IndexOf('^') >= 0) Error(result, "checkskip参数不够");
                else if (!IsReference(value[..caret]) || !IsReference(value[(caret + 1)..])) Error(result, string.Concat(line, "nodeid必须为整数"));
                else result.AddCheckSkip(value[..caret].ToString(), value[(caret + 1)..].ToString());
                break;
            }
            case "end":
                if (double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var minutes)) node.endWaitTime = minutes;
                else
                {
                    node.endWaitTime = 0;
                    Error(result, "end解析失败");
                }
                break;
            case "shake":
                node.screenShake = true;
                break;
            case "bgm":
                node.bgm = Shared(value);
                break;
            case "bgmend":
                node.endBgm = Shared(value);
                break;
            case "sfx":
            {
                int caret = value.IndexOf('^');
                node.sfx = Shared(caret < 0 ? value : value[..caret]);
                if (caret < 0) node.sfxTime = 1;
                else if (value[(caret + 1)..].IndexOf('^') < 0
                         && int.TryParse(value[(caret + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out var times)) node.sfxTime = times;
                else
                {
                    node.sfxTime = 0;
                    Error(result, "sfx" + "sfx解析失败");
                }
                break;
            }
            case "crazy":
                BranchList(value, "crazy解析失败", result, crazy: true);
                break;
            case "bad":
                BranchList(value, "bad解析失败", result, crazy: false);
                break;
            default:
                Error(result, string.Concat(key, "属性解析失败"));
                break;
        }
    }

    private static void BranchList(ReadOnlySpan<char> value, string message, ParsedLabel result, bool crazy)
    {
        foreach (var range in value.Split('^'))
        {
            if (IsReference(value[range])) continue;
            Error(result, message);
            return;
        }
        var into = crazy ? result.Crazy : result.Bad;
        foreach (var range in value.Split('^')) into.Add(value[range].ToString());
    }

    private static int Int(ReadOnlySpan<char> value, string message, ParsedLabel result)
    {
        if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number)) return number;
        Error(result, message);
        return 0;
    }

    private static float Float(ReadOnlySpan<char> value, string message, ParsedLabel result)
    {
        if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var number) && float.IsFinite(number)) return number;
        Error(result, message);
        return 0;
    }

    // A chapter names a handful of roles and sounds thousands of times; its nodes share one string for each.
    [ThreadStatic] private static Dictionary<string, string>? shared;

    private static string Shared(ReadOnlySpan<char> value)
    {
        var table = shared ??= new Dictionary<string, string>(StringComparer.Ordinal);
        var lookup = table.GetAlternateLookup<ReadOnlySpan<char>>();
        if (lookup.TryGetValue(value, out var known)) return known;
        string made = value.ToString();
        if (table.Count < 1024) table.Add(made, made);
        return made;
    }

    private static void Error(ParsedLabel result, string message) => result.AddIssue(new LabelIssue(message, true));
}
