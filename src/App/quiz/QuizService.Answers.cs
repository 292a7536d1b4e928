using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Wire;
using TenvoraZuvo.Wire.Documents;

namespace TenvoraZuvo.App.Quiz;

// Answers, results and elimination.
public partial class QuizService
{
    public const string PoorConnectionReason = "due to poor internet connection";
    public const int SubmitRetryDelayMs = 10000;

    // The end-of-game step acts once per show.
    private bool _gameEnded;

    public const int SelectRetryDelayMs = 1000;
    public const int SelectRetries = 2;
    public const int VerdictReadTimeoutMs = 3000;

    // The show and question index the last decrypted results belong to.
    private string _resultsQuizId = "";
    private int _resultsIdx = -1;

    // Step 7 of a state change. A results text that fails to decrypt or parse is logged and the previous results are
    // kept, so the rest of the state change still runs. The server sends the results only once the question has
    // closed, so the verdict of a regular question is settled here, at its QUESTION_RESULT.
    private void DecryptResults()
    {
        DecryptResultsText();
        if (CurrentState == QuizState.QUESTION_RESULT && CurrentQuestionIdx is >= 0 and <= 9) SettleVerdict(CurrentQuestionIdx);
    }

    private void DecryptResultsText()
    {
        if (!ShowState.TryGetResults(out var text)) return;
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
            (_resultsQuizId, _resultsIdx) = (ActiveQuizId, index);
        }
        catch (Exception e)
        {
            Logger.Log("QuizService: ex " + e.Message, e);
        }
    }

    /// <summary>The right option of the regular question, once its results are out in this show; none before.</summary>
    public int? RightAnswer(int questionIdx) =>
        Results is { } results && questionIdx is >= 0 and <= 9 && _resultsIdx == questionIdx && _resultsQuizId == ActiveQuizId && ActiveQuizId.Length > 0
            ? results[Constants.Data.KEY_ANSWER_IDX].AsInt()
            : null;

    /// <summary>Whether the verdict of the regular question is known (see <see cref="QuizVerdictSignal"/>).</summary>
    public bool IsVerdictSettled(int questionIdx) => _cache is { } cache && questionIdx is >= 0 and <= 9 && cache.Get(questionIdx).VerdictSettled;

    // The verdict shown is the server's: a participant's own record on the server says which answer it counted (the
    // last selection it took, else the submission it took) and which pass it took. The client's record stands in
    // only while that cannot be read. Either way the record's AnswerIdx and IsCorrect are what the question screen
    // and the elimination check read.
    private void SettleVerdict(int questionIdx)
    {
        var record = GetQuestionCache(questionIdx);
        record.VerdictSettled = false;
        Judge(record, questionIdx);
        // Outside a per-user stay (before the start, after the release) no player record is read: the verdict judged here
        // stands.
        var firestore = _firestore ?? ServiceProvider.Find<FirestoreService>();
        if (PlayerState != PlayerState.PARTICIPANT || firestore is null)
        {
            VerdictSettledWith(record, questionIdx);
            return;
        }
        var cache = _cache;
        firestore.GetQuizPlayer(ActiveQuizId, (player, error) =>
        {
            if (!ReferenceEquals(cache, _cache)) return;
            if (player is null || error is not null)
            {
                Logger.Log("QuizService: the show's record was not read (" + (error?.Message ?? "none") + "); the verdict is the client's own", true);
                if (!record.VerdictSettled) VerdictSettledWith(record, questionIdx);
                return;
            }
            ApplyServerRecord(record, questionIdx, player);
            VerdictSettledWith(record, questionIdx);
        });
        int change = _stateChange;
        ServiceProvider.Require<ActionDispatcherService>().Delay(VerdictReadTimeoutMs, () =>
        {
            if (!ReferenceEquals(cache, _cache) || change != _stateChange || record.VerdictSettled) return;
            Logger.Log("QuizService: the show's record did not come in time; the verdict is the client's own", true);
            VerdictSettledWith(record, questionIdx);
        });
    }

    private void ApplyServerRecord(QuestionCache record, int questionIdx, System.Collections.IDictionary player)
    {
        // An answer the server never counted does not count here either; a failed submission (-2) keeps its mark.
        var server = QuizPlayerRecord.From(player);
        if (server.CountedAnswer(questionIdx) is int counted) record.AnswerIdx = counted;
        else if (record.AnswerIdx >= 0) record.AnswerIdx = -1;
        record.UsedSkip = server.UsedOn(questionIdx, PowerUpNames.Pass);
        if (server.UsedOn(questionIdx, PowerUpNames.Lifeline)) record.UsedLife = true;
        record.ServerCounted = true;
        Judge(record, questionIdx);
    }

    private void Judge(QuestionCache record, int questionIdx) =>
        record.IsCorrect = RightAnswer(questionIdx) is int right && record.AnswerIdx == right;

    private void VerdictSettledWith(QuestionCache record, int questionIdx)
    {
        Judge(record, questionIdx);
        record.VerdictSettled = true;
        Signals.Get<QuizVerdictSignal>().Dispatch(questionIdx);
    }

    /// <summary>
    /// The user tapped an option of a regular question. Selections go to the server one at a time, in the order made;
    /// one the server refuses, or that is lost past its retries, puts the record back on the selection the server
    /// took (<see cref="QuizSelectionNotTakenSignal"/>).
    /// </summary>
    public void SelectAnswer(int answerIndex, int questionId, int questionIdx)
    {
        var record = GetQuestionCache(questionIdx);
        int previous = record.SelectionIdx;
        record.SelectionIdx = answerIndex;
        if (questionIdx <= 8) record.AnswerIdx = answerIndex;
        if (record.SelectInFlight)
        {
            record.PendingSelection = answerIndex;
            return;
        }
        SendSelection(record, answerIndex, previous, questionId, questionIdx, SelectRetries);
    }

    private void SendSelection(QuestionCache record, int answerIndex, int previous, int questionId, int questionIdx, int retriesLeft)
    {
        var functions = Functions;
        if (functions is null) return;
        record.SelectInFlight = true;
        var cache = _cache;
        functions.SelectAnswer(ActiveQuizId, answerIndex, previous, questionIdx, questionId, (taken, error) =>
        {
            record.SelectInFlight = false;
            if (!ReferenceEquals(cache, _cache)) return;
            bool open = CurrentState == QuizState.ANSWER_SELECT && CurrentQuestionIdx == questionIdx && CurrentQuestionId == questionId;
            if (error is null && taken) record.TakenIdx = answerIndex;
            else if (error is { } lost && IsLost(lost) && retriesLeft > 0 && open && record.PendingSelection is null)
            {
                record.SelectInFlight = true;
                ServiceProvider.Require<ActionDispatcherService>().Delay(SelectRetryDelayMs,
                    () => SendSelection(record, answerIndex, previous, questionId, questionIdx, retriesLeft - 1));
                return;
            }
            if (record.PendingSelection is int next)
            {
                record.PendingSelection = null;
                SendSelection(record, next, answerIndex, questionId, questionIdx, SelectRetries);
                return;
            }
            if (record.SelectionIdx == record.TakenIdx) return;
            record.SelectionIdx = record.TakenIdx;
            if (questionIdx <= 8) record.AnswerIdx = record.TakenIdx;
            Logger.Log("[CF] answerSelect not taken qIdx " + questionIdx + ", the selection stays " + record.TakenIdx, true);
            Signals.Get<QuizSelectionNotTakenSignal>().Dispatch(questionIdx, record.TakenIdx);
        });
    }

    // A failure of the way there or back, not a refusal by the show's rules: worth another try.
    private static bool IsLost(FunctionsException error) =>
        error.ErrorCode is BackendErrorCode.Internal or BackendErrorCode.Unavailable or BackendErrorCode.Unknown
            or BackendErrorCode.DeadlineExceeded or BackendErrorCode.Unauthenticated;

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
        var functions = Functions;
        if (functions is null) return;
        if (!isPower && questionIdx <= 8)
        {
            Submitted(record, answerIndex);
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
            Submitted(record, accepted ? answerIndex : -2);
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
                    Submitted(record, answerIndex);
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
                    ServiceProvider.Require<ActionDispatcherService>().Delay(SubmitRetryDelayMs,
                        () => SubmitTry(record, answerIndex, questionId, questionIdx, isPower));
                    return;
            }
            Submitted(record, -2);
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
        Submitted(record, -2);
    }

    // A submission's outcome; once the server's count of the question is read, that count stands.
    private static void Submitted(QuestionCache record, int answerIdx)
    {
        if (!record.ServerCounted) record.AnswerIdx = answerIdx;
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
