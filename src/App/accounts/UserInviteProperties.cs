using TenvoraZuvo.App.UI.Framework;

namespace TenvoraZuvo.App.Accounts;

/// <summary>The request of "UserInviteView": what runs after the window closed (may be none).</summary>
[Serializable]
public class UserInviteProperties : WindowProperties
{
    public UserInviteProperties(Action? onClose) => OnClose = onClose;

    public Action? OnClose { get; set; }
}
