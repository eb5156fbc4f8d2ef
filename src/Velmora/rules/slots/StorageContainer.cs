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

    public MessageBuffer GetMessageBuffer()
    {
        var buffer = new MessageBuffer();
        message.Serialize(buffer);
        return buffer;
    }
}
