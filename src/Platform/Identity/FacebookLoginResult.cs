namespace TenvoraZuvo.Platform.Identity;

/// <summary>The outcome of a Facebook login: <see cref="Error"/> is empty on success.</summary>
public sealed record FacebookLoginResult(string Error);
