/*
 * Builds the list of fuzz targets once; Find matches a name exactly, case included, and returns
 * null when no target has it.
 */
using Velmora.Fuzz.Targets;

namespace Velmora.Fuzz;

public static class FuzzTargets
{
    public static IReadOnlyList<FuzzTarget> All { get; } =
    [
        ProtocolTarget.Create(), CodecTarget.Create(), StoryTarget.Create(), SaveTarget.Create(),
        GraphmlTarget.Create(), BsonTarget.Create(), CloudTarget.Create(),
    ];

    public static FuzzTarget? Find(string name) => All.FirstOrDefault(t => string.Equals(t.Name, name, StringComparison.Ordinal));
}
