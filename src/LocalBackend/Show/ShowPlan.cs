using TenvoraZuvo.LocalBackend.Kernel;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.Show;

/// <summary>
/// The runner's own record of the show on air: its questions with their answers, where the show stands, and the
/// draw. It lives in the back end's memory only; the functions check calls against it, never against the document
/// or the client. <see cref="State"/> and <see cref="QuestionIdx"/> change inside the transaction that writes the
/// state, so a call (serialized with it) sees the state before a change or after it.
/// </summary>
public sealed class ShowPlan
{
    public const int RegularQuestions = 10;
    public const int PowerQuestions = 7;

    /// <summary>The power question's index in the client's per-question records.</summary>
    public const int PowerQuestionIdx = 10;

    public ShowPlan(string quizId, IReadOnlyList<PlannedQuestion> regular, IReadOnlyList<PlannedQuestion> power, ShowSettings settings)
    {
        QuizId = quizId;
        Regular = regular;
        Power = power;
        Settings = settings;
    }

    public string QuizId { get; }

    public IReadOnlyList<PlannedQuestion> Regular { get; }

    /// <summary>The power questions by reward index (6 the jackpot).</summary>
    public IReadOnlyList<PlannedQuestion> Power { get; }

    public ShowSettings Settings { get; }

    public bool LiveHost { get; init; }

    public bool LiveStreamEnabled { get; init; }

    /// <summary>The participants still in after the last regular question, fixed at POWER_ROUND_BEGIN.</summary>
    public IReadOnlyList<string> DailyWinners { get; internal set; } = [];

    /// <summary>The players who answered their power question right, with its reward index.</summary>
    internal Dictionary<string, int> PowerWinners { get; } = new(StringComparer.Ordinal);

    public QuizState State { get; internal set; } = QuizState.SCHEDULED;

    /// <summary>The regular question open or last asked (0 to 9); -1 before the first.</summary>
    public int QuestionIdx { get; internal set; } = -1;

    public PlannedQuestion? CurrentQuestion => QuestionIdx is >= 0 and < RegularQuestions ? Regular[QuestionIdx] : null;

    /// <summary>Fixed when POWER_ROUND_LOTTERY_SELECT begins; null before.</summary>
    public LotteryDraw? Draw { get; internal set; }

    /// <summary>The daily share (known at POWER_ROUND_BEGIN).</summary>
    public long DailyShare { get; internal set; }

    /// <summary>Each tier's share by reward index, final from POWER_ROUND_QUESTION_RESULT on.</summary>
    public long[] TierShares { get; } = new long[PowerQuestions];

    private volatile AnswerWindow? _window;

    /// <summary>The answer window of the last state committed; null before the first.</summary>
    public AnswerWindow? Window
    {
        get => _window;
        internal set => _window = value;
    }

    /// <summary>Whether <paramref name="questionIdx"/>/<paramref name="questionId"/> is the regular question now open.</summary>
    public bool IsCurrent(int questionIdx, int questionId) => CurrentQuestion is { } q && questionIdx == QuestionIdx && q.Id == questionId;
}
