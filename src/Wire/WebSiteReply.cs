using System.Text.Json.Serialization;

namespace TenvoraZuvo.Wire;

/// <summary>
/// A web-site answer: "status", "message" and, for login, register and social login, the account in "data".
/// Readers treat a missing key as false, empty or an empty object.
/// </summary>
public sealed record WebSiteReply(
    [property: JsonPropertyName("status")] bool? Status,
    [property: JsonPropertyName("message"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Message = null,
    [property: JsonPropertyName("data"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] WebSiteAccount? Data = null);
