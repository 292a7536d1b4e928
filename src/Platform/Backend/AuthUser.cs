namespace TenvoraZuvo.Platform.Backend;

/// <summary>A signed-in user of the back end.</summary>
public sealed record AuthUser(string UserId);
