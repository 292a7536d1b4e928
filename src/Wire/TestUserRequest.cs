using System.Text.Json.Serialization;

namespace TenvoraZuvo.Wire;

/// <summary>Body of the development route <c>POST /dev/testUser</c>; without a user id the server picks one.</summary>
public sealed record TestUserRequest([property: JsonPropertyName("userId")] string? UserId);
