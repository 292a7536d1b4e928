using System.Text.Json.Serialization;

namespace TenvoraZuvo.Wire;

/// <summary>Answer of the development route <c>GET /dev/codes/{phone or e-mail}</c>: the latest live code.</summary>
public sealed record WebSiteCodeReply(
    [property: JsonPropertyName("code")] string Code,
    [property: JsonPropertyName("purpose")] string Purpose,
    [property: JsonPropertyName("expiresAt")] long ExpiresAt);
