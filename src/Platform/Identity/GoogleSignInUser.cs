namespace TenvoraZuvo.Platform.Identity;

/// <summary>A signed-in Google account: its one-time server auth code, e-mail and display name.</summary>
public sealed record GoogleSignInUser(string AuthCode, string Email, string DisplayName);
