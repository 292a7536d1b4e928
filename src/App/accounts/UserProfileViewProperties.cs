using TenvoraZuvo.App.UI.Framework;

namespace TenvoraZuvo.App.Accounts;

/// <summary>The request of "UserProfileView": the player shown, what to show until the server answers, and up to two buttons (an empty label hides its button).</summary>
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

    public string UserId { get; set; }

    public string UserName { get; set; }

    public string UserAvatar { get; set; }

    public string PrimaryButtonText { get; set; }

    public Action? PrimaryAction { get; set; }

    public string SecondaryButtonText { get; set; }

    public Action? SecondaryAction { get; set; }
}
