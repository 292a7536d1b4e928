namespace TenvoraZuvo.Platform.Backend;

/// <summary>The part of a push message meant to be shown: a title and a body (either may be empty).</summary>
public sealed record PushNotification(string Title, string Body);
