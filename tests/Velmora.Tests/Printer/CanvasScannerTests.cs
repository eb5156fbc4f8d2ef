/*
 * Checks how a canvas hierarchy is turned into CanvasData and how node metadata is turned into
 * JSON. The first test lays out three children by hand, scans them and compares the node indexes
 * listed per band. The second builds one metadata component per kind and parses the JSON it
 * returns.
 */
using System.Numerics;
using Newtonsoft.Json.Linq;
using Tessary.Narrel;
using Velmora.Engine;
using Xunit;

namespace Velmora.Tests.Printer;

public sealed class CanvasScannerTests
{
    [Fact]
    public void Scanning_lists_each_child_in_every_band_it_touches()
    {
        var canvas = new GameObject("Canvas");
        canvas.RectTransform.SizeDelta = new Vector2(400, 1000);
        var scanner = canvas.AddComponent<CanvasScanner>();
        scanner.sectionHeight = 300;
        // Top-down spans: 0-300 (ends on the first edge), 250-350 (crosses it), 900-1000.
        foreach (var (name, top, height) in new[] { ("a", 0f, 300f), ("b", 250f, 100f), ("c", 900f, 100f) })
        {
            var child = new GameObject(name);
            child.Transform.SetParent(canvas.Transform);
            child.RectTransform.SizeDelta = new Vector2(100, height);
            // The position is the child's centre, measured downwards as negative y: b spans
            // 250-350, so it sits at -(250 + 50) = -300.
            child.RectTransform.AnchoredPosition = new Vector2(50, -(top + height / 2));
        }
        // Just the second child, node 1, gets metadata, so the scan must also cope with children
        // that have none.
        var meta = canvas.Transform.GetChild(1).GameObject.AddComponent<NodeMetadata>();
        meta.kind = NodeMetadata.Kind.BossLevel;
        meta.index = 4;
        meta.starNumber = 3;

        var data = scanner.Scan();

        Assert.Equal((400f, 1000f, 4), (data.width, data.height, data.sectionList.Count));
        // A height of 1000 in bands of 300 needs four bands. Child a ends exactly at 300 and stays
        // out of band 1, b crosses that edge and is in both, band 2 (600-900) touches nothing, and
        // c starts at 900 in band 3.
        Assert.Equal(new[] { "0,1", "1", "", "2" }, data.sectionList.Select(s => string.Join(",", s.nodeIndexList)));
        Assert.Equal(data.sectionList[0].nodeIndexList.Select(i => data.nodeList[i]), data.sectionList[0].children);
        Assert.Equal("", data.nodeList[0].metadata);
        Assert.Equal(3, (int)JObject.Parse(data.nodeList[1].metadata)["record"]!["starNumber"]!);
    }

    [Theory]
    [InlineData(NodeMetadata.Kind.Level, 0, "LevelRecord", "index")]
    [InlineData(NodeMetadata.Kind.BossLevel, 1, "BossLevelRecord", "starNumber")]
    [InlineData(NodeMetadata.Kind.Fx, 2, "FxRecord", "fxName")]
    public void Metadata_names_its_kind_and_record_type(NodeMetadata.Kind kind, int code, string record, string field)
    {
        var meta = new GameObject("n").AddComponent<NodeMetadata>();
        meta.kind = kind;
        // The fields of all three kinds are filled in, so it is the kind that decides which record
        // is written.
        meta.index = 7;
        meta.starNumber = 2;
        meta.fxName = "spark";
        meta.duration = 1.5f;
        var json = JObject.Parse(meta.GetJson());
        Assert.Equal(code, (int)json["kind"]!);
        Assert.Contains(record, (string)json["record"]!["$type"]!);
        Assert.NotNull(json["record"]![field]);
    }
}
