/*
 * Lists the numbers that open each online-service message and tell the receiver how to read the
 * rest. ServerNetworkServiceProxy writes a request kind as the first 16 bits, before the payload.
 * The numbers follow no sequence, so each member needs its explicit value.
 */
namespace Tessary.Narrel.Protocol;

/// <summary>Kinds of the online service's requests (unsigned 16-bit on the wire).</summary>
public enum ServerNetworkServiceMsgType : ushort
{
    /// <summary>
    /// A value above 65535 does not compile, but two members with the same number do, and their
    /// requests could not be told apart.
    /// </summary>
    CreateAccount = 3795,
    Login = 47378,
    Logout = 56275,
    Reconnect = 50356,
    GetServerVersion = 8152,
    SetUsername = 24157,
    SetUserIcon = 36278,
    SetPlayerLevel = 27444,
    SetDeviceToken = 29208,
    SetPlatformInfo = 5729,
    GetAccountData = 49181,
    GetGameStateData = 49799,
    GetMailboxData = 16075,
    GetSocialData = 50008,
    ReadMail = 38304,
    ClaimMailReward = 11975,
    StartLadderTournament = 13395,
    GetLadderRank = 35230,
    GetLadderLeaderboard = 16623,
    GetNoticeboard = 3955,
    RedeemGift = 5964,
    SendServiceMail = 11426,
    GetPopup = 54145,
    DownloadCloudDocument = 1810,
    UploadCloudDocument = 16464,
    SyncCloudDocument = 2737,
}

/// <summary>Kinds of the online service's replies and pushes.</summary>
public enum ClientNetworkServiceMsgType : ushort
{
    /// <summary>
    /// A reply's number cannot be worked out from its request: Login is 47378, ReplyLogin 60295.
    /// NetworkMessageHandlers looks up by number alone, so one table holds a single handler per
    /// value.
    /// </summary>
    ReplyCreateAccount = 39017,
    ReplyLogin = 60295,
    ReplyLogout = 46145,
    ReplyReconnect = 55608,
    ReplyGetServerVersion = 23190,
    ReplySetUsername = 38905,
    ReplySetUserIcon = 17426,
    ReplySetPlayerLevel = 55331,
    ReplySetDeviceToken = 49423,
    ReplySetPlatformInfo = 6290,
    PushAccountData = 47000,
    PushGameStateData = 29861,
    PushMailboxData = 18766,
    PushSocialData = 18156,
    PushSystemEvent = 58754,
    ReplyReadMail = 55693,
    ReplySendServiceMail = 8785,
    ReplyDownloadCloudDocument = 1391,
    ReplyUploadCloudDocument = 50946,
    ReplySyncCloudDocument = 15988,
}

/// <summary>Administration kinds; nothing in the client sends them.</summary>
public enum ServerNetworkAdminServiceMsgType : ushort
{
    AdminRPC0 = 13126,
    AdminRPC1 = 62343,
    AdminRPC2 = 62151,
}
