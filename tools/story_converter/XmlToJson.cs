using System.Globalization;
using Velmora.Engine;

namespace Tessary.Narrel.Authoring;

/// <summary>What a conversion run did: files written, problems found, characters converted.</summary>
public sealed class ConversionReport
{
    public List<StoryProblem> Problems { get; } = new();
    public List<string> FilesWritten { get; } = new();

    /// <summary>Outputs whose content did not change; they are left untouched.</summary>
    public List<string> FilesUnchanged { get; } = new();
    public int MaxCount { get; set; }
    public int SectionCount { get; set; }
    public int NodeCount { get; set; }

    /// <summary>Set when the run stopped before writing anything (unreadable or refused file, broken numbering).</summary>
    public string? StoppedBecause { get; set; }

    /// <summary>The typed fault behind <see cref="StoppedBecause"/> when a file was refused: file, line, position.</summary>
    internal GraphFileException? StoppedAt { get; set; }

    /// <summary>GUIDs this run found gone, each with the GUID a save on it resumes at.</summary>
    public SortedDictionary<int, int> Removed { get; } = new();

    /// <summary>Lines that got a GUID no earlier version used.</summary>
    public int NewGuidCount { get; set; }

    /// <summary>Graph files the run recorded GUIDs or pinned references in.</summary>
    public List<string> GraphsStamped { get; } = new();

    public int ErrorCount => Problems.Count(p => p.Severity == ProblemSeverity.Error) + (StoppedBecause == null ? 0 : 1);
    public int WarningCount => Problems.Count(p => p.Severity == ProblemSeverity.Warning);
    public bool Succeeded => ErrorCount == 0;
}

/// <summary>
/// Turns the configured authoring graphs (one per chapter, in chapter order) into the story documents: one node
/// document per section, the section list, the GUID index, the GUID record (removed lines and where their saves
/// resume) and the string tables. Graphs are read one element at a time; documents are written straight into
/// temporary files and renamed into place only when the run did not stop. A line's GUID is stable: it is recorded
/// in its graph node (the velmora.guid data element) and survives every edit of the graph.
/// </summary>
public sealed class XmlToJson
{
    public const string GraphFolder = "Assets/Data/Spreadsheet/Common/";
    public const string GraphExtension = ".graphml";
    public const string jsonPath = "Assets/Resources/Narrel/";
    public const string sectionListPath = "Assets/Resources/Narrel/sectionList.bytes";
    public const string nodeIdentifierPath = "Assets/Resources/Narrel/NodeIndentify.bytes";
    public const string redirectsPath = "Assets/Resources/Narrel/" + NodeRedirects.DocumentName + ".bytes";
    public const string DocumentExtension = ".bytes";

    /// <summary>
    /// A graph converted for the first time numbers its lines (section index + 1) * stride + position in the file;
    /// later lines take the next GUID after the highest its graph ever used. Recorded GUIDs never change.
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
    private StoryHistory history = null!;

    /// <summary>Bounds on each graph file; a file beyond them stops the run.</summary>
    public GraphLimits Limits { get; init; } = GraphLimits.Default;

    /// <summary>Languages whose string tables are kept in step (from the story config).</summary>
    public IReadOnlyList<string> Languages { get; init; } = [];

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
            // The previous documents are read while the graphs are; a broken graph is still reported first.
            StoryHistory? previous = null;
            try
            {
                Parallel.Invoke(
                    () => ReadGraphs(progress),
                    () => previous = StoryHistory.Load(root));
            }
            catch (AggregateException e)
            {
                var faults = e.Flatten().InnerExceptions;
                var first = faults.FirstOrDefault(f => f is GraphFileException { File: var file } && file.EndsWith(GraphExtension, StringComparison.Ordinal)) ?? faults[0];
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(first).Throw();
            }
            history = previous!;

            for (int s = 0; s < sectionList.sectionList.Count; s++)
            {
                var section = sectionList.sectionList[s];
                section.index = s;
                for (int p = 0; p < section.passageList.Count; p++) section.passageList[p].index = p;
            }
            AssignGuids();
            ResolveReferences();
            foreach (var build in builds) AssignPassages(build);
            var redirects = RecordRemovals();

            report.MaxCount = maxCount;
            report.SectionCount = builds.Count;
            report.NodeCount = identifyContainer.nodeIdentifyDictionary.Count;
            WriteDocuments(redirects);
        }
        catch (GraphFileException e)
        {
            Stop(e);
            return report;
        }
        if (report.StoppedBecause == null) Log.Info("Finish!!! count:{0}", maxCount);
        return report;
    }

    private void ReadGraphs(Action<int, int, string>? progress)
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

    private GraphBuild? ConvertGraph(string name)
    {
        string file = GraphFile(name);
        if (!IsSafeName(name))
        {
            Problem(ProblemSeverity.Error, "graph-name", file, null, null,
                "graph names are plain file names inside " + GraphFolder + " (no folders, no ..)");
            return null;
        }
        var graph = GraphmlReader.Read(Path.Combine(root, file), file, Limits);
        if (graph.Nodes.Count >= SectionGuidStride)
            throw new GraphFileException(file, 0, 0, $"{graph.Nodes.Count} nodes; a graph holds at most {SectionGuidStride - 1}");
        if ((long)(currentSectionID + 2) * SectionGuidStride > int.MaxValue)
            throw new GraphFileException(file, 0, 0, "too many graphs; GUIDs would overflow");

        currentPassageID = 0;
        currentNodeID = 0;
        // Tables sized once: a large chapter would otherwise regrow them through the large-object heap.
        var data = new SectionData { nodeDictionary = new(graph.Nodes.Count, StringComparer.Ordinal), parentChild = new(graph.Nodes.Count, StringComparer.Ordinal) };
        var build = new GraphBuild(name, file, new Section { path = name }, data) { Graph = graph };
        build.Nodes.Capacity = graph.Nodes.Count;
        int textCount = 0;
        foreach (var element in graph.Nodes)
        {
            if (element.Id.Length == 0)
            {
                Problem(ProblemSeverity.Error, "node-id", file, null, element.RawText, $"node element on line {element.Line} has no id; it is left out");
                continue;
            }
            var node = new Node { id = element.Id, currentSection = currentSectionID };
            if (!build.Data.nodeDictionary.TryAdd(element.Id, node))
            {
                Problem(ProblemSeverity.Error, "node-id", file, element.Id, element.RawText,
                    $"the id is used twice (again on line {element.Line}); the graph is not converted");
                return null;
            }
            var identifier = new NodeIdentifier { SectionID = currentSectionID, PassageID = currentPassageID };
            string raw = element.RawText.Trim();
            var label = LabelParser.Parse(raw, node);
            foreach (var issue in label.Issues) LabelProblem(issue, file, element.Id, raw);
            textCount += node.text?.Length ?? 0;

            ApplyFill(element, node, file, raw);
            if (string.IsNullOrEmpty(element.ShapeType)) LabelProblem(new LabelIssue("shape值获取失败", true), file, element.Id, raw);
            else if (element.ShapeType == "diamond" && !ApplyTitleCard(build, node, raw, file)) return null;

            if (label.Achievement is { } achievement)
            {
                if (!build.Section.achieveList.TryAdd(achievement.Id, achievement.Description))
                    LabelProblem(new LabelIssue(achievement.Id + "成就已添加", false), file, element.Id, raw);
            }

            identifier.NodeID = node.id;
            build.Nodes.Add(new BuiltNode(node, identifier, label, raw, element));
            currentNodeID++;
        }

        foreach (var edge in graph.Edges)
        {
            if (edge.Source == null || edge.Target == null
                || !build.Data.nodeDictionary.TryGetValue(edge.Source, out var parent) || !build.Data.nodeDictionary.TryGetValue(edge.Target, out var child))
            {
                Problem(ProblemSeverity.Error, "edge", file, edge.Source, null,
                    $"edge on line {edge.Line} from {edge.Source ?? "(none)"} to {edge.Target ?? "(none)"} does not join two nodes of this graph; it is left out");
                continue;
            }
            // The nodes' own id strings: the edge's copies are dropped with the graph's edge list.
            if (!build.Data.parentChild.TryGetValue(parent.id!, out var children))
                build.Data.parentChild[parent.id!] = children = new List<string>();
            children.Add(child.id!);
        }
        // Only the stamp key and places are needed later; the edges are in the section data now.
        build.Graph = graph with { Edges = [] };
        if (build.Section.passageList.Count == 0)
            Problem(ProblemSeverity.Error, "no-passage", file, null, null, "the graph has no title card (diamond node), so no passage can start");

        maxCount += textCount;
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
        build.Section.passageList.Add(new Passage { nodeId = node.id, title = parts[1] });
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

    private List<int> ResolveAll(IReadOnlyList<string> references, GraphBuild build, Dictionary<string, GraphBuild> byName, BuiltNode built, string key)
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
            string removed = history.Redirects.removed.TryGetValue(literal, out var to) ? $" (that line was removed; its saves resume at {to})" : "";
            Problem(ProblemSeverity.Error, "reference", build.File, built.Node.id, built.Raw, $"{key}: no node has GUID {literal}{removed}");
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
        if (target.Data.nodeDictionary.TryGetValue(body, out var node))
        {
            built.Pins[reference] = node.GUID;
            return node.GUID;
        }
        Problem(ProblemSeverity.Error, "reference", build.File, built.Node.id, built.Raw,
            $"{key}: {reference}: {target.File} has no node {body}");
        return null;
    }

    private void AssignPassages(GraphBuild build)
    {
        int section = build.Section.index;
        foreach (var built in build.Nodes)
        {
            built.Node.currentSection = section;
            built.Identifier.SectionID = section;
        }
        var index = identifyContainer.nodeIdentifyDictionary;
        var membership = PassageMembership.Compute(build.Section, build.Data,
            g => index.TryGetValue(g, out var place) && place.SectionID == section ? place.NodeID : null);
        foreach (var built in build.Nodes)
        {
            // A node no title card reaches keeps the passage it follows in the file.
            int byFileOrder = built.Node.textPosition == TextPosition.Title ? built.Identifier.PassageID : built.Identifier.PassageID - 1;
            built.Node.currentPassage = membership.TryGetValue(built.Node.id!, out var passage) ? passage : Math.Max(0, byFileOrder);
        }
    }

    /// <summary>
    /// Gives every node its GUID. A node keeps the GUID recorded in it; a GUID recorded in two nodes (a copied
    /// node) stays with the one the previous documents knew under that id and graph, the copy gets a new one. A node
    /// without a record takes the GUID the previous documents gave the same id with the same text (so graphs
    /// written before GUIDs were recorded keep theirs); every other node takes the next GUID its graph never used.
    /// </summary>
    private void AssignGuids()
    {
        bool Used(int guid) => history.Index.nodeIdentifyDictionary.ContainsKey(guid) || history.Redirects.removed.ContainsKey(guid);
        int total = builds.Sum(b => b.Nodes.Count);
        var owner = new Dictionary<int, BuiltNode>(total);
        // Most GUIDs are claimed once; only the few claimed again (copied nodes) are weighed afterwards.
        var again = new List<(int Guid, GraphBuild Build, BuiltNode Node)>();
        foreach (var build in builds)
            foreach (var built in build.Nodes)
            {
                if (built.Element.Stamp is not { } stamp)
                {
                    if (built.Element.StampText != null)
                        Problem(ProblemSeverity.Warning, "guid-record", build.File, built.Node.id, built.Raw,
                            $"the recorded GUID \"{built.Element.StampText}\" is not a GUID; the line is numbered again");
                    continue;
                }
                if (!owner.TryAdd(stamp, built))
                {
                    again.Add((stamp, build, built));
                    continue;
                }
                built.Node.GUID = stamp;
                if (history.Redirects.removed.ContainsKey(stamp))
                    Log.Info("{0}: node {1} brings back the removed line {2}", build.File, built.Node.id ?? "", stamp);
            }
        foreach (var guid in again.Select(a => a.Guid).Distinct().ToList())
        {
            var holder = owner[guid];
            var list = again.Where(a => a.Guid == guid).Select(a => (Build: a.Build, Node: a.Node))
                .Prepend((Build: builds.First(b => b.Nodes.Contains(holder)), Node: holder)).ToList();
            var previous = history.Index.nodeIdentifyDictionary.GetValueOrDefault(guid);
            string? previousGraph = history.GraphOf(guid);
            var winner = list.OrderByDescending(c => (c.Build.Name == previousGraph ? 2 : 0) + (previous?.NodeID == c.Node.Node.id ? 1 : 0)).First();
            holder.Node.GUID = 0;
            Take(winner.Node, guid);
            foreach (var (build, built) in list)
                if (built != winner.Node)
                    Problem(ProblemSeverity.Warning, "guid-copied", build.File, built.Node.id, built.Raw,
                        $"carries GUID {guid} of node {winner.Node.Node.id} in {winner.Build.File} (a copied node?); it gets a new GUID");
        }
        foreach (var build in builds)
        {
            var previousData = build.Nodes.Any(b => b.Node.GUID == 0) ? history.SectionData(build.Name) : null;
            if (previousData == null) continue;
            foreach (var built in build.Nodes)
            {
                if (built.Node.GUID != 0 || !previousData.nodeDictionary.TryGetValue(built.Node.id!, out var before)) continue;
                if (before.GUID > 1 && !owner.ContainsKey(before.GUID) && before.text == built.Node.text && before.roleName == built.Node.roleName
                    && history.GraphOf(before.GUID) == build.Name)
                    Take(built, before.GUID);
            }
            // A graph written again by a script renumbers its ids; a line whose text is unique on both sides is the same line.
            var free = previousData.nodeDictionary.Values
                .Where(n => n.GUID > 1 && !owner.ContainsKey(n.GUID) && history.GraphOf(n.GUID) == build.Name)
                .GroupBy(n => (n.roleName, n.text)).Where(g => g.Count() == 1).ToDictionary(g => g.Key, g => g.First());
            var open = build.Nodes.Where(b => b.Node.GUID == 0)
                .GroupBy(b => (b.Node.roleName, b.Node.text)).Where(g => g.Count() == 1).Select(g => g.First());
            foreach (var built in open)
                if (free.TryGetValue((built.Node.roleName, built.Node.text), out var before)) Take(built, before.GUID);
        }
        for (int s = 0; s < builds.Count; s++)
        {
            var build = builds[s];
            if (build.Nodes.All(b => b.Node.GUID != 0)) continue;
            long last = (long)(s + 1) * SectionGuidStride - 1;
            foreach (var built in build.Nodes)
                if (built.Node.GUID != 0) last = Math.Max(last, built.Node.GUID);
            foreach (var (guid, place) in history.Index.nodeIdentifyDictionary)
                if (history.GraphOf(guid) == build.Name) last = Math.Max(last, guid);
            foreach (var built in build.Nodes)
            {
                if (built.Node.GUID != 0) continue;
                do last++;
                while (Used((int)Math.Min(last, int.MaxValue)) || owner.ContainsKey((int)Math.Min(last, int.MaxValue)));
                if (last > int.MaxValue) throw new GraphFileException(build.File, 0, 0, "GUIDs would overflow");
                Take(built, (int)last);
                report.NewGuidCount++;
            }
        }

        identifyContainer.nodeIdentifyDictionary.EnsureCapacity(total);
        foreach (var build in builds)
        {
            foreach (var built in build.Nodes)
            {
                built.Identifier.NodeGUID = built.Node.GUID;
                identifyContainer.nodeIdentifyDictionary.Add(built.Node.GUID, built.Identifier);
            }
            foreach (var passage in build.Section.passageList)
                passage.nodeGUID = build.Data.nodeDictionary[passage.nodeId!].GUID;
        }

        void Take(BuiltNode built, int guid)
        {
            built.Node.GUID = guid;
            owner[guid] = built;
        }
    }

    /// <summary>
    /// Lines of the converted graphs that the previous documents had and that are gone now get a redirect; earlier
    /// redirects that pointed at them follow on, so every redirect names a line that exists. A line that came back
    /// loses its redirect.
    /// </summary>
    private NodeRedirects RecordRemovals()
    {
        var live = identifyContainer.nodeIdentifyDictionary;
        var converted = builds.Select(b => b.Name).ToHashSet(StringComparer.Ordinal);
        var redirects = new NodeRedirects();
        foreach (var (from, to) in history.Redirects.removed)
            if (!live.ContainsKey(from)) redirects.removed[from] = to;

        foreach (var (guid, _) in history.Index.nodeIdentifyDictionary)
        {
            if (live.ContainsKey(guid) || history.GraphOf(guid) is not { } graph || !converted.Contains(graph)) continue;
            var build = builds.First(b => b.Name == graph);
            int fallback = build.Section.passageList.Count > 0 ? build.Section.passageList[0].nodeGUID
                : sectionList.sectionList.SelectMany(s => s.passageList).Select(p => p.nodeGUID).FirstOrDefault();
            int target = history.RedirectOf(guid, live.ContainsKey, fallback);
            redirects.removed[guid] = target;
            report.Removed[guid] = target;
        }
        // Targets that are gone themselves follow their own redirect (a removed line never names another removed one).
        foreach (var from in redirects.removed.Keys.ToList())
        {
            int to = redirects.removed[from];
            for (int hops = 0; !live.ContainsKey(to) && redirects.removed.TryGetValue(to, out var next) && hops < redirects.removed.Count; hops++) to = next;
            redirects.removed[from] = to;
            if (report.Removed.ContainsKey(from)) report.Removed[from] = to;
        }
        return redirects;
    }

    private void WriteDocuments(NodeRedirects redirects)
    {
        using var files = new OutputFiles(root);
        try
        {
            // The documents are independent of each other: each is written on its own thread.
            var documents = builds.Select(b => (jsonPath + b.Name + DocumentExtension, (Action<DocumentJsonWriter>)(json => StoryJsonWriter.Write(json, b.Data))))
                .Append((sectionListPath, json => StoryJsonWriter.Write(json, sectionList)))
                .Append((nodeIdentifierPath, json => StoryJsonWriter.Write(json, identifyContainer)))
                .ToList();
            foreach (var (path, _) in documents) files.Reserve(path);
            try
            {
                Parallel.ForEach(documents, document => files.WriteDocument(document.Item1, document.Item2));
            }
            catch (AggregateException e)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.Flatten().InnerExceptions[0]).Throw();
            }
            files.WriteJson(redirectsPath, redirects.Write);
            WriteStringTables(files);
            StampGraphs(files);
            report.FilesWritten.AddRange(files.Commit());
            report.FilesUnchanged.AddRange(files.Unchanged);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Stop($"cannot write the documents: {e.Message}");
        }
    }

    private void WriteStringTables(OutputFiles files)
    {
        if (Languages.Count == 0) return;
        var texts = StringTable.StoryTexts(builds.Select(b => (b.Section, b.Data)));
        foreach (var code in Languages)
        {
            if (!StringTable.IsSafeCode(code))
            {
                Problem(ProblemSeverity.Error, "language", StoryConfig.FileName, null, null, $"\"{code}\" is not a language code (letters, digits and -)");
                continue;
            }
            var table = StringTable.Load(root, code, out var fault) ?? throw new GraphFileException(StringTable.PathOf(code), 0, 0, fault!);
            table.Update(texts);
            files.WriteJson(StringTable.PathOf(code), table.WriteTable);
            files.WriteJson(StringTable.GamePathOf(code), table.WriteGameTable);
        }
    }

    // GUIDs and resolved "@id" references go back into the graphs, so the next run and the next editor save keep them.
    private void StampGraphs(OutputFiles files)
    {
        foreach (var build in builds)
        {
            var stamps = build.Nodes
                .Where(b => b.Element.Stamp != b.Node.GUID || b.HasPins)
                .Select(b => new NodeStamp(b.Element, b.Node.GUID, b.Pins))
                .ToList();
            if (stamps.Count == 0) continue;
            string path = Path.Combine(root, build.File);
            var bytes = File.ReadAllBytes(path);
            bool bom = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF;
            string text;
            try
            {
                text = new System.Text.UTF8Encoding(false, true).GetString(bytes, bom ? 3 : 0, bytes.Length - (bom ? 3 : 0));
            }
            catch (System.Text.DecoderFallbackException)
            {
                Problem(ProblemSeverity.Error, "guid-record", build.File, null, null, "the file is not UTF-8, so the GUIDs cannot be recorded in it; save it as UTF-8");
                continue;
            }
            var changed = GraphStamper.Apply(text, build.File, build.Graph, stamps, out var notes);
            foreach (var note in notes) Problem(ProblemSeverity.Warning, "reference-pin", build.File, null, null, note);
            if (changed == null) continue;
            var encoded = new System.Text.UTF8Encoding(bom).GetPreamble().Concat(new System.Text.UTF8Encoding(false).GetBytes(changed)).ToArray();
            files.Write(build.File, stream => stream.Write(encoded));
            report.GraphsStamped.Add(build.File);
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

    private void Stop(GraphFileException fault)
    {
        Stop(fault.Message);
        report.StoppedAt = fault;
    }

    private sealed record BuiltNode(Node Node, NodeIdentifier Identifier, ParsedLabel Label, string Raw, GraphNode Element)
    {
        private Dictionary<string, int>? pins;

        /// <summary>"@id" references of the label and the GUIDs they resolved to, to be written into the graph.</summary>
        public Dictionary<string, int> Pins => pins ??= new(StringComparer.Ordinal);

        public bool HasPins => pins is { Count: > 0 };
    }

    private sealed record GraphBuild(string Name, string File, Section Section, SectionData Data)
    {
        public List<BuiltNode> Nodes { get; } = new();
        public GraphDocument Graph { get; set; } = null!;
    }
}
