using System.Text.Json.Serialization;

namespace TenvoraZuvo.Wire;

/// <summary>A new test identity: its display name and e-mail.</summary>
public sealed record NewIdentityRequest(
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("email")] string Email);
