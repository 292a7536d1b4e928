using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.LocalBackend.Functions.Quiz;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.Show;

/// <summary>
/// The show's documents: the snapshot of the active show, "quizes/active", mirrored into "quizes/{quiz id}" for the
/// one-time read of a past show, and the runner's own bookkeeping under "showRunner", which clients cannot read.
/// </summary>
public static class ShowDocuments
{
    /// <summary>{"used": [question ids asked since the bank was last used up]}.</summary>
    public const string UsedQuestionsPath = "showRunner/usedQuestions";

    public static string MirrorPathOf(string quizId) => DocumentPath.Join(DocumentAccessRules.QuizCollection, quizId);

    /// <summary>Writes one snapshot (the state map replaced whole) to the active show and its mirror.</summary>
    public static void WriteSnapshot(DocumentTransaction transaction, string quizId, Dictionary<string, object?> state)
    {
        var document = new Dictionary<string, object?> { ["quizId"] = quizId, ["state"] = state };
        transaction.Set(ActiveShow.Path, document);
        transaction.Set(MirrorPathOf(quizId), new Dictionary<string, object?>(document) { ["state"] = new Dictionary<string, object?>(state) });
    }

    /// <summary>
    /// Writes the active show ENDED unless it has ended already (or there is none): what a back end without a show
    /// runner does at start, since nothing would ever run the show it holds.
    /// </summary>
    public static void EndActive(DocumentStore documents)
    {
        documents.RunTransaction(transaction =>
        {
            var document = transaction.Get(ActiveShow.Path);
            if (document?.GetValueOrDefault("quizId") is not string { Length: > 0 } quizId) return false;
            var state = document.GetValueOrDefault("state") as Dictionary<string, object?>;
            if (state?.GetValueOrDefault("type") as string == nameof(QuizState.ENDED)) return false;
            WriteSnapshot(transaction, quizId, new Dictionary<string, object?>
            {
                ["type"] = nameof(QuizState.ENDED),
                ["liveHost"] = state?.GetValueOrDefault("liveHost") as bool? ?? false,
                ["liveStreamEnabled"] = state?.GetValueOrDefault("liveStreamEnabled") as bool? ?? false,
                ["totalUsers"] = 0L,
            });
            return true;
        });
    }

    /// <summary>The players' records of a show as last committed.</summary>
    public static IReadOnlyList<DocumentRecord> Players(DocumentStore documents, string quizId) =>
        documents.Query(new QueryRequest(ShowPlayers.CollectionOf(quizId), []));

    public static Timestamp At(DateTimeOffset time) => Timestamp.FromDateTimeOffset(time);
}
