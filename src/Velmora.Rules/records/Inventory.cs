namespace Tessary.Narrel;

/// <summary>The inventory record of this game has no fields; it is stored and pushed like the others.</summary>
public sealed class InventoryMessageEx : MessageRecord
{
    public override void Serialize(MessageBuffer buffer) => DirtyFlags = 0;
    public override void Deserialize(MessageBuffer buffer) { }
}

/// <summary>The client's twin of <see cref="InventoryMessageEx"/>.</summary>
public sealed class InventoryMessage : MessageRecord
{
    public override void Serialize(MessageBuffer buffer) => DirtyFlags = 0;
    public override void Deserialize(MessageBuffer buffer) { }
}

/// <summary>The service's inventory document (an empty JSON object on disk).</summary>
public sealed class Inventory : MarkableObject
{
    private readonly InventoryMessageEx message = new();

    internal InventoryMessageEx Message => message;

    public int CurrentCellCount() => 0;

    public void Clear() { }

    public MessageBuffer GetMessageBuffer()
    {
        var buffer = new MessageBuffer();
        message.Serialize(buffer);
        return buffer;
    }
}
