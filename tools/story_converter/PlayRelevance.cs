namespace Tessary.Narrel.Authoring;

/// <summary>
/// For every line, whether a part of the player's record can still decide anything once play stands on it: the
/// return point until a dead end might use it, the sanity until a crazy/bad test might read it. Both stop mattering
/// where the rules set them again before any such use (a save point, a passage end). Computed over every way play
/// may take from a line (its children or answers and every authored jump), so "does not matter" is safe to rely on.
/// </summary>
internal static class PlayRelevance
{
    // Stands for the game-over box's resume: the return point or a passage start, whichever it was.
    private const int Resume = 0;

    /// <summary>The return point matters on a line from which a dead end is reachable without passing a save point or a passage end.</summary>
    public static Dictionary<int, bool> ReturnPoint(LintContext context) =>
        Solve(context, blocks: n => n.saveNode || n.EndsPassage, decides: (n, children) => children.Count == 0 && !n.EndsPassage, resumes: false);

    /// <summary>
    /// Sanity matters on a line from which a crazy/bad test is reachable before a passage end resets it. A game over
    /// keeps it into the resumed play, so a dead end leads on to every save point and passage start. Without a band
    /// for every section a passage start may keep the sanity too, so then it always matters.
    /// </summary>
    public static Dictionary<int, bool> Sanity(LintContext context, bool everySectionHasBand) =>
        everySectionHasBand
            ? Solve(context, blocks: n => n.EndsPassage, decides: (n, _) => n.crazyNodes is { Count: > 0 } || n.badNodes is { Count: > 0 }, resumes: true)
            : new Dictionary<int, bool>();

    private static Dictionary<int, bool> Solve(LintContext context, Func<Node, bool> blocks, Func<Node, List<Node>, bool> decides, bool resumes)
    {
        var flow = new BackwardFlow();
        var result = new Dictionary<int, bool>();
        var work = new Queue<int>();

        foreach (var (s, node) in context.AllNodes())
        {
            var children = context.Children(s, node);
            result[node.GUID] = false;
            if (blocks(node)) continue;
            if (decides(node, children))
            {
                result[node.GUID] = true;
                work.Enqueue(node.GUID);
            }
            foreach (var target in PassageMembership.JumpTargets(node)) flow.Edge(node.GUID, target);
            if (children.Count > 0)
            {
                if (children[0].textPosition == TextPosition.Right) foreach (var answer in children) flow.Edge(node.GUID, answer.GUID);
                else flow.Edge(node.GUID, children[0].GUID);
            }
            else if (resumes && !node.EndsPassage)
            {
                flow.Edge(node.GUID, Resume);
            }
            if (resumes && node.saveNode) flow.Edge(Resume, node.GUID);
        }
        if (resumes)
        {
            result[Resume] = false;
            foreach (var section in context.Story.SectionList)
                foreach (var passage in section.passageList)
                    flow.Edge(Resume, passage.nodeGUID);
        }

        flow.Propagate(work, (predecessor, _) =>
        {
            if (result[predecessor]) return false;
            result[predecessor] = true;
            return true;
        });
        result.Remove(Resume);
        return result;
    }
}
