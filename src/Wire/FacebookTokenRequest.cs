using System.Text.Json.Serialization;

namespace TenvoraZuvo.Wire;

/// <summary>Asks the Facebook stand-in for a one-time access token of an identity, with the read permissions.</summary>
public sealed record FacebookTokenRequest(
    [property: JsonPropertyName("subject")] string Subject,
    [property: JsonPropertyName("permissions")] IReadOnlyList<string> Permissions);
