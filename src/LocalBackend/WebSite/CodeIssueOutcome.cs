namespace TenvoraZuvo.LocalBackend.WebSite;

/// <summary>
/// The outcome of asking for a one-time code and, for a refusal, the whole seconds until asking again can succeed.
/// <paramref name="HoldMillis"/>, when above 0, is how far (under a second) an asker holding a place is ahead of it:
/// the request is to be held that long and asked again, so the asker takes its place on this return.
/// </summary>
public readonly record struct CodeIssueOutcome(CodeIssue Kind, int WaitSeconds, int HoldMillis = 0)
{
    public static readonly CodeIssueOutcome Sent = new(CodeIssue.Sent, 0);
}
