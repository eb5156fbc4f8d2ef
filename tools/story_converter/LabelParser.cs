using System.Globalization;

namespace Tessary.Narrel.Authoring;

/// <summary>A problem found in one label: the message, and whether it is an error (the run then fails).</summary>
internal readonly record struct LabelIssue(string Message, bool IsError);

/// <summary>
/// What a label sets beyond plain node fields: the achievement to add to the section, and node references that can
/// only be resolved once every graph has been read (GUIDs or @node references).
/// </summary>
internal sealed class ParsedLabel
{
    public string FirstSegment = "";
    public int TextLength;
    public (string Id, string Description)? Achievement;
    public readonly List<string> SkipRefs = new();
    public readonly List<(string Key, string Value)> CheckSkipPairs = new();
    public readonly List<string> CrazyRefs = new();
    public readonly List<string> BadRefs = new();
    public readonly List<LabelIssue> Issues = new();
}

/// <summary>
/// The label grammar: "line#key==value#key==value...". The line is "role^text" or "text" with every "_" removed;
/// each setting writes one node field. Refused values are reported and parsing goes on; a segment without "=="
/// ends the label.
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

    public static ParsedLabel Parse(string raw, Node node)
    {
        var result = new ParsedLabel();
        var segments = raw.Split('#');
        result.FirstSegment = segments[0];
        ParseLine(segments[0], node, result, raw);

        for (int i = 1; i < segments.Length; i++)
        {
            string segment = segments[i];
            int split = segment.IndexOf("==", StringComparison.OrdinalIgnoreCase);
            if (split < 0)
            {
                Error(result, raw + "缺少==");
                break;
            }
            ApplySetting(segment[..split], segment[(split + 2)..], node, result);
        }
        return result;
    }

    /// <summary>Whether a reference is a plain GUID or a syntactically valid @node reference.</summary>
    public static bool IsReference(string value) =>
        int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)
        || (value.Length > 1 && value[0] == ReferencePrefix && !value.EndsWith(':'));

    private static void ParseLine(string segment, Node node, ParsedLabel result, string raw)
    {
        var parts = segment.Replace("_", "", StringComparison.Ordinal).Split('^');
        if (parts.Length == 2)
        {
            node.roleName = parts[0];
            node.text = parts[1];
        }
        else if (parts.Length == 1)
        {
            node.text = parts[0];
        }
        else
        {
            Error(result, raw + ": the line has more than one ^, so role and text are left empty");
        }
        result.TextLength = node.text?.Length ?? 0;
    }

    private static void ApplySetting(string key, string value, Node node, ParsedLabel result)
    {
        switch (key)
        {
            case "style":
                if (value == "word") node.showType = ShowType.Word;
                else if (value == "paragraph") node.showType = ShowType.Paragraph;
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
                var parts = value.Split('^');
                if (parts.Length != 2)
                {
                    Error(result, result.FirstSegment + "achieve解析失败");
                    break;
                }
                node.achievementID = parts[0];
                result.Achievement = (parts[0], parts[1]);
                break;
            }
            case "save":
                if (value == "1") node.saveNode = true;
                else if (value == "0") node.saveNode = false;
                else Error(result, "save解析失败");
                break;
            case "specialnode":
                if (value.Length > 0) node.specialNode = value;
                else Error(result, "specialnode解析失败");
                break;
            case "skipwaittime":
                node.skipWaitTime = Float(value, "skipwaittime解析失败", result);
                break;
            case "skipnodeid":
                foreach (var entry in value.Split('^'))
                {
                    if (!IsReference(entry))
                        Error(result, $"skipnodeid {entry}: not a node GUID or @node reference");
                    result.SkipRefs.Add(entry);
                }
                break;
            case "savechoose":
                if (value.Length > 0) node.saveChoose = value;
                else Error(result, "savachoose解析失败");
                break;
            case "checkskip":
            {
                var parts = value.Split('^');
                if (parts.Length != 2) Error(result, "checkskip参数不够");
                else if (!IsReference(parts[0]) || !IsReference(parts[1])) Error(result, result.FirstSegment + "nodeid必须为整数");
                else result.CheckSkipPairs.Add((parts[0], parts[1]));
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
                node.bgm = value;
                break;
            case "bgmend":
                node.endBgm = value;
                break;
            case "sfx":
            {
                var parts = value.Split('^');
                node.sfx = parts[0];
                if (parts.Length == 1) node.sfxTime = 1;
                else if (parts.Length == 2 && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var times)) node.sfxTime = times;
                else
                {
                    node.sfxTime = 0;
                    Error(result, "sfx" + "sfx解析失败");
                }
                break;
            }
            case "crazy":
                BranchList(value, "crazy解析失败", result.CrazyRefs, result);
                break;
            case "bad":
                BranchList(value, "bad解析失败", result.BadRefs, result);
                break;
            default:
                Error(result, key + "属性解析失败");
                break;
        }
    }

    private static void BranchList(string value, string message, List<string> into, ParsedLabel result)
    {
        var entries = value.Split('^');
        if (entries.Any(e => !IsReference(e)))
        {
            Error(result, message);
            return;
        }
        into.AddRange(entries);
    }

    private static int Int(string value, string message, ParsedLabel result)
    {
        if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number)) return number;
        Error(result, message);
        return 0;
    }

    private static float Float(string value, string message, ParsedLabel result)
    {
        if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var number) && float.IsFinite(number)) return number;
        Error(result, message);
        return 0;
    }

    private static void Error(ParsedLabel result, string message) => result.Issues.Add(new LabelIssue(message, true));
}
