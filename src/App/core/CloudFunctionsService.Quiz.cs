using System.Collections;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Promises;
using TenvoraZuvo.Wire;
using TenvoraZuvo.Wire.Functions;

namespace TenvoraZuvo.App.Core;

/// <summary>
/// The live show's methods: the logged callback form with pushed lines, and the promise forms with their time-outs.
/// </summary>
public partial class CloudFunctionsService
{
    /// <summary>How long <see cref="SubmitAnswer"/> waits, on the dispatcher's clock.</summary>
    public const int SubmitAnswerTimeoutMs = 10000;

    /// <summary>How long <see cref="UseSneakPeekPowerUp"/> waits, in frame time.</summary>
    public const float SneakPeekTimeoutSeconds = 2f;

    /// <summary>How long <see cref="MatchLottery"/> waits, in frame time.</summary>
    public const float MatchLotteryTimeoutSeconds = 10f;

    private static readonly LoggedCallLines _subscribeLines = new(
        "[CF] quizSubscribe IsCanceled ex: ", "[CF] quizSubscribe IsFaulted ex: ", true, null, CallableDataLine.Print, "[CF] quizSubscribe");

    private static readonly LoggedCallLines _unsubscribeLines = new(
        "[CF] quizUnsubscribe IsCanceled ex: ", "[CF] quizUnsubscribe IsFaulted ex: ", true, null, CallableDataLine.Print, "[CF] quizUnsubscribe");

    // The stream token is never written anywhere: no data line, and the lines are not pushed.
    private static readonly LoggedCallLines _streamTokenLines = new(
        "[CF] quizStreamToken IsCanceled ex: ", "[CF] quizStreamToken IsFaulted ex: ", false, "[CF] quizStreamToken IsCompleted", CallableDataLine.None, "[CF] quizStreamToken");

    private static readonly LoggedCallLines _lifeLines = PowerUpLines(PowerUpNames.Lifeline, "[CF] usePowerUp IsCompleted POWER_UP_LIFELINE");

    private static readonly LoggedCallLines _passLines = PowerUpLines(PowerUpNames.Pass, null);

    private static readonly LoggedCallLines _takeTwoLines = PowerUpLines(PowerUpNames.TakeTwo, null);

    private static readonly LoggedCallLines _teamSneakPeekLines = new(
        "[CF] usePowerUp IsCanceled ex: ", "[CF] usePowerUp IsFaulted ex: ", false, null, CallableDataLine.Engine, "[CF] usePowerUp");

    private Promise<IDictionary>? _playerStatusPromise;

    private static LoggedCallLines PowerUpLines(string powerUp, string? completedLine) => new(
        "[CF] usePowerUp IsCanceled " + powerUp + " ex: ", "[CF] usePowerUp IsFaulted " + powerUp + " ex: ", true, completedLine, CallableDataLine.Engine, "[CF] usePowerUp");

    /// <summary>serverTime: the server's clock in whole seconds ("seconds" of the answer map, 0 when missing).</summary>
    public Promise<ulong> GetServerTime() =>
        CallPromise<ulong>(QuizCalls.ServerTime, null, answer => answer is IDictionary map
            ? (true, Common.Utils.TryGetValue<ulong>(map, QuizCalls.SecondsKey, 0))
            : (false, 0));

    /// <summary>
    /// quizPlayerStatus: the user's status in the active show. While an answer is outstanding every caller gets the
    /// same promise; once it has settled the next call asks again. The transport ends every call, so it never stays pending.
    /// </summary>
    public Promise<IDictionary> GetPlayerQuizStatus()
    {
        if (_playerStatusPromise is { IsPending: true }) return _playerStatusPromise;
        _playerStatusPromise = CallPromise<IDictionary>(QuizCalls.PlayerStatus, null);
        return _playerStatusPromise;
    }

    /// <summary>quizSubscribe with the watch flag: watch the running show.</summary>
    public void WatchQuiz(Action<bool, FunctionsException?>? callback)
    {
        Logger.Log("[CF] quizSubscribe WatchQuiz", true);
        CallSubscribe(watch: true, teamId: null, callback);
    }

    /// <summary>quizSubscribe: join the active show, for <paramref name="teamId"/> or alone when it is empty.</summary>
    public void SubscribeQuiz(string? teamId, Action<bool, FunctionsException?>? callback)
    {
        Logger.Log("[CF] quizSubscribe with teamId " + teamId, true);
        CallSubscribe(watch: false, teamId, callback);
    }

    private void CallSubscribe(bool watch, string? teamId, Action<bool, FunctionsException?>? callback)
    {
        var request = new QuizCalls.SubscribeRequest(watch, teamId, Common.Utils.GetAppVersionAsDouble(), SystemInfo.DeviceUniqueIdentifier);
        CallLogged(QuizCalls.Subscribe, request.ToWire(), _subscribeLines, callback);
    }

    /// <summary>quizUnsubscribe: a participant leaves the show on purpose.</summary>
    public void UnsubscribeQuiz(string quizId, Action<bool, FunctionsException?>? callback)
    {
        Logger.Log("[CF] quizUnsubscribe", true);
        CallUnsubscribe(new QuizCalls.UnsubscribeRequest(quizId, Unjoin: true, Unwatch: false), callback);
    }

    /// <summary>quizUnsubscribe without "unjoin": the player is out (eliminated) and keeps watching.</summary>
    public void UnjoinQuiz(string quizId, Action<bool, FunctionsException?>? callback)
    {
        Logger.Log("[CF] quizUnsubscribe join:false", true);
        CallUnsubscribe(new QuizCalls.UnsubscribeRequest(quizId, Unjoin: false, Unwatch: false), callback);
    }

    /// <summary>quizUnsubscribe with "unwatch": stop watching the show.</summary>
    public void UnwatchQuiz(string quizId, Action<bool, FunctionsException?>? callback)
    {
        Logger.Log("[CF] quizUnsubscribe join:false unwatch:true", true);
        CallUnsubscribe(new QuizCalls.UnsubscribeRequest(quizId, Unjoin: false, Unwatch: true), callback);
    }

    private void CallUnsubscribe(QuizCalls.UnsubscribeRequest request, Action<bool, FunctionsException?>? callback) =>
        CallLogged(QuizCalls.Unsubscribe, request.ToWire(), _unsubscribeLines, callback);

    /// <summary>quizStreamToken: the token for the show's video channel. Only the quiz id is sent; <paramref name="uid"/> is not.</summary>
    public void StreamingAccessToken(string quizId, uint uid, Action<string?, FunctionsException?>? callback)
    {
        Logger.Log("[CF] quizStreamToken");
        CallLogged(QuizCalls.StreamToken, new QuizCalls.StreamTokenRequest(quizId).ToWire(), _streamTokenLines, callback);
    }

    /// <summary>answerSelect: the user tapped an option (note the argument order: index before id).</summary>
    public void SelectAnswer(string quizId, int answerIdx, int previousAnswerIdx, int questionIdx, int questionId, Action<bool, FunctionsException?>? callback)
    {
        var request = new QuizCalls.SelectAnswerRequest(quizId, answerIdx, previousAnswerIdx, questionId, questionIdx);
        Logger.Log("[CF] answerSelect ansIdx " + answerIdx + ", qId " + questionId + ", qIdx " + questionIdx, true);
        var lines = new LoggedCallLines(
            "[CF] answerSelect IsCanceled qIdx " + questionIdx + " ex: ", "[CF] answerSelect IsFaulted qIdx " + questionIdx + " ex: ", true,
            "[CF] answerSelect IsCompleted qIdx " + questionIdx, CallableDataLine.Engine, "[CF] answerSelect");
        CallLogged(QuizCalls.SelectAnswer, request.ToWire(), lines, callback);
    }

    /// <summary>
    /// answerSubmit, raced against 10000 ms of the dispatcher's clock (a <see cref="CallTimeoutException"/>, "timeout");
    /// the time-out is filed at the call and runs whether or not the answer comes first.
    /// </summary>
    public Promise<bool> SubmitAnswer(string quizId, int answerIdx, int questionId, int questionIdx, bool isPower)
    {
        var request = new QuizCalls.SubmitAnswerRequest(quizId, answerIdx, questionId, questionIdx, isPower);
        return WithDispatcherTimeout(CallPromise<bool>(QuizCalls.SubmitAnswer, request.ToWire()), SubmitAnswerTimeoutMs);
    }

    /// <summary>usePowerUp with a lifeline.</summary>
    public void UseLifePowerUp(string quizId, int questionId, int questionIdx, Action<bool, FunctionsException?>? callback)
    {
        Logger.Log("[CF] usePowerUp POWER_UP_LIFELINE", true);
        CallLogged(QuizCalls.UsePowerUp, PowerUpData(quizId, null, questionId, questionIdx, PowerUpNames.Lifeline), _lifeLines, callback);
    }

    /// <summary>usePowerUp with a pass.</summary>
    public void UsePassPowerUp(string quizId, int questionId, int questionIdx, Action<bool, FunctionsException?>? callback)
    {
        Logger.Log("[CF] usePowerUp POWER_UP_PASS", true);
        CallLogged(QuizCalls.UsePowerUp, PowerUpData(quizId, null, questionId, questionIdx, PowerUpNames.Pass), _passLines, callback);
    }

    /// <summary>usePowerUp with a 50/50; answers a list.</summary>
    public void UseTakeTwoPowerUp(string quizId, int questionId, int questionIdx, Action<IList?, FunctionsException?>? callback)
    {
        Logger.Log("[CF] usePowerUp POWER_UP_TAKE_TWO", true);
        CallLogged(QuizCalls.UsePowerUp, PowerUpData(quizId, null, questionId, questionIdx, PowerUpNames.TakeTwo), _takeTwoLines, callback);
    }

    /// <summary>
    /// usePowerUp with a sneak peek: a map of option index to answer count, raced against 2 s of frame time; the
    /// time-out rejects with a <see cref="PromiseTimeoutException"/>, which callers tell apart from a callable error.
    /// </summary>
    public Promise<IDictionary> UseSneakPeekPowerUp(string quizId, int questionId, int questionIdx)
    {
        Logger.Log("[CF] usePowerUp POWER_UP_SNEAK_PEAK", true);
        var call = CallPromise<IDictionary>(QuizCalls.UsePowerUp, PowerUpData(quizId, null, questionId, questionIdx, PowerUpNames.SneakPeek));
        return WithFrameTimeout(call, SneakPeekTimeoutSeconds, () => new PromiseTimeoutException());
    }

    /// <summary>usePowerUp with a sneak peek of the answers of the user's team: a map of option index to count among its members.</summary>
    public void GetTeamSneakPeek(string quizId, string teamId, int questionId, int questionIdx, Action<IDictionary?, FunctionsException?>? callback)
    {
        Logger.Log("[CF] usePowerUp POWER_UP_SNEAK_PEAK");
        CallLogged(QuizCalls.UsePowerUp, PowerUpData(quizId, teamId, questionId, questionIdx, PowerUpNames.SneakPeek), _teamSneakPeekLines, callback);
    }

    private static Dictionary<string, object?> PowerUpData(string quizId, string? teamId, int questionId, int questionIdx, string powerUp) =>
        new QuizCalls.PowerUpRequest(quizId, teamId, questionId, questionIdx, powerUp).ToWire();

    /// <summary>
    /// matchLottery: the user's numbers; answers the power question won, raced against 10 s of frame time (a
    /// <see cref="CallTimeoutException"/>, "timeout").
    /// </summary>
    public Promise<IDictionary> MatchLottery(string quizId, int power, int[] regular)
    {
        var request = new QuizCalls.MatchLotteryRequest(quizId, power, regular);
        // The server answers false when no power question was won: that resolves with none.
        var call = CallPromise(QuizCalls.MatchLottery, request.ToWire(), answer => answer is false
            ? (true, (IDictionary)null!)
            : (CallableResults.TryConvert<IDictionary>(answer, out var won), won));
        return WithFrameTimeout(call, MatchLotteryTimeoutSeconds, () => new CallTimeoutException());
    }
}
