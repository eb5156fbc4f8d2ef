namespace Tessary.Narrel;

/// <summary>Requests from the client to the game-rules service; answers come back through <see cref="IClientService"/>.</summary>
public interface IServerService
{
    void CreateAccount(string username, string password);
    void Login(string username, string password);
    void Logout();
    void SetUsername(string username);
    void SetUserIcon(string icon);
    void GetPlayerData();
    void GetInventoryData();
    void GetStateData();
    void GetStorageData();
    void SaveCurrentNode(int nodeID);
    void ChooseSection(int section, int passage);
    void SelectStorage(int storageIndex);
    void OverwriteStorageData(int storageIndex);
    void DeleteStorage(int storageIndex);
}
