namespace TenvoraZuvo.Wire;

/// <summary>
/// The show's state; the active-quiz document carries its name, and the app and the back end read it alike. The numbers are fixed because rules compare ranges
/// (1 to 15: the show runs; 2 to 6: a regular question; 7 to 13: the power round). UNKNOWN is the client's own value.
/// </summary>
public enum QuizState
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
