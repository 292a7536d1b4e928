namespace TenvoraZuvo.App.Core;

/// <summary>The user's role in the current show.</summary>
public enum PlayerState
{
    VIEWER = 0,
    VIEWER_WITH_CONSENT = 1,
    PARTICIPANT = 2,
    UNKNOWN = 3,
}
