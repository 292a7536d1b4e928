namespace TenvoraZuvo.Platform.Identity;

/// <summary>The access token of the current Facebook login. Never logged.</summary>
public sealed record FacebookAccessToken(string TokenString);
