namespace Tessary.Narrel;

/// <summary>A record with a binary form: the change mask, then the changed fields (see each record).</summary>
public interface IMessage
{
    void Deserialize(MessageBuffer buffer);
    void Serialize(MessageBuffer buffer);
}
