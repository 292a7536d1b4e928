namespace TenvoraZuvo.Platform.Identity;

/// <summary>Why an Apple login failed.</summary>
public enum AppleAuthorizationErrorCode
{
    Unknown,
    Canceled,
    InvalidResponse,
    NotHandled,
    Failed,
}
