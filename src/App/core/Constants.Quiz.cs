/*
 * Adds the live show's screen ids to the nested View class of Constants. Names must be unique
 * across the joined partial class, but the compiler does not compare the values, so a wrong or
 * repeated id still builds.
 */
namespace TenvoraZuvo.App.Core;

public static partial class Constants
{
    public static partial class View
    {
        // The screens of the live show.
        public const string VIEW_HOST = "HostView";
        public const string VIEW_QUESTION = "QuestionView";
        public const string VIEW_LIFELINES = "LifelinesView";
        public const string VIEW_PARTICIPATION_TEAMS = "TeamParticipationPanel";
        public const string VIEW_POWER_ROUND_BEGIN = "PowerRoundPromotion";
        public const string VIEW_POWER_ROUND_LOTTERY = "PowerRoundLotteryView";
        public const string VIEW_POWER_ROUND_LOTTERY_MATCH = "PowerRoundLotteryMatchView";
        public const string VIEW_POWER_ROUND_QUESTION_VIEW = "PowerRoundQuestionView";
        public const string VIEW_LIFELINE_CONFIRMATION_POPUP = "LifelineConfirmationPopup";
        public const string VIEW_SHARE_RESULT_POPUP = "ShareResultView";
        public const string VIEW_QUIZ_PRIZE_POPUP = "QuizPrizePopup";
        public const string VIEW_WINNERS = "WinnersView";
        public const string VIEW_QUIZ_WINNERS = "QuizWinnersView";
        public const string VIEW_PARTICIPATION_PANEL = "ParticipationPanel";
        /// <summary>
        /// The value shares no word with the constant's name: look for the template under
        /// "QuizAdsView", and keep that text when renaming the constant.
        /// </summary>
        public const string VIEW_SPECTATOR = "QuizAdsView";
        public const string VIEW_QUIZ_TIMINGS_POPUP = "QuizTimingsPopup";
        public const string VIEW_GAME_END = "GameEndView";
        public const string ViewGetReward = "GetRewardView";
    }
}
