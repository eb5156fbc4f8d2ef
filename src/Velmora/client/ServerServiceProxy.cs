/*
 * Turns calls on the game's service interface into network sends. A request method hands its
 * arguments to the encoder, the encoder passes the built message to the callback it got in the
 * constructor, and that callback goes through SendMessage to the network client. The class keeps
 * no state of its own between requests.
 */
using Lidgren.Network;
using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>
/// Sends each request to a remote game server as one bit-packed message (kind, then arguments), through the
/// message codec, reliable and ordered. Does not wait for replies; they come back through the handler table.
/// </summary>
public sealed class ServerServiceProxy : IServerService
{
    private static readonly Logger logger = Logger.For<ServerServiceProxy>();

    private readonly NetworkCore client;
    private readonly ServerServiceEncoder messageEncoder;

    public ServerServiceProxy(NetworkCore client)
    {
        this.client = client ?? throw new ArgumentNullException(nameof(client));
        // The callback takes only the message, so the delivery method for encoded requests is
        // fixed here.
        messageEncoder = new ServerServiceEncoder(m => SendMessage(m, NetDeliveryMethod.ReliableOrdered));
    }

    /// <summary>A new outgoing message.</summary>
    public MessageBuffer CreateMessage() => new();

    /// <summary>
    /// Encoded requests and direct callers share this path, but only a direct caller picks the
    /// delivery method. The request methods return void, so their callers do not get the send
    /// result.
    /// </summary>
    public NetSendResult SendMessage(MessageBuffer msg, NetDeliveryMethod method)
    {
        ArgumentNullException.ThrowIfNull(msg);
        var result = client.SendMessage(msg, method);
        // Logged after the send because the line includes its result.
        logger.Trace("Sent {0} bytes ({1}, {2})", msg.LengthBytes, method, result);
        return result;
    }

    /// <summary>
    /// Arguments are forwarded unchecked from here down, so a null name or negative index reaches
    /// the encoder as given.
    /// </summary>
    public void CreateAccount(string username, string password) => messageEncoder.CreateAccount(username, password);
    public void Login(string username, string password) => messageEncoder.Login(username, password);
    public void Logout() => messageEncoder.Logout();
    public void SetUsername(string username) => messageEncoder.SetUsername(username);
    public void SetUserIcon(string icon) => messageEncoder.SetUserIcon(icon);
    public void GetPlayerData() => messageEncoder.GetPlayerData();
    public void GetInventoryData() => messageEncoder.GetInventoryData();
    public void GetStateData() => messageEncoder.GetStateData();
    public void GetStorageData() => messageEncoder.GetStorageData();
    public void SaveCurrentNode(int nodeID) => messageEncoder.SaveCurrentNode(nodeID);
    public void ChooseSection(int section, int passage) => messageEncoder.ChooseSection(section, passage);
    public void SelectStorage(int storageIndex) => messageEncoder.SelectStorage(storageIndex);
    public void OverwriteStorageData(int storageIndex) => messageEncoder.OverwriteStorageData(storageIndex);
    public void DeleteStorage(int storageIndex) => messageEncoder.DeleteStorage(storageIndex);
}
