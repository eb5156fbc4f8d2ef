using Newtonsoft.Json;
using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>Sample node metadata: its kind and the matching record, written as JSON with type names.</summary>
public sealed class NodeMetadata : Component, INodeMetadata
{
    public enum Kind { Level = 0, BossLevel = 1, Fx = 2 }

    public sealed record LevelRecord(int index);
    public sealed record BossLevelRecord(int index, int starNumber);
    public sealed record FxRecord(string fxName, float duration);

    private sealed record Envelope(Kind kind, object record);

    // Written only: the type names tell readers which record follows; nothing here reads them back.
    private static readonly JsonSerializerSettings Settings = new() { TypeNameHandling = TypeNameHandling.Objects };

    public Kind kind;
    public int index;
    public int starNumber;
    public string fxName = "";
    public float duration;

    public string GetJson()
    {
        object record = kind switch
        {
            Kind.BossLevel => new BossLevelRecord(index, starNumber),
            Kind.Fx => new FxRecord(fxName, duration),
            _ => new LevelRecord(index),
        };
        return JsonConvert.SerializeObject(new Envelope(kind, record), Settings);
    }
}
