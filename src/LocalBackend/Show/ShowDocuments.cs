using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.Wire;
using TenvoraZuvo.Wire.Documents;

namespace TenvoraZuvo.LocalBackend.Show;

/// <summary>
/// The show's documents: the snapshot of the active show, "quizes/active", mirrored into "quizes/{quiz id}" for the
/// one-time read of a past show, and the runner's own bookkeeping under "showRunner", which clients cannot read.
/// </summary>
public static class ShowDocuments
{
    /// <summary>{"used": [question ids asked since the bank was last used up]}.</summary>
    public const string UsedQuestionsPath = "showRunner/usedQuestions";

    public static string MirrorPathOf(string quizId) => QuizDocument.PathOf(quizId);

    /// <summary>Writes one snapshot (the state map replaced whole) to the active show and its mirror.</summary>
    public static void WriteSnapshot(DocumentTransaction transaction, string quizId, QuizStateRecord state)
    {
        transaction.Set(ActiveShow.Path, Document(quizId, state));
        transaction.Set(MirrorPathOf(quizId), Document(quizId, state));
    }

    private static Dictionary<string, object?> Document(string quizId, QuizStateRecord state) =>
        new() { [QuizDocument.QuizId] = quizId, [QuizDocument.State] = state.ToMap() };

    /// <summary>
    /// What every start does before a show can go on air, whatever the show settings: every answer the intake
    /// acknowledged and has not folded (of a show cut off by a crash or a stop, or ended by a start that did not fold
    /// it) goes into its players' records. Answers the shows whose answers it folded.
    /// </summary>
    public static IReadOnlyList<string> FoldLeftovers(DocumentStore documents, AnswerIntake answers) =>
        documents.RunTransaction(transaction =>
        {
            using (answers.HoldWriter()) return answers.FoldLeftovers(transaction);
        });

    /// <summary>
    /// Writes the active show ENDED unless it has ended already (or there is none): what a back end without a show
    /// runner does at start, since nothing would ever run the show it holds. The start has folded its answers before
    /// (<see cref="FoldLeftovers"/>).
    /// </summary>
    public static void EndActive(DocumentStore documents)
    {
        documents.RunTransaction(transaction =>
        {
            var show = ActiveShow.Read(transaction);
            if (show.QuizId.Length == 0 || show.Record.Type == nameof(QuizState.ENDED)) return false;
            WriteSnapshot(transaction, show.QuizId, new QuizStateRecord
            {
                Type = nameof(QuizState.ENDED),
                LiveHost = show.Record.LiveHost ?? false,
                LiveStreamEnabled = show.Record.LiveStreamEnabled ?? false,
                TotalUsers = 0,
            });
            return true;
        });
    }

    /// <summary>The players' records of a show as last committed.</summary>
    public static IReadOnlyList<DocumentRecord> Players(DocumentStore documents, string quizId) =>
        documents.Query(new QueryRequest(ShowPlayers.CollectionOf(quizId), []));

    public static Timestamp At(DateTimeOffset time) => Timestamp.FromDateTimeOffset(time);
}
