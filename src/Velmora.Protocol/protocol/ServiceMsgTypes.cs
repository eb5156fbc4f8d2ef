namespace Tessary.Narrel.Protocol;

/// <summary>Request kinds, unsigned 16-bit on the wire. The numbers are fixed; never renumber.</summary>
public enum ServerServiceMsgType : ushort
{
    CreateAccount = 3795,
    Login = 47378,
    Logout = 56275,
    SetUsername = 24157,
    SetUserIcon = 36278,
    GetPlayerData = 41605,
    GetInventoryData = 18886,
    GetStateData = 24355,
    GetStorageData = 63951,
    SaveCurrentNode = 23227,
    ChooseSection = 59929,
    SelectStorage = 49212,
    OverwriteStorageData = 4982,
    DeleteStorage = 10018,
}

/// <summary>Reply and push kinds, unsigned 16-bit on the wire. The numbers are fixed; never renumber.</summary>
public enum ClientServiceMsgType : ushort
{
    NotifyError = 12565,
    ReplyCreateAccount = 39017,
    ReplyLogin = 60295,
    ReplyLogout = 46145,
    ReplySetUsername = 38905,
    ReplySetUserIcon = 17426,
    PushPlayerData = 10033,
    PushInventoryData = 65508,
    PushStateData = 27345,
    PushStorageData = 36426,
    ReplySaveNode = 9106,
    ReplyNodeWaitTaskDone = 64741,
    ReplyChooseSection = 31907,
    ReplySelectStorage = 22150,
    ReplyOverwriteStorageData = 61040,
    ReplyDeleteStorageData = 33244,
}
