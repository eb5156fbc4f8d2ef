/*
 * Declares the answering side of IServerService, whose methods return void, so an outcome arrives
 * as a separate call here. Replies carry result codes or the identifiers they concern, while the
 * pushes hand over encoded records.
 */
namespace Tessary.Narrel;

/// <summary>Replies and pushed records from the game-rules service to the client.</summary>
public interface IClientService
{
    void NotifyError(ServerError error);
    void ReplyCreateAccount(AccountResult result, string uid);
    void ReplyLogin(LoginResult result, string sessionId);
    void ReplyLogout(LoginResult result);
    void ReplySetUsername(AccountResult result);
    void ReplySetUserIcon(AccountResult result);
    /// <summary>
    /// The record arrives as a buffer, not a typed object, so the receiver has to decode it.
    /// </summary>
    void PushPlayerData(MessageBuffer buffer);
    void PushInventoryData(MessageBuffer buffer);
    void PushStateData(MessageBuffer buffer);
    void PushStorageData(MessageBuffer buffer);
    void ReplySaveNode(int nodeID, SaveNodeResult result);
    void ReplyNodeWaitTaskDone(int nodeID);
    void ReplyChooseSection(int section, int passage);
    void ReplySelectStorage(int storageIndex, StorageResult result);
    void ReplyOverwriteStorageData(int storageIndex, StorageResult result);
    void ReplyDeleteStorageData(int storageIndex);
}
