using System.Text.Json.Serialization;

namespace TenvoraZuvo.Wire;

/// <summary>Body of <c>POST /auth/signInWithCustomToken</c>.</summary>
public sealed record CustomTokenSignInRequest([property: JsonPropertyName("token")] string? Token);
