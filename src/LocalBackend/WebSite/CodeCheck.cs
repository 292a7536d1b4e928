namespace TenvoraZuvo.LocalBackend.WebSite;

/// <summary>The outcome of checking a one-time code.</summary>
public enum CodeCheck
{
    Accepted,
    Wrong,
    Expired,
    NoAttemptsLeft,
    NoCode,
}
