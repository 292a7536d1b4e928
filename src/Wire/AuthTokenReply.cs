using System.Text.Json.Serialization;

namespace TenvoraZuvo.Wire;

/// <summary>
/// Answer of a sign-in or refresh: the user id, a signed id token valid for <see cref="ExpiresInSeconds"/>,
/// the refresh token that gets the next one, and the user's creation and last sign-in times (Unix milliseconds;
/// equal only on the user's first sign-in).
/// </summary>
public sealed record AuthTokenReply(
    [property: JsonPropertyName("userId")] string UserId,
    [property: JsonPropertyName("idToken")] string IdToken,
    [property: JsonPropertyName("refreshToken")] string RefreshToken,
    [property: JsonPropertyName("expiresIn")] long ExpiresInSeconds,
    [property: JsonPropertyName("creationTimestamp")] long CreationTimestamp = 0,
    [property: JsonPropertyName("lastSignInTimestamp")] long LastSignInTimestamp = 0);
