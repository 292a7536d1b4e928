using TenvoraZuvo.Platform.Backend;

namespace TenvoraZuvo.App.Core;

/// <summary>
/// The user as the back-end platform knows it, while the user service does not answer yet: the signed-in user's id, and
/// no profile token (so every token received is reported).
/// </summary>
public sealed class SignedInNotificationUser : INotificationUser
{
    public string UserId => BackendApp.DefaultInstance?.Auth.CurrentUser?.UserId ?? "";

    public string? FCMToken => null;
}
