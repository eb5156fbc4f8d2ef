using System.Globalization;
using Velmora.Engine;

namespace Tessary.Narrel.Authoring;

/// <summary>What a conversion run did: files written, problems found, characters converted.</summary>
public sealed class ConversionReport
{
    public List<StoryProblem> Problems { get; } = new();
    public List<string> FilesWritten { get; } = new();
    public int MaxCount { get; set; }
    public int SectionCount { get; set; }
    public int NodeCount { get; set; }

    /// <summary>Set when the run stopped before writing anything (unreadable or refused file, broken numbering).</summary>
    public string? StoppedBecause { get; set; }

    public int ErrorCount => Problems.Count(p => p.Severity == ProblemSeverity.Error) + (StoppedBecause == null ? 0 : 1);
    public int WarningCount => Problems.Count(p => p.Severity == ProblemSeverity.Warning);
    public bool Succeeded => ErrorCount == 0;
}

/// <summary>
/// Turns the configured authoring graphs (one per chapter, in chapter order) into the story documents: one node
/// document per section, the section list and the GUID index. Everything is built in memory first and written only
/// when the run did not stop, each file replaced atomically; the graph files themselves are never written.
/// </summary>
public sealed class XmlToJson
{
    public const string GraphFolder = "Assets/Data/Spreadsheet/Common/";
    public const string GraphExtension = ".graphml";
    public const string jsonPath = "Assets/Resources/Narrel/";
    public const string sectionListPath = "Assets/Resources/Narrel/sectionList.bytes";
    public const string nodeIdentifierPath = "Assets/Resources/Narrel/NodeIndentify.bytes";
    public const string DocumentExtension = ".bytes";

    /// <summary>
    /// GUID = (section index + 1) * stride + position of the node in its graph file. Unique over all sections, never
    /// 0 or 1, and unchanged when an unchanged graph is converted again.
    /// </summary>
    public const int SectionGuidStride = 1_000_000;

    public const string FillCenter = "#FFCC00";
    public const string FillLeft = "#00FFFF";
    public const string FillRight = "#00FF00";

    private readonly string root;
    public List<string> xmlsPath;
    public SectionList sectionList = new();
    public NodeIdentifyContainer identifyContainer = new();
    public int maxCount;
    private int currentSectionID;
    private int currentPassageID;
    private int currentNodeID;

    private readonly List<GraphBuild> builds = new();
    private ConversionReport report = new();

    /// <param name="root">The authoring root (the game's content folder); graph and document paths are relative to it.</param>
    /// <param name="graphNames">Graph names in chapter order, without folder or extension.</param>
    public XmlToJson(string root, IEnumerable<string> graphNames)
    {
        this.root = root;
        xmlsPath = graphNames.ToList();
    }

    public static string FormatNodeGUID(int sectionId, int passageId, int nodeID) =>
        string.Format(CultureInfo.InvariantCulture, "S{0}P{1}N{2}", sectionId, passageId, nodeID);

    public static string GraphFile(string name) => GraphFolder + name + GraphExtension;

    /// <summary>Converts every graph; <paramref name="progress"/> hears (graphs done, total, graph being read).</summary>
    public ConversionReport Run(Action<int, int, string>? progress = null)
    {
        report = new ConversionReport();
        sectionList = new SectionList();
        identifyContainer = new NodeIdentifyContainer();
        builds.Clear();
        maxCount = 0;
        currentSectionID = 0;
        try
        {
            for (int i = 0; i < xmlsPath.Count; i++)
            {
                progress?.Invoke(i, xmlsPath.Count, xmlsPath[i]);
                var build = ConvertGraph(xmlsPath[i]);
                if (build != null)
                {
                    builds.Add(build);
                    sectionList.sectionList.Add(build.Section);
                    currentSectionID++;
                }
            }
            progress?.Invoke(xmlsPath.Count, xmlsPath.Count, "");
        }
        catch (GraphFileException e)
        {
            Stop(e.Message);
            return report;
        }

        for (int s = 0; s < sectionList.sectionList.Count; s++)
        {
            var section = sectionList.sectionList[s];
            section.index = s;
            for (int p = 0; p < section.passageList.Count; p++) section.passageList[p].index = p;
        }
        ResolveReferences();
        foreach (var build in builds) AssignPassages(build);

        report.MaxCount = maxCount;
        report.SectionCount = builds.Count;
        report.NodeCount = identifyContainer.nodeIdentifyDictionary.Count;
        WriteDocuments();
        if (report.StoppedBecause == null) Log.Info("Finish!!! count:{0}", maxCount);
        return report;
    }

    private GraphBuild? ConvertGraph(string name)
    {
        string file = GraphFile(name);
        if (!IsSafeName(name))
        {
            Problem(ProblemSeverity.Error, "graph-name", file, null, null,
                "graph names are plain file names inside " + GraphFolder + " (no folders, no ..)");
            return null;
        }
        var graph = GraphmlReader.Read(Path.Combine(root, file), file);
        if (graph.Nodes.Count >= SectionGuidStride)
            throw new GraphFileException($"{file}: {graph.Nodes.Count} nodes; a graph holds at most {SectionGuidStride - 1}");
        if ((long)(currentSectionID + 2) * SectionGuidStride > int.MaxValue)
            throw new GraphFileException($"{file}: too many graphs; GUIDs would overflow");

        currentPassageID = 0;
        currentNodeID = 0;
        var build = new GraphBuild(name, file, new Section { path = name }, new SectionData());
        int textCount = 0;
        foreach (var element in graph.Nodes)
        {
            if (element.Id.Length == 0)
            {
                Problem(ProblemSeverity.Error, "node-id", file, null, element.RawText, $"node element on line {element.Line} has no id; it is left out");
                continue;
            }
            if (build.Data.nodeDictionary.ContainsKey(element.Id))
            {
                Problem(ProblemSeverity.Error, "node-id", file, element.Id, element.RawText,
                    $"the id is used twice (again on line {element.Line}); the graph is not converted");
                return null;
            }
            var identifier = new NodeIdentifier { SectionID = currentSectionID, PassageID = currentPassageID };
            var node = new Node
            {
                id = element.Id,
                GUID = (currentSectionID + 1) * SectionGuidStride + currentNodeID,
                currentSection = currentSectionID,
            };
            string raw = element.RawText.Trim();
            var label = LabelParser.Parse(raw, node);
            foreach (var issue in label.Issues) LabelProblem(issue, file, element.Id, raw);
            textCount += label.TextLength;

            ApplyFill(element, node, file, raw);
            if (string.IsNullOrEmpty(element.ShapeType)) LabelProblem(new LabelIssue("shape值获取失败", true), file, element.Id, raw);
            else if (element.ShapeType == "diamond" && !ApplyTitleCard(build, node, raw, file)) return null;

            if (label.Achievement is { } achievement)
            {
                if (!build.Section.achieveList.TryAdd(achievement.Id, achievement.Description))
                    LabelProblem(new LabelIssue(achievement.Id + "成就已添加", false), file, element.Id, raw);
            }

            identifier.NodeGUID = node.GUID;
            identifier.NodeID = node.id;
            build.Nodes.Add(new BuiltNode(node, identifier, label, raw));
            build.Data.nodeDictionary.Add(element.Id, node);
            currentNodeID++;
        }

        foreach (var edge in graph.Edges)
        {
            if (edge.Source == null || edge.Target == null
                || !build.Data.nodeDictionary.ContainsKey(edge.Source) || !build.Data.nodeDictionary.ContainsKey(edge.Target))
            {
                Problem(ProblemSeverity.Error, "edge", file, edge.Source, null,
                    $"edge on line {edge.Line} from {edge.Source ?? "(none)"} to {edge.Target ?? "(none)"} does not join two nodes of this graph; it is left out");
                continue;
            }
            if (!build.Data.parentChild.TryGetValue(edge.Source, out var children))
                build.Data.parentChild[edge.Source] = children = new List<string>();
            children.Add(edge.Target);
        }
        if (build.Section.passageList.Count == 0)
            Problem(ProblemSeverity.Error, "no-passage", file, null, null, "the graph has no title card (diamond node), so no passage can start");

        maxCount += textCount;
        foreach (var built in build.Nodes)
            identifyContainer.nodeIdentifyDictionary.Add(built.Node.GUID, built.Identifier);
        return build;
    }

    private void ApplyFill(GraphNode element, Node node, string file, string raw)
    {
        if (string.IsNullOrEmpty(element.FillColor))
        {
            LabelProblem(new LabelIssue("color值获取失败", true), file, element.Id, raw);
            return;
        }
        // Colours are hex; editors differ in letter case.
        if (string.Equals(element.FillColor, FillCenter, StringComparison.OrdinalIgnoreCase)) node.textPosition = TextPosition.Center;
        else if (string.Equals(element.FillColor, FillLeft, StringComparison.OrdinalIgnoreCase)) node.textPosition = TextPosition.Left;
        else if (string.Equals(element.FillColor, FillRight, StringComparison.OrdinalIgnoreCase)) node.textPosition = TextPosition.Right;
    }

    private bool ApplyTitleCard(GraphBuild build, Node node, string raw, string file)
    {
        node.waitTime = 0;
        node.textPosition = TextPosition.Title;
        var parts = raw.Split('#')[0].Split('_');
        if (parts.Length != 2)
        {
            string message = parts[0] + " 缺少下划线_";
            Log.Error("{0}", message);
            report.Problems.Add(new StoryProblem(ProblemSeverity.Error, "title-card", file, node.id, raw,
                message + " (a title card is \"Chapter_Passage\"); the graph is not converted"));
            return false;
        }
        build.Section.title = parts[0];
        build.Section.passageList.Add(new Passage { nodeId = node.id, nodeGUID = node.GUID, title = parts[1] });
        currentPassageID++;
        Log.Info("{0} {1}   |  文件名:{2}", parts[0], parts[1], build.Name);
        return true;
    }

    // References in labels are GUIDs or @node ids; they resolve once every graph is numbered.
    private void ResolveReferences()
    {
        var byName = builds.ToDictionary(b => b.Name, StringComparer.Ordinal);
        foreach (var build in builds)
        {
            foreach (var built in build.Nodes)
            {
                var node = built.Node;
                var label = built.Label;
                foreach (var reference in label.SkipRefs)
                    if (Resolve(reference, build, byName, built, "skipnodeid") is { } guid)
                        node.skipNodeIdList.Add(guid.ToString(CultureInfo.InvariantCulture));
                foreach (var (keyRef, valueRef) in label.CheckSkipPairs)
                {
                    var key = Resolve(keyRef, build, byName, built, "checkskip");
                    var value = Resolve(valueRef, build, byName, built, "checkskip");
                    if (key == null || value == null) continue;
                    if (!node.checkSkip.TryAdd(key.Value, value.Value))
                        Problem(ProblemSeverity.Error, "checkskip", build.File, node.id, built.Raw,
                            $"checkskip tests {keyRef} twice; only the first pair is kept");
                }
                if (label.CrazyRefs.Count > 0)
                    node.crazyNodes = ResolveAll(label.CrazyRefs, build, byName, built, "crazy");
                if (label.BadRefs.Count > 0)
                    node.badNodes = ResolveAll(label.BadRefs, build, byName, built, "bad");
            }
        }
    }

    private List<int> ResolveAll(List<string> references, GraphBuild build, Dictionary<string, GraphBuild> byName, BuiltNode built, string key)
    {
        var list = new List<int>();
        foreach (var reference in references)
            if (Resolve(reference, build, byName, built, key) is { } guid) list.Add(guid);
        return list;
    }

    private int? Resolve(string reference, GraphBuild build, Dictionary<string, GraphBuild> byName, BuiltNode built, string key)
    {
        if (int.TryParse(reference, NumberStyles.Integer, CultureInfo.InvariantCulture, out var literal))
        {
            if (identifyContainer.nodeIdentifyDictionary.ContainsKey(literal)) return literal;
            Problem(ProblemSeverity.Error, "reference", build.File, built.Node.id, built.Raw, $"{key}: no node has GUID {literal}");
            return null;
        }
        if (reference.Length < 2 || reference[0] != LabelParser.ReferencePrefix) return null;
        string body = reference[1..];
        var target = build;
        int colon = body.IndexOf(':', StringComparison.Ordinal);
        if (colon >= 0)
        {
            if (!byName.TryGetValue(body[..colon], out var other))
            {
                Problem(ProblemSeverity.Error, "reference", build.File, built.Node.id, built.Raw,
                    $"{key}: {reference} names graph {body[..colon]}, which is not converted in this run");
                return null;
            }
            target = other;
            body = body[(colon + 1)..];
        }
        if (target.Data.nodeDictionary.TryGetValue(body, out var node)) return node.GUID;
        Problem(ProblemSeverity.Error, "reference", build.File, built.Node.id, built.Raw,
            $"{key}: {reference}: {target.File} has no node {body}");
        return null;
    }

    private void AssignPassages(GraphBuild build)
    {
        int section = build.Section.index;
        var localIds = new Dictionary<int, string>();
        foreach (var built in build.Nodes)
        {
            built.Node.currentSection = section;
            built.Identifier.SectionID = section;
            localIds[built.Node.GUID] = built.Node.id!;
        }
        var membership = PassageMembership.Compute(build.Section, build.Data, g => localIds.GetValueOrDefault(g));
        foreach (var built in build.Nodes)
        {
            // A node no title card reaches keeps the passage it follows in the file.
            int byFileOrder = built.Node.textPosition == TextPosition.Title ? built.Identifier.PassageID : built.Identifier.PassageID - 1;
            built.Node.currentPassage = membership.TryGetValue(built.Node.id!, out var passage) ? passage : Math.Max(0, byFileOrder);
        }
    }

    private void WriteDocuments()
    {
        var documents = new List<(string Path, byte[] Bytes)>();
        foreach (var build in builds)
            documents.Add((jsonPath + build.Name + DocumentExtension, StoryDocuments.Serialize(build.Data)));
        documents.Add((sectionListPath, StoryDocuments.Serialize(sectionList)));
        documents.Add((nodeIdentifierPath, StoryDocuments.Serialize(identifyContainer)));
        foreach (var (path, bytes) in documents)
        {
            try
            {
                string full = Path.GetFullPath(Path.Combine(root, path));
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                DurableFile.Replace(full, bytes);
                report.FilesWritten.Add(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Stop($"{path}: cannot be written: {e.Message}");
                return;
            }
        }
    }

    private static bool IsSafeName(string name) =>
        name.Length > 0 && !name.Contains("..", StringComparison.Ordinal) && !Path.IsPathRooted(name)
        && name.IndexOfAny(['/', '\\', ':']) < 0 && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;

    private void LabelProblem(LabelIssue issue, string file, string nodeId, string raw)
    {
        if (issue.IsError) Log.Error("{0}", issue.Message);
        else Log.Warning("{0}", issue.Message);
        report.Problems.Add(new StoryProblem(issue.IsError ? ProblemSeverity.Error : ProblemSeverity.Warning, "label", file, nodeId, raw, issue.Message));
    }

    private void Problem(ProblemSeverity severity, string rule, string file, string? nodeId, string? label, string message)
    {
        if (severity == ProblemSeverity.Error) Log.Error("{0}: {1}", file, message);
        else Log.Warning("{0}: {1}", file, message);
        report.Problems.Add(new StoryProblem(severity, rule, file, nodeId, label, message));
    }

    private void Stop(string reason)
    {
        Log.Error("{0}", reason);
        report.StoppedBecause = reason;
    }

    private sealed record BuiltNode(Node Node, NodeIdentifier Identifier, ParsedLabel Label, string Raw);

    private sealed record GraphBuild(string Name, string File, Section Section, SectionData Data)
    {
        public List<BuiltNode> Nodes { get; } = new();
    }
}
