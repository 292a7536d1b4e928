namespace TenvoraZuvo.LocalBackend.Auth;

/// <summary>
/// What a sign-in or refresh hands out, with the user's creation and last sign-in times (Unix milliseconds).
/// <see cref="FirstSignIn"/> is true only for the sign-in that created the user.
/// </summary>
public sealed record IssuedTokens(
    string UserId, string IdToken, string RefreshToken, long ExpiresInSeconds,
    long CreationMillis, long LastSignInMillis, bool FirstSignIn = false);
