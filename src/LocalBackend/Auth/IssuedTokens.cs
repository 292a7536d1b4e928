namespace TenvoraZuvo.LocalBackend.Auth;

/// <summary>What a sign-in or refresh hands out.</summary>
public sealed record IssuedTokens(string UserId, string IdToken, string RefreshToken, long ExpiresInSeconds);
