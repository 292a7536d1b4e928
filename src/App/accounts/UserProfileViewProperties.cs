using TenvoraZuvo.App.UI.Framework;

namespace TenvoraZuvo.App.Accounts;

/// <summary>
/// The request of "UserProfileView": the player shown (nick and avatar to show until the server answers) and up to two
/// buttons; an empty text hides a button, and a tapped button's action runs after the popup closed.
/// </summary>
[Serializable]
public class UserProfileViewProperties : PopupProperties
{
    public UserProfileViewProperties(string userId, string userName, string avatar, string primaryButtonText, Action? primaryAction,
        string secondaryButtonText, Action? secondaryAction)
    {
        UserId = userId;
        UserName = userName;
        UserAvatar = avatar;
        PrimaryButtonText = primaryButtonText;
        PrimaryAction = primaryAction;
        SecondaryButtonText = secondaryButtonText;
        SecondaryAction = secondaryAction;
    }

    public string UserId { get; }

    public string UserName { get; }

    public string UserAvatar { get; }

    public string PrimaryButtonText { get; }

    public string SecondaryButtonText { get; }

    public Action? PrimaryAction { get; }

    public Action? SecondaryAction { get; }
}
