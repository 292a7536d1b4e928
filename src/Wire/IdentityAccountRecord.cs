using System.Text.Json.Serialization;

namespace TenvoraZuvo.Wire;

/// <summary>One test identity of a stand-in provider.</summary>
public sealed record IdentityAccountRecord(
    [property: JsonPropertyName("subject")] string Subject,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("email")] string Email);
