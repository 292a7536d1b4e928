namespace TenvoraZuvo.Wire;

/// <summary>
/// The server's own refusal codes, sent as the message of a callable error (mostly with
/// <see cref="BackendErrorCode.FailedPrecondition"/>; the two submission codes with <see cref="BackendErrorCode.Cancelled"/>).
/// The client compares messages with these texts exactly.
/// </summary>
public static class ServerCodes
{
    public const string InvalidAnswer = "1000";
    public const string InvalidQuestion = "1001";
    public const string InvalidQuizPass = "1002";
    public const string InvalidQuizState = "1003";
    public const string InvalidPlayerQuiz = "1004";
    public const string InvalidPlayerStatus = "1005";
    public const string InvalidSubmissionCurrent = "1006";
    public const string InvalidSubmissionPrevious = "1007";
    public const string InvalidSubscriptionWindow = "1008";
    public const string InvalidTeamRole = "1011";
    public const string UserTeamsLimit = "1012";
    public const string TeamMembersLimit = "1013";
}
