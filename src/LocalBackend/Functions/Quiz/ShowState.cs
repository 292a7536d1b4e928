namespace TenvoraZuvo.LocalBackend.Functions.Quiz;

/// <summary>
/// The show's states as the active-quiz document names them in "state"."type". The numbers matter: rules compare
/// ranges (1 to 15: the show runs). UNKNOWN stands for a missing or unreadable type.
/// </summary>
public enum ShowState
{
    SCHEDULED = 0,
    INTRO = 1,
    QUESTION_PREVIEW = 2,
    ANSWER_SELECT = 3,
    ANSWER_SUBMIT = 4,
    RESULT_PREVIEW = 5,
    QUESTION_RESULT = 6,
    POWER_ROUND_BEGIN = 7,
    POWER_ROUND_LOTTERY_SELECT = 8,
    POWER_ROUND_LOTTERY_SUBMIT = 9,
    POWER_ROUND_LOTTERY_RESULT = 10,
    POWER_ROUND_ANSWER_SELECT = 11,
    POWER_ROUND_ANSWER_SUBMIT = 12,
    POWER_ROUND_QUESTION_RESULT = 13,
    DISTRIBUTE_REWARDS = 14,
    OUTRO = 15,
    ENDED = 16,
    UNKNOWN = 17,
}
