using System.Globalization;

namespace Tessary.Narrel.Authoring;

/// <summary>
/// Which passage a node belongs to: the first passage whose title card reaches it without crossing a passage end
/// (a node with an end wait). Follows children and every authored jump inside the section.
/// </summary>
internal static class PassageMembership
{
    public static Dictionary<string, int> Compute(Section section, SectionData data, Func<int, string?> localIdOfGuid)
    {
        var membership = new Dictionary<string, int>(data.nodeDictionary.Count, StringComparer.Ordinal);
        for (int p = 0; p < section.passageList.Count; p++)
        {
            var start = section.passageList[p].nodeId;
            if (start != null && data.nodeDictionary.ContainsKey(start)) membership.TryAdd(start, p);
        }
        var queue = new Queue<string>();
        for (int p = 0; p < section.passageList.Count; p++)
        {
            var start = section.passageList[p].nodeId;
            if (start == null || !membership.TryGetValue(start, out var owner) || owner != p) continue;
            queue.Enqueue(start);
            while (queue.Count > 0)
            {
                var node = data.nodeDictionary[queue.Dequeue()];
                if (node.EndsPassage) continue;
                // The same successors as Successors below, walked without an enumerator per node.
                if (node.id != null && data.parentChild.TryGetValue(node.id, out var children))
                    foreach (var child in children)
                        if (child != null && data.nodeDictionary.ContainsKey(child) && membership.TryAdd(child, p)) queue.Enqueue(child);
                if (HasJumps(node))
                    foreach (var guid in JumpTargets(node))
                        if (localIdOfGuid(guid) is { } local && data.nodeDictionary.ContainsKey(local) && membership.TryAdd(local, p)) queue.Enqueue(local);
            }
        }
        return membership;
    }

    /// <summary>Ids in the same section that play can move to from a node: children and jump targets.</summary>
    public static IEnumerable<string> Successors(Node node, SectionData data, Func<int, string?> localIdOfGuid)
    {
        if (node.id != null && data.parentChild.TryGetValue(node.id, out var children))
            foreach (var child in children)
                if (child != null && data.nodeDictionary.ContainsKey(child)) yield return child;
        foreach (var guid in JumpTargets(node))
            if (localIdOfGuid(guid) is { } local && data.nodeDictionary.ContainsKey(local)) yield return local;
    }

    private static bool HasJumps(Node node) =>
        node.checkSkip.Count > 0 || node.skipNodeIdList.Count > 0 || node.crazyNodes is { Count: > 0 } || node.badNodes is { Count: > 0 };

    /// <summary>GUIDs a node can jump to besides its children: remembered-choice jumps, timeout picks, sanity branches.</summary>
    public static IEnumerable<int> JumpTargets(Node node)
    {
        foreach (var target in node.checkSkip.Values) yield return target;
        foreach (var entry in node.skipNodeIdList)
            if (int.TryParse(entry, NumberStyles.Integer, CultureInfo.InvariantCulture, out var guid)) yield return guid;
        if (node.crazyNodes != null) foreach (var guid in node.crazyNodes) yield return guid;
        if (node.badNodes != null) foreach (var guid in node.badNodes) yield return guid;
    }
}
