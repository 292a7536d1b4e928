using System.Text.Json.Serialization;

namespace TenvoraZuvo.Wire;

/// <summary>
/// Body and answer of <c>POST /push/register</c>. Sent with the token the installation holds for the caller (null for
/// none); answered with the token to use, the same one when it is still the caller's, a new one otherwise.
/// </summary>
public sealed record PushTokenRecord([property: JsonPropertyName("token")] string? Token);
