namespace TenvoraZuvo.LocalBackend.WebSite;

/// <summary>The outcome of asking for a one-time code.</summary>
public enum CodeIssue
{
    Sent,

    /// <summary>The asker had a code for this target within the resend interval.</summary>
    TooSoon,

    /// <summary>The asker's own limits for the hour are used up, or the code stores are full.</summary>
    TooManyThisHour,

    /// <summary>The phone (or address) has received its codes for the window, and the next place is another asker's.</summary>
    PhoneBusy,
}
