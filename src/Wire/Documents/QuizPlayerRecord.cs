using System.Collections;

namespace TenvoraZuvo.Wire.Documents;

/// <summary>
/// The part of a player's record of one show ("quizes/{quiz id}/players/{user id}") that decides their verdict, typed:
/// their status, the question they went out at, and per question (keyed by its index as text) the option selected,
/// the submission taken and the power-ups used. A field of the wrong type reads as missing.
/// </summary>
public sealed record QuizPlayerRecord
{
    /// <summary>"PARTICIPANT", "VIEWER" or "VIEWER_WITH_CONSENT"; "VIEWER" when missing.</summary>
    public string Status { get; init; } = QuizPlayerDocument.Viewer;

    public int? EliminatedAt { get; init; }

    public IReadOnlyDictionary<string, long> Selections { get; init; } = new Dictionary<string, long>();

    public IReadOnlyDictionary<string, QuizSubmission> Submissions { get; init; } = new Dictionary<string, QuizSubmission>();

    public IReadOnlyDictionary<string, IReadOnlyList<string>> PowerUpsUsed { get; init; } = new Dictionary<string, IReadOnlyList<string>>();

    public bool IsParticipant => Status == QuizPlayerDocument.Participant;

    /// <summary>The option that counts for the question (a selection first, then a submission); null when none does.</summary>
    public int? CountedAnswer(int questionIdx)
    {
        string key = QuizPlayerDocument.QuestionKey(questionIdx);
        if (Selections.TryGetValue(key, out long selected) && selected is >= 0 and <= int.MaxValue) return (int)selected;
        if (Submissions.TryGetValue(key, out var submitted) && submitted.AnswerIdx is >= 0 and <= int.MaxValue) return (int)submitted.AnswerIdx;
        return null;
    }

    /// <summary>Whether <paramref name="powerUp"/> is listed as used on the question.</summary>
    public bool UsedOn(int questionIdx, string powerUp) =>
        PowerUpsUsed.TryGetValue(QuizPlayerDocument.QuestionKey(questionIdx), out var used) && used.Contains(powerUp);

    /// <summary>Whether the player stays in after the question whose right option is <paramref name="rightAnswer"/>.</summary>
    public bool Survives(int questionIdx, int rightAnswer) =>
        UsedOn(questionIdx, PowerUpNames.Pass) || UsedOn(questionIdx, PowerUpNames.Lifeline) || CountedAnswer(questionIdx) == rightAnswer;

    /// <summary>Reads a player's record (null or not a map reads as a viewer with nothing done).</summary>
    public static QuizPlayerRecord From(object? record)
    {
        if (record is not IDictionary map) return new QuizPlayerRecord();
        var selections = new Dictionary<string, long>(StringComparer.Ordinal);
        if (QuizStateRecord.Member(map, QuizPlayerDocument.Selections) is IDictionary selected)
            foreach (DictionaryEntry entry in selected)
                if (entry.Key is string key && QuizStateRecord.Whole(entry.Value) is long option) selections[key] = option;
        var submissions = new Dictionary<string, QuizSubmission>(StringComparer.Ordinal);
        if (QuizStateRecord.Member(map, QuizPlayerDocument.Submissions) is IDictionary submitted)
            foreach (DictionaryEntry entry in submitted)
                if (entry.Key is string key && entry.Value is IDictionary submission
                    && QuizStateRecord.Whole(QuizStateRecord.Member(submission, QuizPlayerDocument.AnswerIdx)) is long option)
                    submissions[key] = new QuizSubmission(
                        option,
                        QuizStateRecord.Whole(QuizStateRecord.Member(submission, QuizDocument.QuestionId)),
                        QuizStateRecord.Member(submission, QuizPlayerDocument.SubmittedAt) as Timestamp?);
        var used = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        if (QuizStateRecord.Member(map, QuizPlayerDocument.PowerUpsUsed) is IDictionary powerUps)
            foreach (DictionaryEntry entry in powerUps)
                if (entry.Key is string key && entry.Value is IEnumerable names and not string)
                    used[key] = names.OfType<string>().ToList();
        return new QuizPlayerRecord
        {
            Status = QuizStateRecord.Member(map, QuizPlayerDocument.Status) as string ?? QuizPlayerDocument.Viewer,
            EliminatedAt = QuizStateRecord.Int(QuizStateRecord.Member(map, QuizPlayerDocument.EliminatedAt)),
            Selections = selections,
            Submissions = submissions,
            PowerUpsUsed = used,
        };
    }
}
