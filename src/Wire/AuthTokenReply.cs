using System.Text.Json.Serialization;

namespace TenvoraZuvo.Wire;

/// <summary>
/// Answer of a sign-in or refresh: the user id, a signed id token valid for <see cref="ExpiresInSeconds"/>,
/// and the refresh token that gets the next one.
/// </summary>
public sealed record AuthTokenReply(
    [property: JsonPropertyName("userId")] string UserId,
    [property: JsonPropertyName("idToken")] string IdToken,
    [property: JsonPropertyName("refreshToken")] string RefreshToken,
    [property: JsonPropertyName("expiresIn")] long ExpiresInSeconds);
