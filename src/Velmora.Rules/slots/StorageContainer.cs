namespace Tessary.Narrel;

/// <summary>
/// The save-slot document ("Storage.json"): the slot packages by index and the wrapped summary record that the
/// client is sent. A slot has a summary whenever the screen should list it, and documents only in
/// <see cref="StorageList"/>.
/// </summary>
public sealed class StorageContainer : MarkableObject
{
    public Dictionary<int, StorageDocumentPackage> StorageList = new();

    private readonly StorageMessageEx message = new();

    internal StorageMessageEx Message => message;

    public int CurrentStorage { get => message.CurrentStorage; set => SetProperty(message.CurrentStorage, value, v => message.CurrentStorage = v, 0); }
    public int MaxStorageCount { get => message.MaxStorageCount; set => SetProperty(message.MaxStorageCount, value, v => message.MaxStorageCount = v, 1); }
    public Dictionary<int, StorageItem> StorageItems { get => message.StorageItems; set => SetProperty(message.StorageItems, value, v => message.StorageItems = v, 2); }

    /// <summary>A detached copy with the same slots, for writing off the main thread (the JSON texts are shared, they never change).</summary>
    internal StorageContainer CreateSnapshot()
    {
        var copy = new StorageContainer { CurrentStorage = CurrentStorage, MaxStorageCount = MaxStorageCount };
        foreach (var (key, package) in StorageList)
            copy.StorageList.Add(key, new StorageDocumentPackage
            {
                player = package.player.Copy(), state = package.state.Copy(), inventory = package.inventory.Copy(), version = package.version.Copy(),
            });
        foreach (var (key, item) in StorageItems)
            copy.StorageItems.Add(key, new StorageItem { StorageIndex = item.StorageIndex, NodeGUID = item.NodeGUID, SaveTime = item.SaveTime, CreateTime = item.CreateTime });
        return copy;
    }

    public MessageBuffer GetMessageBuffer()
    {
        var buffer = new MessageBuffer();
        message.Serialize(buffer);
        return buffer;
    }
}
