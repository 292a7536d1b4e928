using TenvoraZuvo.App.UI.Framework;

namespace TenvoraZuvo.App.Accounts;

/// <summary>The request of "SetAvatarView": whether it is part of the sign-up (then the nick editor follows).</summary>
[Serializable]
public class SetAvatarViewProperties : WindowProperties
{
    public SetAvatarViewProperties(bool isSignup, WindowPriority priority, bool hideOnForegroundLost, bool suppress)
        : base(priority, hideOnForegroundLost, suppress) => IsSignup = isSignup;

    public bool IsSignup { get; set; }
}
