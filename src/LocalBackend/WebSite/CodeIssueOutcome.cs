namespace TenvoraZuvo.LocalBackend.WebSite;

/// <summary>The outcome of asking for a one-time code and, for a refusal, the whole seconds until asking again can succeed.</summary>
public readonly record struct CodeIssueOutcome(CodeIssue Kind, int WaitSeconds)
{
    public static readonly CodeIssueOutcome Sent = new(CodeIssue.Sent, 0);
}
