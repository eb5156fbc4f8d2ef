namespace Tessary.Narrel;

/// <summary>Authoring data a scanned node carries into its <see cref="CanvasData.Node.metadata"/>.</summary>
public interface INodeMetadata
{
    string GetJson();
}
