using System.Reflection;
using System.Text;
using System.Xml.Linq;

namespace Velmora.Fuzz.Targets;

/// <summary>
/// The story converter's GraphML reader on one graph file. It promises a graph or a GraphFileException (the run
/// stops with its message); anything else escaping it is a finding. The reader is the converter's own, reached
/// through its assembly.
/// </summary>
public static class GraphmlTarget
{
    private static readonly Lazy<(Func<string, string, object> Read, Type Refusal)> Reader = new(() =>
    {
        var assembly = typeof(Tessary.Narrel.Authoring.StoryConfig).Assembly;
        var reader = assembly.GetType("Tessary.Narrel.Authoring.GraphmlReader", throwOnError: true)!;
        // Read(path, displayName, optional limits...): the converter's own limits apply when the rest is left out.
        var read = reader.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static)
            .Single(m => m.Name == "Read" && m.GetParameters() is [{ ParameterType: var a }, { ParameterType: var b }, ..] rest
                && a == typeof(string) && b == typeof(string) && rest.Skip(2).All(p => p.IsOptional));
        int extra = read.GetParameters().Length - 2;
        var refusal = assembly.GetType("Tessary.Narrel.Authoring.GraphFileException", throwOnError: true)!;
        return ((path, name) => read.Invoke(null, BindingFlags.DoNotWrapExceptions, null, [path, name, .. Enumerable.Repeat(Type.Missing, extra)], null)!, refusal);
    });

    private static readonly Lazy<string> FilePath = new(() => Path.Combine(Repository.Scratch("graphml"), "Chapter.graphml"));

    public static FuzzTarget Create() => new("graphml", "the story converter's GraphML reader", () => Seeds.Value, Run,
    [
        "<!DOCTYPE x [<!ENTITY a \"b\">]>"u8.ToArray(), "&amp;"u8.ToArray(), "&#0;"u8.ToArray(), "<![CDATA[x]]>"u8.ToArray(),
        "<node id=\"n\">"u8.ToArray(), "</node>"u8.ToArray(), "<graph>"u8.ToArray(), "</graph>"u8.ToArray(),
        "<y:NodeLabel>"u8.ToArray(), "</y:NodeLabel>"u8.ToArray(), "<data key=\"d6\">"u8.ToArray(), "xmlns=\"\""u8.ToArray(),
        "<?xml version=\"1.0\" encoding=\"UTF-16\"?>"u8.ToArray(), "\uFEFF"u8.ToArray(), "<edge source=\"n0\" target=\"n1\"/>"u8.ToArray(),
    ]);

    private static readonly Lazy<IReadOnlyList<byte[]>> Seeds = new(() =>
    {
        string folder = Path.Combine(Repository.Content, "Assets", "Data", "Spreadsheet", "Common");
        var seeds = new List<byte[]>();
        foreach (var file in Directory.GetFiles(folder, "*.graphml").Order(StringComparer.Ordinal))
        {
            var bytes = File.ReadAllBytes(file);
            seeds.Add(bytes);
            seeds.Add(Excerpt(bytes, 6));
        }
        return seeds;
    });

    /// <summary>The same file with only its first few nodes and edges: small inputs mutate and parse fast.</summary>
    private static byte[] Excerpt(byte[] graphml, int keep)
    {
        var document = XDocument.Parse(Encoding.UTF8.GetString(graphml));
        XNamespace g = "http://graphml.graphdrawing.org/xmlns";
        foreach (var name in new[] { "node", "edge" })
            foreach (var element in document.Descendants(g + name).Skip(keep).ToList()) element.Remove();
        return Encoding.UTF8.GetBytes(document.ToString(SaveOptions.DisableFormatting));
    }

    private static bool Run(byte[] input)
    {
        var (read, refusal) = Reader.Value;
        File.WriteAllBytes(FilePath.Value, input);
        try
        {
            read(FilePath.Value, "Chapter.graphml");
            return true;
        }
        catch (Exception e) when (refusal.IsInstanceOfType(e))
        {
            return false;
        }
    }
}
