using TenvoraZuvo.App.UI.Framework;

namespace TenvoraZuvo.App.Accounts;

/// <summary>The request of "ProfileNickView": whether it is part of the sign-up.</summary>
[Serializable]
public class ProfileNickViewProperties : WindowProperties
{
    public ProfileNickViewProperties(bool isSignup, WindowPriority priority, bool hideOnForegroundLost, bool suppress)
        : base(priority, hideOnForegroundLost, suppress) => IsSignup = isSignup;

    public bool IsSignup { get; set; }
}
