using System.Text.Json.Serialization;

namespace TenvoraZuvo.Wire;

/// <summary>Body of <c>POST /auth/refresh</c> and <c>POST /auth/signOut</c>.</summary>
public sealed record RefreshTokenRequest([property: JsonPropertyName("refreshToken")] string? RefreshToken);
