namespace TenvoraZuvo.Platform.Backend;

/// <summary>
/// A push message: the topic it was sent to, the notification part (null for a data-only message) and the data fields.
/// </summary>
public sealed record PushMessage(string From, PushNotification? Notification, IReadOnlyDictionary<string, string> Data);
