namespace TenvoraZuvo.Platform.Identity;

/// <summary>The Apple kit of the desktop: not supported, so no manager is ever made.</summary>
public sealed class DesktopAppleSignInKit : IAppleSignInKit
{
    public bool IsCurrentPlatformSupported => false;

    /// <exception cref="PlatformNotSupportedException">Always: the desktop has no Apple sign-in.</exception>
    public IAppleAuthManager CreateManager() => throw new PlatformNotSupportedException("Sign in with Apple is not supported on this platform.");
}
