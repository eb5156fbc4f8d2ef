namespace Tessary.Narrel;

/// <summary>The request set as a remote server implements it; same operations and order as <see cref="IServerService"/>.</summary>
public interface IServerServiceDesign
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
