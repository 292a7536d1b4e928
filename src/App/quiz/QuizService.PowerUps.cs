using System.Collections;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Wire.Documents;

namespace TenvoraZuvo.App.Quiz;

// Power-ups, the team poll and the lottery submission.
public partial class QuizService
{
    public const int LotteryRetryDelayMs = 10000;

    private int _lotteryTries;
    private bool _lotteryInFlight;
    private bool _lotteryDone;

    /// <summary>Keeps the options the server left after a 50/50 on the question.</summary>
    public void RecordTakeTwo(int questionIdx, IReadOnlyList<int> options)
    {
        if (_cache is not null && questionIdx is >= 0 and <= 9) GetQuestionCache(questionIdx).TakeTwo = options.ToList();
    }

    private void OnTakeTwoConsumed(int questionIdx, bool consumed)
    {
        if (consumed && _cache is not null) GetQuestionCache(questionIdx).Used5050 = true;
    }

    // A confirmed lifeline brings the player back on the client; the server restores them only under its own rule.
    private void OnLifeLineConsumed(int questionIdx, bool consumed)
    {
        if (!consumed || _cache is null) return;
        GetQuestionCache(questionIdx).UsedLife = true;
        _gameEnded = false;
        UpdatePlayerState(PlayerState.PARTICIPANT);
    }

    private void OnPassConsumed(int questionIdx, bool consumed)
    {
        if (consumed && _cache is not null && Common.Utils.IsValidPowerUpState(PowerUp.POWER_UP_PASS)) GetQuestionCache(questionIdx).UsedSkip = true;
    }

    /// <summary>Made-up answer counts for the sneak peek when the server was too slow; empty for a stale question.</summary>
    public Dictionary<int, int> GetFabricatedSneakPeek(int qId, int qIdx)
    {
        var map = new Dictionary<int, int>();
        if (qId != CurrentQuestionId || qIdx != CurrentQuestionIdx) return map;
        int n = ShowState.Participants(0);
        int c = ShowState.AnswerIdx(-1);
        double share = 0.51 + Random.NextDouble() * (0.8 - 0.51);
        map[c] = (int)Math.Floor(share * n);
        double rest = 1 - share;
        for (int i = 0; i < 4; i++)
        {
            if (i == c) continue;
            double part = Random.NextDouble() * rest;
            map[i] = (int)Math.Floor(part * n);
            rest -= part;
        }
        return map;
    }

    // Step 11 of a state change: the poll of the team's answer counts runs only through one ANSWER_SELECT.
    private void TeamPollCheck()
    {
        CancelInvoke(nameof(PollTeamAnswers));
        if (PlayerState == PlayerState.PARTICIPANT && CurrentState == QuizState.ANSWER_SELECT && TeamId.Length > 0)
            InvokeRepeating(nameof(PollTeamAnswers), Constants.Data.TEAM_STATS_INTERVAL, Constants.Data.TEAM_STATS_INTERVAL);
    }

    private void PollTeamAnswers()
    {
        Functions?.GetTeamSneakPeek(ActiveQuizId, TeamId, CurrentQuestionId, CurrentQuestionIdx, (counts, error) =>
        {
            if (counts is not null && error is null) Signals.Get<QuizTeamSneakPeekSignal>().Dispatch(counts);
            else ServiceProvider.Require<ClientErrorService>().HandleFunctionsException(error);
        });
    }

    /// <summary>
    /// Sends the lottery numbers, with up to three tries. A call while a try is in flight, or after a success in this
    /// show, does nothing, so the numbers shown are the ones the server matched.
    /// </summary>
    public void SubmitLotteryNumbers(int power, List<int> regular)
    {
        if (_cache is null || _lotteryInFlight || _lotteryDone) return;
        _lotteryTries = 0;
        PowerNumber = power;
        RegularNumber = regular;
        LotteryTry();
    }

    private void LotteryTry()
    {
        var functions = Functions;
        if (functions is null || _cache is null) return;
        if (CurrentState is not (QuizState.POWER_ROUND_LOTTERY_SELECT or QuizState.POWER_ROUND_LOTTERY_SUBMIT) || _lotteryTries is < 0 or > 2)
        {
            _lotteryInFlight = false;
            return;
        }
        Logger.Log("[CF] matchLottery", true);
        _lotteryInFlight = true;
        var cache = _cache;
        functions.MatchLottery(ActiveQuizId, PowerNumber, RegularNumber!.ToArray()).Then(won =>
        {
            _lotteryInFlight = false;
            if (!ReferenceEquals(cache, _cache)) return;
            PowerQuestion = won;
            _lotteryTries = -1;
            _lotteryDone = true;
            Logger.Log("[CF] matchLottery Complete", true);
        }, error =>
        {
            // The chain stays in flight through a retry; it ends here unless a retry follows.
            _lotteryInFlight = false;
            if (!ReferenceEquals(cache, _cache)) return;
            if (error is FunctionsException callable)
            {
                Logger.Log("[CF] matchLottery Complete Error " + callable.ErrorCode + ", Message " + callable.Message, true);
                if (callable.ErrorCode == BackendErrorCode.Cancelled && callable.Message == Constants.Error.INVALID_SUBMISSION_PREVIOUS) ShowGameEndView("");
                else if (callable.ErrorCode is BackendErrorCode.Internal or BackendErrorCode.Unauthenticated)
                {
                    _lotteryTries++;
                    _lotteryInFlight = true;
                    ServiceProvider.Require<ActionDispatcherService>().Delay(LotteryRetryDelayMs, LotteryTry);
                }
                return;
            }
            Logger.Log("[CF] matchLottery Complete Error " + error?.Message, true);
            if (error?.Message == Constants.Error.INVALID_TIMEOUT)
            {
                _lotteryTries++;
                LotteryTry();
            }
        });
    }

}
