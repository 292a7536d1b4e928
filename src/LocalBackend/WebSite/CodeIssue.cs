namespace TenvoraZuvo.LocalBackend.WebSite;

/// <summary>The outcome of asking for a one-time code.</summary>
public enum CodeIssue
{
    Sent,
    TooSoon,
    TooManyThisHour,
}
