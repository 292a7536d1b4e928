using TenvoraZuvo.LocalBackend.Callables;
using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.Wire;
using TenvoraZuvo.Wire.Documents;

namespace TenvoraZuvo.LocalBackend.Show;

/// <summary>
/// One record per user and show, "quizes/{quiz id}/players/{user id}", kept by the back end alone (clients cannot
/// write it; a player reads only their own): the user's status in the show, the team joined for, and what they
/// selected, submitted and used per question (keyed by the question index as text; "power" for the power question).
/// </summary>
public static class ShowPlayers
{
    public const string UserId = "userId";
    public const string Status = QuizPlayerDocument.Status;
    public const string TeamId = "teamId";
    public const string DeviceId = "deviceId";
    public const string Version = "version";
    public const string JoinedAt = "joinedAt";
    public const string Played = "played";
    public const string Watching = "watching";
    public const string EliminatedAt = QuizPlayerDocument.EliminatedAt;
    public const string Selections = QuizPlayerDocument.Selections;
    public const string Submissions = QuizPlayerDocument.Submissions;
    public const string PowerUpsUsed = QuizPlayerDocument.PowerUpsUsed;
    public const string Lottery = "lottery";
    public const string PowerQuestion = "powerQuestion";

    /// <summary>The key of the power question in the per-question maps.</summary>
    public const string PowerKey = "power";

    public const string Participant = QuizPlayerDocument.Participant;
    public const string Viewer = QuizPlayerDocument.Viewer;
    public const string ViewerWithConsent = QuizPlayerDocument.ViewerWithConsent;

    public const string Lifeline = PowerUpNames.Lifeline;
    public const string Pass = PowerUpNames.Pass;

    public static string CollectionOf(string quizId) => QuizDocument.PathOf(quizId) + "/" + QuizDocument.Players;

    public static string PathOf(string quizId, string userId) => DocumentPath.Join(CollectionOf(quizId), userId);

    public static string StatusOf(Dictionary<string, object?>? player) => player?.GetValueOrDefault(Status) as string ?? Viewer;

    public static bool IsParticipant(Dictionary<string, object?>? player) => StatusOf(player) == Participant;

    /// <summary>A copy of a map field of the record (empty when missing), to change and write back.</summary>
    public static Dictionary<string, object?> MapField(Dictionary<string, object?>? player, string key) =>
        player?.GetValueOrDefault(key) is Dictionary<string, object?> map ? new Dictionary<string, object?>(map) : new Dictionary<string, object?>();

    public static string QuestionKey(int questionIdx) => questionIdx.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Whether the player was put out of the show (by the server's scoring or by their own client).</summary>
    public static bool IsOut(Dictionary<string, object?>? player) =>
        StatusOf(player) == ViewerWithConsent && player!.GetValueOrDefault(EliminatedAt) is long;

    /// <summary>
    /// The active show is <paramref name="quizId"/> (else 9 "1004") and the caller takes part in it: a player who is
    /// out is refused with 1 "1007", one who never joined with 9 "1005". Returns the show and the caller's record.
    /// </summary>
    public static (ActiveShow Show, Dictionary<string, object?> Player) RequireParticipant(DocumentTransaction transaction, string quizId, string userId)
    {
        var show = ActiveShow.Read(transaction);
        if (!show.Is(quizId)) throw CallableException.FailedPrecondition(ServerCodes.InvalidPlayerQuiz);
        var player = transaction.Get(PathOf(quizId, userId));
        if (IsOut(player)) throw new CallableException(BackendErrorCode.Cancelled, ServerCodes.InvalidSubmissionPrevious);
        if (player is null || !IsParticipant(player)) throw CallableException.FailedPrecondition(ServerCodes.InvalidPlayerStatus);
        return (show, player);
    }

    /// <summary>The same check on the last committed records, beside the writer.</summary>
    public static Dictionary<string, object?> RequireParticipant(DocumentStore documents, string quizId, string userId)
    {
        if (!ActiveShow.Read(documents).Is(quizId)) throw CallableException.FailedPrecondition(ServerCodes.InvalidPlayerQuiz);
        var player = documents.Get(PathOf(quizId, userId)).Data;
        if (IsOut(player)) throw new CallableException(BackendErrorCode.Cancelled, ServerCodes.InvalidSubmissionPrevious);
        if (player is null || !IsParticipant(player)) throw CallableException.FailedPrecondition(ServerCodes.InvalidPlayerStatus);
        return player;
    }
}
