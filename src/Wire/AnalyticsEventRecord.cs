using System.Text.Json.Serialization;

namespace TenvoraZuvo.Wire;

/// <summary>
/// One analytics event as the client logged it: the name, at most one text parameter, the analytics user id and user
/// properties in force then, and the client's clock in Unix milliseconds. The server records the caller from the token.
/// </summary>
public sealed record AnalyticsEventRecord(
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("params")] Dictionary<string, string>? Params,
    [property: JsonPropertyName("userId")] string? UserId,
    [property: JsonPropertyName("userProperties")] Dictionary<string, string>? UserProperties,
    [property: JsonPropertyName("clientMillis")] long ClientMillis);
