namespace TenvoraZuvo.Platform.Identity;

/// <summary>An Apple-ID credential: the user and the identity token's bytes (never logged).</summary>
public sealed record AppleIdCredential(string User, byte[] IdentityToken) : IAppleCredential;
