using TenvoraZuvo.App.UI.Framework;

namespace TenvoraZuvo.App.Accounts;

/// <summary>The request of "LoginView": whether it first tries a silent sign-in instead of showing the form.</summary>
[Serializable]
public class LoginWindowProperties : WindowProperties
{
    public LoginWindowProperties(bool silent, WindowPriority priority, bool hideOnForegroundLost, bool suppress)
        : base(priority, hideOnForegroundLost, suppress) => Silent = silent;

    public bool Silent { get; set; }
}
