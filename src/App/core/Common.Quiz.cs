using System.Globalization;

namespace TenvoraZuvo.App.Core;

public static partial class Common
{
    public static partial class Utils
    {
        // ---- power-up rules ---------------------------------------------------------------------------

        public static string GetPowerUpName(PowerUp powerUp) => powerUp switch
        {
            PowerUp.POWER_UP_LIFELINE => "Life",
            PowerUp.POWER_UP_PASS => "Skip",
            PowerUp.POWER_UP_SNEAK_PEAK => "Peek",
            PowerUp.POWER_UP_TAKE_TWO => "50/50",
            _ => "",
        };

        public static string GetPowerUpConsumeMessage(PowerUp powerUp) => powerUp switch
        {
            PowerUp.POWER_UP_LIFELINE => Constants.Data.POWER_UP_LIFELINE_MESSAGE,
            PowerUp.POWER_UP_PASS => Constants.Data.POWER_UP_PASS_MESSAGE,
            PowerUp.POWER_UP_SNEAK_PEAK => Constants.Data.POWER_UP_SNEAK_PEAK_MESSAGE,
            PowerUp.POWER_UP_TAKE_TWO => Constants.Data.POWER_UP_TAKE_TWO_MESSAGE,
            _ => "",
        };

        /// <summary>The last question index (from 0) on which the power-up may still be used.</summary>
        public static int GetQuestionIndexForPowerUp(PowerUp powerUp) => powerUp switch
        {
            PowerUp.POWER_UP_LIFELINE => 6,
            PowerUp.POWER_UP_PASS => 6,
            PowerUp.POWER_UP_SNEAK_PEAK => 8,
            PowerUp.POWER_UP_TAKE_TWO => 9,
            _ => 0,
        };
        // ---- quiz-state tests (main thread) ---------------------------------------------------------------

        // In the game the quiz service is registered before any caller (the user service's power-ups, the show's screens);
        // a rig that hosts a screen or the user service alone has none, and then no show is on air: UNKNOWN.
        private static IQuizStateSource? QuizStates => ServiceProvider.Find<IQuizStateSource>();

        private static QuizState CurrentQuizState => QuizStates?.CurrentState ?? QuizState.UNKNOWN;

        public static bool IsQuizState(QuizState state) => state == CurrentQuizState;

        public static bool IsPlayerState(PlayerState state) => state == (QuizStates?.PlayerState ?? PlayerState.UNKNOWN);

        /// <summary>A lifeline is used after the answer was sent (ANSWER_SUBMIT, QUESTION_RESULT); every other power-up while answering.</summary>
        public static bool IsValidPowerUpState(PowerUp powerUp)
        {
            var state = CurrentQuizState;
            return powerUp == PowerUp.POWER_UP_LIFELINE
                ? state is QuizState.ANSWER_SUBMIT or QuizState.QUESTION_RESULT
                : state == QuizState.ANSWER_SELECT;
        }

        public static bool IsStateValidForViewerWithConsent() =>
            CurrentQuizState is QuizState.INTRO or QuizState.ANSWER_SELECT or QuizState.ANSWER_SUBMIT or QuizState.QUESTION_RESULT;
        // ---- sharing the show's results (main thread) ---------------------------------------------------------

        public static string GetShareQuizWinText(int prize) =>
            string.Format(CultureInfo.InvariantCulture,
                "I just won {0} on TenvoraZuvo. You can, too! Download the app and play to win TEN MILLION. It's that simple!",
                prize) + GetStoreLinks();

        public static string GetShareQuizGameEndResultText(int questionIdx) =>
            string.Format(CultureInfo.InvariantCulture,
                "I just played TenvoraZuvo and reached question {0}! Can you beat my score?",
                questionIdx + 1) + GetStoreLinks();

        public static void ShareQuizWin(int prize) => ShareInternal(GetShareQuizWinText(prize), null, false, null);

        public static void ShareQuizGameEndResult(int questionIdx) =>
            ShareInternal(GetShareQuizGameEndResultText(questionIdx), null, false, null);
    }
}
