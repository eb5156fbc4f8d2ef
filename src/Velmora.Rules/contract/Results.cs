/*
 * Defines the outcome codes that IClientService passes back. Zero is the no-error value in each
 * enum, so a default-initialized result reads as success.
 */
namespace Tessary.Narrel;

// Results of requests; every one travels as a signed 32-bit integer.

public enum ServerError
{
    None = 0,
    InvalidSession = 1,
}

public enum AccountResult
{
    Success = 0,
    InvalidArgument = 1,
    InvalidAccountID = 2,
    InvalidAccountPassword = 3,
    AccountAlreadyExists = 4,
    InvalidUsername = 5,
    InvalidIcon = 6,
    InvalidDeviceToken = 7,
    InvalidPlatform = 8,
    InvalidChannelID = 9,
    InvalidPlatformInfo = 10,
    NeedOnline = 11,
}

public enum LoginResult
{
    Success = 0,
    InvalidArgument = 1,
    AccountNotExists = 2,
    AccountPasswordNotMatch = 3,
    InvalidLoginToken = 4,
}

public enum SaveNodeResult
{
    Success = 0,
    InvalidID = 1,
    Wait = 2,
}

/// <summary>
/// Numbers are local to their enum: 2 is ReachMaxSpace here but Wait in SaveNodeResult.
/// </summary>
public enum StorageResult
{
    Success = 0,
    Fail = 1,
    ReachMaxSpace = 2,
}
