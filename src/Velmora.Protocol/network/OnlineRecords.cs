/*
 * Defines the enumerations and plain data records of the online account service. The records hold
 * no logic: ServerNetworkServiceProxy hands the request records to ObjectPayload, which writes
 * them as BSON under the names in JsonProperty. Renaming a C# property is therefore harmless,
 * while changing its JsonProperty name changes the message.
 */
using Newtonsoft.Json;

namespace Tessary.Narrel.Protocol;

/// <summary>
/// Written as a number, so a record whose LoginType was not set goes out as 0, which is DeviceID.
/// </summary>
public enum LoginType { DeviceID = 0, GameAccount = 1 }

public enum DevicePlatform { Android = 0, iOS = 1 }

public enum SystemEventType { ForceLogout = 0 }

public enum GameStateResult { Success = 0, Failed = 1, InvalidPlayerLevel = 2 }

public enum MailResult { Success = 0, InvalidMailID = 1 }

public enum ServiceMailResult { Success = 0, InvalidMessage = 1, InvalidContent = 2 }

// Keys on the wire are the records' field names, shared with the game server.

public sealed class AccountArgs
{
    [JsonProperty("loginType")] public LoginType LoginType { get; set; }
    [JsonProperty("deviceID")] public string? DeviceID { get; set; }
    [JsonProperty("accountID")] public string? AccountID { get; set; }
    [JsonProperty("accountPassword")] public string? AccountPassword { get; set; }
}

/// <summary>
/// SessionController fills in only the login type, token and device ID. The two account fields then
/// stay null and are still written, as null values under their keys.
/// </summary>
public sealed class ReconnectArgs
{
    [JsonProperty("loginType")] public LoginType LoginType { get; set; }
    [JsonProperty("loginToken")] public string? LoginToken { get; set; }
    [JsonProperty("deviceID")] public string? DeviceID { get; set; }
    [JsonProperty("accountID")] public string? AccountID { get; set; }
    [JsonProperty("accountPassword")] public string? AccountPassword { get; set; }
}

public sealed class PlatformInfo
{
    [JsonProperty("devicePlatform")] public DevicePlatform DevicePlatform { get; set; }
    [JsonProperty("analyticsID")] public string? AnalyticsID { get; set; }
    [JsonProperty("channelID")] public string? ChannelID { get; set; }
    [JsonProperty("clientVersionCode")] public string? ClientVersionCode { get; set; }
}

public sealed class LoginReplyMessage
{
    /// <summary>
    /// SessionController keeps this value after a successful login and sends it back in
    /// ReconnectArgs when the connection returns.
    /// </summary>
    [JsonProperty("loginToken")] public string? LoginToken { get; set; }
}

public sealed class SystemEventMessage
{
    [JsonProperty("type")] public SystemEventType Type { get; set; }
    [JsonProperty("args")] public string? Args { get; set; }
}

public sealed class ServiceMailMessage
{
    [JsonProperty("content")] public string? Content { get; set; }
    [JsonProperty("contact")] public string? Contact { get; set; }
}
