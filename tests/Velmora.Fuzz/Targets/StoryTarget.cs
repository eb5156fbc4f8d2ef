/*
 * Parses each input as one of three story document types and checks what the reader promises about
 * its answer. Run picks the type from the first byte, CheckFault demands a reason for each
 * refusal, and CheckSection examines the nodes of an accepted section. A broken promise is thrown
 * as FuzzContractException, which Run does not catch. Seeds are the shipped documents, with a
 * shortened copy of each chapter.
 */
using Tessary.Narrel;

namespace Velmora.Fuzz.Targets;

/// <summary>
/// The story document reader: the first byte picks a section, the node index or the section list; the rest is the
/// document. A bad document must come back as null with a fault; an accepted section must hold only finite
/// times and known enumeration values.
/// </summary>
public static class StoryTarget
{
    public static FuzzTarget Create() => new("story", "story documents (sections, node index, section list)", () => Seeds.Value, Run,
    [
        "NaN"u8.ToArray(), "\"NaN\""u8.ToArray(), "\"Infinity\""u8.ToArray(), "\"-Infinity\""u8.ToArray(), "1e400"u8.ToArray(),
        "3.5e38"u8.ToArray(), "\"textPosition\":9,"u8.ToArray(), "\"showType\":\"5\","u8.ToArray(), "\"showType\":\"Word, Paragraph\","u8.ToArray(),
        "\"waitTime\":\"1e39\","u8.ToArray(), "null"u8.ToArray(), "{}"u8.ToArray(), "[]"u8.ToArray(), "\"\\u0000\""u8.ToArray(),
        "/* c */"u8.ToArray(), "\"nodeDictionary\":"u8.ToArray(), "\"2147483648\":"u8.ToArray(),
    ]);

    private static readonly Lazy<IReadOnlyList<byte[]>> Seeds = new(() =>
    {
        string folder = Path.Combine(Repository.Content, "Assets", "Resources", "Narrel");
        var seeds = new List<byte[]>();
        // The file system promises no order, so sorting by ordinal keeps the seed list the same on
        // each machine.
        foreach (var file in Directory.GetFiles(folder, "*.bytes").Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileNameWithoutExtension(file);
            // The kind is taken from the file name and must match the switch in Run. The name of
            // the node index is compared exactly as spelled here; any other name that does not
            // start with Chapter counts as a section list.
            byte kind = name.StartsWith("Chapter", StringComparison.Ordinal) ? (byte)0 : name == "NodeIndentify" ? (byte)1 : (byte)2;
            var bytes = File.ReadAllBytes(file);
            seeds.Add([kind, .. bytes]);
            // Excerpt needs a parsed section, so the chapter files in the content folder have to
            // be readable by the parser under test.
            if (kind == 0) seeds.Add([kind, .. Excerpt(StoryDocuments.Parse<SectionData>(bytes, out _)!)]);
        }
        return seeds;
    });

    /// <summary>A section with only its first nodes (and their links): small enough to mutate and read fast.</summary>
    private static byte[] Excerpt(SectionData data)
    {
        var nodes = data.nodeDictionary.Take(8).ToDictionary(p => p.Key, p => p.Value);
        // Links are kept only if their key is among the kept nodes. Their values are taken over
        // unfiltered.
        var links = data.parentChild.Where(p => nodes.ContainsKey(p.Key)).ToDictionary(p => p.Key, p => p.Value);
        return StoryDocuments.Serialize(new SectionData { nodeDictionary = nodes, parentChild = links });
    }

    private static bool Run(byte[] input)
    {
        if (input.Length == 0) return false;
        var body = input.AsSpan(1).ToArray();
        string? fault;
        // A first byte of 5 gives 5 % 3 = 2, which is the section list.
        switch (input[0] % 3)
        {
            case 0:
            {
                var data = StoryDocuments.Parse<SectionData>(body, out fault);
                // Comes before the null test, so a refusal is checked for its fault before Run
                // returns false.
                CheckFault(data, fault);
                if (data != null) CheckSection(data);
                return data != null;
            }
            case 1:
            {
                var index = StoryDocuments.Parse<NodeIdentifyContainer>(body, out fault);
                CheckFault(index, fault);
                return index != null;
            }
            default:
            {
                var list = StoryDocuments.Parse<SectionList>(body, out fault);
                CheckFault(list, fault);
                return list != null;
            }
        }
    }

    /// <summary>
    /// Only a null document with an empty fault breaks the rule; a fault next to an accepted
    /// document is let through.
    /// </summary>
    private static void CheckFault(object? document, string? fault)
    {
        if (document == null && string.IsNullOrEmpty(fault)) throw new FuzzContractException("refused without a fault");
    }

    private static void CheckSection(SectionData data)
    {
        foreach (var (id, node) in data.nodeDictionary)
        {
            // A number can be valid JSON and still not fit: 1e39 is above the float maximum of
            // about 3.4e38 and becomes infinity when narrowed. IsFinite turns down both infinities
            // and NaN. endWaitTime is a double, so it needs the other overload.
            if (!float.IsFinite(node.waitTime) || !float.IsFinite(node.showTime) || !float.IsFinite(node.skipWaitTime) || !double.IsFinite(node.endWaitTime))
                throw new FuzzContractException($"node {id} accepted with a time that is not finite");
            // An enum variable can hold any number of its underlying type, and .NET's enum parsing
            // also accepts a comma list such as "Word, Paragraph" by combining the values.
            // IsDefined accepts only values that are declared.
            if (!Enum.IsDefined(node.textPosition) || !Enum.IsDefined(node.showType))
                throw new FuzzContractException($"node {id} accepted with an unknown text position or show type");
        }
    }
}
