namespace TenvoraZuvo.Platform.Identity;

/// <summary>The Apple sign-in kit: whether this platform has it, and its manager.</summary>
public interface IAppleSignInKit
{
    bool IsCurrentPlatformSupported { get; }

    /// <summary>The kit's manager; only on a supported platform.</summary>
    IAppleAuthManager CreateManager();
}
