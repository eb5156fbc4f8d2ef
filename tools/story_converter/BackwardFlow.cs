namespace Tessary.Narrel.Authoring;

/// <summary>
/// The ways play may go between lines, kept backwards (for each line, the lines that lead to it), to carry what is
/// known at some lines back to every line before them until nothing changes.
/// </summary>
internal sealed class BackwardFlow
{
    private readonly Dictionary<int, List<int>> predecessors = new();

    /// <summary>Play may go from line <paramref name="from"/> to line <paramref name="to"/>.</summary>
    public void Edge(int from, int to)
    {
        if (!predecessors.TryGetValue(to, out var list)) predecessors[to] = list = new List<int>();
        list.Add(from);
    }

    /// <summary>
    /// Offers each queued line to every line leading to it, in queue order: <paramref name="takeIn"/>(predecessor,
    /// line) merges the line's value into the predecessor's and says whether that changed it, and a changed
    /// predecessor is queued in turn.
    /// </summary>
    public void Propagate(Queue<int> work, Func<int, int, bool> takeIn)
    {
        while (work.Count > 0)
        {
            int line = work.Dequeue();
            if (!predecessors.TryGetValue(line, out var from)) continue;
            foreach (var predecessor in from)
                if (takeIn(predecessor, line)) work.Enqueue(predecessor);
        }
    }
}
