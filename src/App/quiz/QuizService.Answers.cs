using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Backend;

namespace TenvoraZuvo.App.Quiz;

// Answers, results and elimination.
public partial class QuizService
{
    public const string PoorConnectionReason = "due to poor internet connection";
    public const int SubmitRetryDelayMs = 10000;

    // The end-of-game step acts once per show.
    private bool _gameEnded;

    // Step 7 of a state change. A results text that fails to decrypt or parse is logged and the previous results are
    // kept, so the rest of the state change still runs.
    private void DecryptResults()
    {
        if (StateData is null || !StateData.TryGetValue("results", out var text)) return;
        int index = CurrentState switch
        {
            >= QuizState.QUESTION_PREVIEW and <= QuizState.QUESTION_RESULT => CurrentQuestionIdx,
            >= QuizState.POWER_ROUND_LOTTERY_SELECT => 10,
            _ => 0,
        };
        try
        {
            if (_decryptor is null) throw new InvalidOperationException("no decryptor");
            Results = QuizResults.Parse(_decryptor.Decrypt(text as string ?? throw new InvalidDataException("\"results\" is not text"), ActiveQuizId, index));
        }
        catch (Exception e)
        {
            Logger.Log("QuizService: ex " + e.Message);
        }
    }

    /// <summary>The user tapped an option of a regular question.</summary>
    public void SelectAnswer(int answerIndex, int questionId, int questionIdx)
    {
        var record = GetQuestionCache(questionIdx);
        Functions?.SelectAnswer(ActiveQuizId, answerIndex, record.SelectionIdx, questionIdx, questionId, null);
        var results = Results ?? throw new InvalidOperationException("No results were decrypted in this show.");
        int correct = results["answerIdx"].AsInt();
        record.SelectionIdx = answerIndex;
        record.IsCorrect = answerIndex == correct;
        if (questionIdx <= 8) record.AnswerIdx = answerIndex;
    }

    /// <summary>
    /// Submits the selected option. While a try for the same record is in flight, a new request does nothing: the
    /// outstanding try decides.
    /// </summary>
    public void SubmitAnswer(int answerIndex, int questionId, int questionIdx, bool isPower)
    {
        var record = GetQuestionCache(isPower ? 10 : questionIdx);
        if (record.SubmitInFlight) return;
        record.RetriesLeft = 2;
        SubmitTry(record, answerIndex, questionId, questionIdx, isPower);
    }

    private void SubmitTry(QuestionCache record, int answerIndex, int questionId, int questionIdx, bool isPower)
    {
        if (_cache is null || questionId != CurrentQuestionId || record.RetriesLeft <= 0)
        {
            record.SubmitInFlight = false;
            return;
        }
        Logger.Log("[CF] answerSubmit ansIdx " + answerIndex + ", qId " + questionId + ", qIdx " + questionIdx, true);
        if (!isPower)
        {
            var results = Results ?? throw new InvalidOperationException("No results were decrypted in this show.");
            record.IsCorrect = results["answerIdx"].AsInt() == answerIndex;
        }
        var functions = Functions;
        if (functions is null) return;
        if (!isPower && questionIdx <= 8)
        {
            record.AnswerIdx = answerIndex;
            functions.SubmitAnswer(ActiveQuizId, answerIndex, questionId, questionIdx, false);
            Logger.Log("[CF] answerSubmit Complete qIdx " + questionIdx, true);
            return;
        }
        record.SubmitInFlight = true;
        var cache = _cache;
        functions.SubmitAnswer(ActiveQuizId, answerIndex, questionId, questionIdx, isPower).Then(accepted =>
        {
            record.SubmitInFlight = false;
            if (!ReferenceEquals(cache, _cache)) return;
            Logger.Log("[CF] answerSubmit Complete qIdx " + questionIdx, true);
            // The server answers true whenever it accepts; false is a failed submission.
            record.AnswerIdx = accepted ? answerIndex : -2;
        }, error =>
        {
            record.SubmitInFlight = false;
            if (!ReferenceEquals(cache, _cache)) return;
            SubmitRejected(record, error, answerIndex, questionId, questionIdx, isPower);
        });
    }

    private void SubmitRejected(QuestionCache record, Exception? error, int answerIndex, int questionId, int questionIdx, bool isPower)
    {
        if (error is FunctionsException callable)
        {
            Logger.Log("[CF] answerSubmit Complete qIdx " + questionIdx + " Error " + callable.ErrorCode + ", Message " + callable.Message, true);
            switch (callable.ErrorCode)
            {
                // The message decides first: "1006" means the answer was taken, "1007" that the player is out.
                case BackendErrorCode.Cancelled when callable.Message == Constants.Error.INVALID_SUBMISSION_CURRENT:
                    record.AnswerIdx = answerIndex;
                    return;
                case BackendErrorCode.Cancelled when callable.Message == Constants.Error.INVALID_SUBMISSION_PREVIOUS:
                    ShowGameEndView("");
                    break;
                case BackendErrorCode.Cancelled:
                    if (!IsLiveHost) ForceLifeLineUse();
                    break;
                case BackendErrorCode.FailedPrecondition when callable.Message == Constants.Error.INVALID_PLAYER_STATUS:
                    UpdatePlayerState(PlayerState.VIEWER_WITH_CONSENT);
                    break;
                case BackendErrorCode.Internal or BackendErrorCode.Unauthenticated:
                    record.RetriesLeft--;
                    record.SubmitInFlight = true;
                    ServiceProvider.Get<ActionDispatcherService>()?.Delay(SubmitRetryDelayMs,
                        () => SubmitTry(record, answerIndex, questionId, questionIdx, isPower));
                    return;
            }
            record.AnswerIdx = -2;
            return;
        }
        Logger.Log("[CF] answerSubmit Complete qIdx " + questionIdx + " Error " + error?.Message, true);
        if (error?.Message == Constants.Error.INVALID_TIMEOUT)
        {
            record.RetriesLeft--;
            Signals.Get<ShowToastSignal>().Dispatch(ToastType.Info, ClientErrorService.PoorConnectionText);
            SubmitTry(record, answerIndex, questionId, questionIdx, isPower);
            return;
        }
        record.AnswerIdx = -2;
    }

    // Step 5 of a state change, for a participant. The poor-connection reason is given only when no answer counted
    // (-1) or the submission failed (-2); a plainly wrong answer gets none.
    private void PreviousAnswerCheck()
    {
        var cache = Require();
        if (cache.PlayerState != PlayerState.PARTICIPANT) return;
        QuestionCache record;
        if (cache.CurrentState == QuizState.ANSWER_SELECT && cache.CurrentQuestionIdx > 0) record = cache.Get(cache.CurrentQuestionIdx - 1);
        else if (cache.CurrentState is >= QuizState.POWER_ROUND_BEGIN and <= QuizState.POWER_ROUND_QUESTION_RESULT) record = cache.Get(9);
        else return;
        if ((record.AnswerIdx >= 0 && record.IsCorrect) || record.UsedLife || record.UsedSkip) return;
        if (cache.CurrentState >= QuizState.POWER_ROUND_BEGIN) CompletedNormalRound = false;
        ShowGameEndView(record.AnswerIdx is -1 or -2 ? PoorConnectionReason : "");
    }

    /// <summary>The player has no valid answer: offer a forced lifeline when one can still save them, else eliminate.</summary>
    public void ForceLifeLineUse()
    {
        if (PlayerState == PlayerState.PARTICIPANT && CurrentQuestionIdx <= Common.Utils.GetQuestionIndexForPowerUp(PowerUp.POWER_UP_LIFELINE)
            && PowerUps is { } powerUps && powerUps.GetPowerUpCount(PowerUp.POWER_UP_LIFELINE) > 0)
            powerUps.ConsumePowerUp(PowerUp.POWER_UP_LIFELINE, true, () => ShowGameEndView(""));
        else
            ShowGameEndView("");
    }

    /// <summary>Eliminates the player, once per show.</summary>
    public void ShowGameEndView(string reason) =>
        Eliminate(reason, CurrentState <= QuizState.QUESTION_RESULT ? CurrentQuestionIdx : null);

    // The server's status says a participant is out. It settles a question at the next one's preview (the tenth at
    // the power round), so the verdict and the share prompt's question are those the client's own check would give
    // at the next answer selection.
    private void EliminatedByServer()
    {
        var cache = Require();
        var state = cache.CurrentState;
        int settled = state switch
        {
            QuizState.QUESTION_PREVIEW => cache.CurrentQuestionIdx,
            >= QuizState.POWER_ROUND_BEGIN => 9,
            _ => cache.CurrentQuestionIdx - 1,
        };
        var record = settled >= 0 ? cache.Get(settled) : null;
        if (state >= QuizState.POWER_ROUND_BEGIN) CompletedNormalRound = false;
        int? reached = state switch
        {
            QuizState.QUESTION_PREVIEW => cache.CurrentQuestionIdx + 1,
            <= QuizState.QUESTION_RESULT => cache.CurrentQuestionIdx,
            _ => null,
        };
        Eliminate(record is { AnswerIdx: -1 or -2 } ? PoorConnectionReason : "", reached);
    }

    private void Eliminate(string reason, int? questionIdx)
    {
        if (_cache is null || _gameEnded) return;
        _gameEnded = true;
        Functions?.UnjoinQuiz(ActiveQuizId, null);
        UpdatePlayerState(PlayerState.VIEWER_WITH_CONSENT);
        _executor?.Eliminate(reason);
        if (questionIdx is int reachedIdx) _cache.EliminationQuestionIdx = reachedIdx;
    }

    /// <summary>The player lost the power round; nothing is sent to the server.</summary>
    public void ShowPowerRoundElimination(bool showElimination)
    {
        UpdatePlayerState(PlayerState.VIEWER_WITH_CONSENT);
        if (showElimination) _executor?.Eliminate("");
    }
}
