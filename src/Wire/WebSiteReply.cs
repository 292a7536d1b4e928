using System.Text.Json.Serialization;

namespace TenvoraZuvo.Wire;

/// <summary>
/// A web-site answer: "status", "message" and, for login, register and social login, the account in "data"; a sent
/// code's answer names where it went, masked, in "sent_to". Readers treat a missing key as false, empty or an empty
/// object.
/// </summary>
public sealed record WebSiteReply(
    [property: JsonPropertyName("status")] bool? Status,
    [property: JsonPropertyName("message"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Message = null,
    [property: JsonPropertyName("data"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] WebSiteAccount? Data = null,
    [property: JsonPropertyName(WebSiteReply.SentToKey), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? SentTo = null)
{
    /// <summary>The key of the masked phone number or e-mail address a code was sent to.</summary>
    public const string SentToKey = "sent_to";
}
