using TenvoraZuvo.App.UI.Framework;

namespace TenvoraZuvo.App.Accounts;

/// <summary>
/// A "LoginView" opening for a user who is signed in already by other means (the development sign-in): the login
/// screen goes straight to the sign-in completion for <see cref="UserId"/>, its form never shown.
/// </summary>
[Serializable]
public sealed class SignedInLoginWindowProperties : LoginWindowProperties
{
    public SignedInLoginWindowProperties(string userId)
        : base(false, WindowPriority.Enqueue, true, true) => UserId = userId;

    public string UserId { get; }
}
