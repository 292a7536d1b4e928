namespace TenvoraZuvo.App.Core;

/// <summary>
/// What <see cref="NotificationService"/> reads of the user service: the signed-in user's id and the push token stored in
/// the user's profile. The user service sets itself as <see cref="NotificationService.User"/>; until then
/// <see cref="SignedInNotificationUser"/> answers.
/// </summary>
public interface INotificationUser
{
    /// <summary>The signed-in user's id; the empty text when nobody is signed in.</summary>
    string UserId { get; }

    /// <summary>The push token of the user's profile; null or empty when none is known.</summary>
    string? FCMToken { get; }
}
