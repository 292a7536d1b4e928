using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.Wire;
using TenvoraZuvo.Wire.Documents;

namespace TenvoraZuvo.LocalBackend.Functions.Quiz;

/// <summary>
/// What the functions read of the active-quiz document "quizes/active": the show's id and its state map. The show's
/// course (which state comes when) is written by the show's own runner; the functions only check against it.
/// </summary>
public sealed class ActiveShow
{
    public const string Path = QuizDocument.ActivePath;

    private ActiveShow(string quizId, QuizState state, Dictionary<string, object?> stateData)
    {
        QuizId = quizId;
        State = state;
        StateData = stateData;
    }

    /// <summary>The show's id; empty when there is no show.</summary>
    public string QuizId { get; }

    public QuizState State { get; }

    public Dictionary<string, object?> StateData { get; }

    /// <summary>There is a show that has not ended.</summary>
    public bool IsActive => QuizId.Length > 0 && State is not QuizState.ENDED and not QuizState.UNKNOWN;

    /// <summary>The show is on air (INTRO to OUTRO).</summary>
    public bool IsRunning => QuizId.Length > 0 && State is >= QuizState.INTRO and <= QuizState.OUTRO;

    public bool Is(string quizId) => IsActive && QuizId == quizId;

    public int? QuestionIdx => IntField(StateData, QuizDocument.QuestionIdx);

    public int? QuestionId => IntField(StateData, QuizDocument.QuestionId);

    /// <summary>
    /// Whether the open question is (<paramref name="questionIdx"/>, <paramref name="questionId"/>). Answer selection and
    /// the question's result always name their question; a state that does not (answer submission may not) is taken
    /// to hold the question it follows.
    /// </summary>
    public bool IsQuestion(int questionIdx, int questionId) =>
        QuestionIdx is int idx
            ? idx == questionIdx && QuestionId == questionId
            : State is not QuizState.ANSWER_SELECT and not QuizState.QUESTION_RESULT;

    /// <summary>The correct option when the state carries it.</summary>
    public int? AnswerIdx => IntField(StateData, QuizDocument.AnswerIdx);

    /// <summary>The number of options of the open question; 4 when the state does not list them.</summary>
    public int OptionCount => StateData.GetValueOrDefault(QuizDocument.Options) is List<object?> options ? options.Count : 4;

    public Timestamp? CanJoinAfter => StateData.GetValueOrDefault(QuizDocument.CanJoinAfter) as Timestamp?;

    /// <summary>The allowed range of the regular lottery numbers ("lotteryLimits"."regular"; 1 to 49 by default).</summary>
    public (int Min, int Max) RegularRange => Limits(QuizDocument.LotteryRegular, 1, 49);

    /// <summary>The allowed range of the power number ("lotteryLimits"."power"; 1 to 99 by default).</summary>
    public (int Min, int Max) PowerRange => Limits(QuizDocument.LotteryPower, 1, 99);

    /// <summary>The option indexes left after a 50/50 when the state lists them ("takeTwo").</summary>
    public List<long>? TakeTwo =>
        StateData.GetValueOrDefault(QuizDocument.TakeTwo) is List<object?> list && list.All(v => v is long)
            ? list.Cast<long>().ToList()
            : null;

    public static ActiveShow Read(DocumentTransaction transaction) => From(transaction.Get(Path));

    public static ActiveShow Read(DocumentStore documents) => From(documents.Get(Path).Data);

    public static ActiveShow From(Dictionary<string, object?>? document)
    {
        string quizId = document?.GetValueOrDefault(QuizDocument.QuizId) as string ?? "";
        var state = document?.GetValueOrDefault(QuizDocument.State) as Dictionary<string, object?> ?? new Dictionary<string, object?>();
        var type = state.GetValueOrDefault(QuizDocument.Type) is string name && Enum.TryParse<QuizState>(name, false, out var parsed)
            && Enum.IsDefined(parsed) && !int.TryParse(name, out _)
            ? parsed
            : QuizState.UNKNOWN;
        return new ActiveShow(quizId, type, state);
    }

    private (int Min, int Max) Limits(string key, int min, int max)
    {
        if (StateData.GetValueOrDefault(QuizDocument.LotteryLimits) is not Dictionary<string, object?> limits
            || limits.GetValueOrDefault(key) is not Dictionary<string, object?> range)
            return (min, max);
        return (IntField(range, QuizDocument.Min) ?? min, IntField(range, QuizDocument.Max) ?? max);
    }

    private static int? IntField(Dictionary<string, object?> map, string key) => map.GetValueOrDefault(key) switch
    {
        long l when l is >= int.MinValue and <= int.MaxValue => (int)l,
        double d when d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue => (int)d,
        _ => null,
    };
}
