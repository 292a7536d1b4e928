namespace TenvoraZuvo.LocalBackend.Chat;

/// <summary>The caller of a chat route or broker connection: a live session's user and subscriber id.</summary>
public sealed record ChatSessionCaller(string UserId, string SubscriberId);
