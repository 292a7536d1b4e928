using System.Collections;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Promises;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.App.Core;

/// <summary>
/// The app's only client of the callable server functions: the frame every method shares (the call, the unpacking of
/// the answer on a worker thread, the error conversion, the hand-over to the main thread through
/// <see cref="ActionDispatcherService"/>, so every callback and settlement runs there in a later frame, the promise form
/// with its time-outs, and the log lines), then one or more methods per server function: the live show's (logged
/// frame, pushed lines) and the others (quiet frame). Every call ends: the transport ends it with code 13 when no
/// answer comes, and a failure always reaches the caller with an error, never as a success.
/// </summary>
public partial class CloudFunctionsService : Component
{
    /// <summary>The message of the rejection for an answer without data.</summary>
    public const string UnhandledMessage = "unhandled";

    private FunctionsClient? _functions;
    private PromiseTimer _promiseTimer = new();

    /// <summary>Advanced once per frame with the frame's duration; the promise time-outs are measured in it.</summary>
    internal PromiseTimer PromiseTimer => _promiseTimer;

    protected override void Awake()
    {
        _functions = FunctionsClient.DefaultInstance;
        _promiseTimer = new PromiseTimer();
        if (_functions is null) EngineLog.Error("CloudFunctionsService: no back end is configured; every call fails.");
    }

    protected override void Update() => _promiseTimer.Update(Time.DeltaTime);

    protected override void OnDestroy() => _functions = null;

    /// <summary>
    /// The callable error of a finished call: the first <see cref="FunctionsException"/> among the call's errors, logged
    /// as "@@@ " + code name + ", " + message; null (no line) when there is none.
    /// </summary>
    public static FunctionsException? GetFunctionsException(Task task)
    {
        var error = task.Exception?.Flatten().InnerExceptions.OfType<FunctionsException>().FirstOrDefault();
        if (error is null) return null;
        Logger.Log("@@@ " + error.ErrorCode + ", " + error.Message);
        return error;
    }

    // A failed or cancelled call that carries no callable error used to reach callbacks as (default, no error), which
    // callers cannot tell from an answer without data, and promise callers as a rejection with nothing in it. Such a
    // call still failed: it gets an Internal error of its own (logged like any converted error).
    internal static FunctionsException FailureOf(Task task)
    {
        var error = GetFunctionsException(task);
        if (error is not null) return error;
        var cause = task.Exception?.Flatten().InnerExceptions.FirstOrDefault();
        error = new FunctionsException(BackendErrorCode.Internal,
            task.IsCanceled || cause is null ? "The call was cancelled." : "The call failed: " + cause.GetType().Name + ".");
        Logger.Log("@@@ " + error.ErrorCode + ", " + error.Message);
        return error;
    }

    /// <summary>Calls <paramref name="callback"/> (when there is one) with the outcome; an exception it throws is logged as "DoCallback " + message.</summary>
    public static void SafeCallback<T>(T result, FunctionsException? error, Action<T, FunctionsException?>? callback)
    {
        if (callback is null) return;
        try
        {
            callback(result, error);
        }
        catch (Exception e)
        {
            Logger.Log("DoCallback " + e.Message);
        }
    }

    /// <summary>
    /// The logged frame: calls <paramref name="functionName"/> with <paramref name="data"/> and hands the outcome to
    /// <paramref name="callback"/> on the main thread in a later frame, writing the method's outcome lines.
    /// The caller has written its start line.
    /// </summary>
    internal void CallLogged<T>(string functionName, object? data, LoggedCallLines lines, Action<T, FunctionsException?>? callback)
    {
        Start(functionName, data).ContinueWith(task =>
        {
            if (task.IsCanceled || task.IsFaulted)
            {
                var error = FailureOf(task);
                Post(() => SafeCallback(default(T)!, error, callback));
                Logger.Log((task.IsCanceled ? lines.CancelledPrefix : lines.FailedPrefix) + error.ErrorCode + ", " + error.Message, lines.Push);
                return;
            }
            if (lines.CompletedLine is not null) Logger.Log(lines.CompletedLine, lines.Push);
            var answer = task.Result.Data;
            if (answer is null)
            {
                Post(() => SafeCallback(default(T)!, null, callback));
                return;
            }
            if (!CallableResults.TryConvert<T>(answer, out var value))
            {
                var malformed = Malformed<T>(functionName, answer);
                Post(() => SafeCallback(default(T)!, malformed, callback));
                Logger.Log(lines.FailedPrefix + malformed.ErrorCode + ", " + malformed.Message, lines.Push);
                return;
            }
            Post(() => SafeCallback(value, null, callback));
            switch (lines.DataLine)
            {
                case CallableDataLine.Print:
                    Common.Utils.PrintCFResponseData(lines.DataPrefix, answer);
                    break;
                case CallableDataLine.Engine:
                    Common.Utils.LogCFResponseData(lines.DataPrefix, answer);
                    break;
            }
        }, TaskScheduler.Default);
    }

    /// <summary>
    /// The quiet frame: as the logged one, but without outcome lines; a failure's error is converted on the main thread
    /// just before the callback. <paramref name="logDataType"/> writes "[CF] " + name + " Data " + the data's type name.
    /// </summary>
    internal void CallQuiet<T>(string functionName, object? data, bool logDataType, Action<T, FunctionsException?>? callback)
    {
        Start(functionName, data).ContinueWith(task =>
        {
            if (task.IsCanceled || task.IsFaulted)
            {
                Post(() => SafeCallback(default(T)!, FailureOf(task), callback));
                return;
            }
            var answer = task.Result.Data;
            if (answer is null)
            {
                Post(() => SafeCallback(default(T)!, null, callback));
                return;
            }
            if (!CallableResults.TryConvert<T>(answer, out var value))
            {
                var malformed = Malformed<T>(functionName, answer);
                Post(() => SafeCallback(default(T)!, malformed, callback));
                return;
            }
            Post(() => SafeCallback(value, null, callback));
            if (logDataType) Logger.Log("[CF] " + functionName + " Data " + answer.GetType().Name);
        }, TaskScheduler.Default);
    }

    /// <summary>
    /// The promise form: resolves with the converted answer, or rejects with the callable error (a failure without
    /// one gets an Internal error of its own), or with a general error "unhandled" (an answer without data).
    /// Settles on the main thread, always: the transport ends every call, and nothing on the way can leave it pending.
    /// </summary>
    internal Promise<T> CallPromise<T>(string functionName, object? data) =>
        CallPromise(functionName, data, answer => (CallableResults.TryConvert<T>(answer, out var value), value));

    /// <summary>The promise form with its own conversion of present data (false: the answer had the wrong shape).</summary>
    internal Promise<T> CallPromise<T>(string functionName, object? data, Func<object, (bool Converted, T Value)> convert)
    {
        var promise = new Promise<T>();
        Task<CallableResult> call;
        try
        {
            call = Start(functionName, data);
        }
        catch (Exception e)
        {
            call = Task.FromException<CallableResult>(e);
        }
        call.ContinueWith(task =>
        {
            try
            {
                if (task.IsCanceled || task.IsFaulted)
                {
                    var error = FailureOf(task);
                    Post(() => promise.TryReject(error));
                    return;
                }
                var answer = task.Result.Data;
                if (answer is null)
                {
                    Post(() => promise.TryReject(new Exception(UnhandledMessage)));
                    return;
                }
                var (converted, value) = convert(answer);
                if (!converted)
                {
                    var malformed = Malformed<T>(functionName, answer);
                    Post(() => promise.TryReject(malformed));
                    return;
                }
                Post(() => promise.TryResolve(value));
            }
            catch (Exception e)
            {
                // Whatever went wrong on the way, the caller still gets an outcome.
                var error = new FunctionsException(BackendErrorCode.Internal, "The answer of " + functionName + " could not be read: " + e.GetType().Name);
                MainThread.Post(() => promise.TryReject(error));
            }
        }, TaskScheduler.Default);
        return promise;
    }

    /// <summary>
    /// Races <paramref name="call"/> against a rejection with a general error "timeout" filed with
    /// <see cref="ActionDispatcherService.Delay"/> now (the dispatcher's clock). The time-out always runs; a late answer is ignored.
    /// </summary>
    internal Promise<T> WithDispatcherTimeout<T>(Promise<T> call, int milliseconds)
    {
        var timeout = new Promise<T>();
        var dispatcher = ServiceProvider.Get<ActionDispatcherService>();
        if (dispatcher is null) MainThread.Post(() => timeout.TryReject(new Exception(Constants.Error.INVALID_TIMEOUT)));
        else dispatcher.Delay(milliseconds, () => timeout.TryReject(new Exception(Constants.Error.INVALID_TIMEOUT)));
        return Promise<T>.Race(call, timeout);
    }

    /// <summary>
    /// Races <paramref name="call"/> against a wait of <paramref name="seconds"/> of frame time on the promise timer, then a
    /// promise rejected with <paramref name="timeoutError"/>. The wait does not advance while no frames are drawn.
    /// </summary>
    internal Promise<T> WithFrameTimeout<T>(Promise<T> call, float seconds, Func<Exception> timeoutError)
    {
        var timeout = _promiseTimer.WaitFor(seconds).Then(() => Promise<T>.Rejected(timeoutError()));
        return Promise<T>.Race(call, timeout);
    }

    // ---- live show ------------------------------------------------------------------------------------------

    private const string QuizSubscribe = "quizSubscribe";
    private const string QuizUnsubscribe = "quizUnsubscribe";
    private const string UsePowerUp = "usePowerUp";

    private static readonly LoggedCallLines SubscribeLines = new(
        "[CF] quizSubscribe IsCanceled ex: ", "[CF] quizSubscribe IsFaulted ex: ", true, null, CallableDataLine.Print, "[CF] quizSubscribe");

    private static readonly LoggedCallLines UnsubscribeLines = new(
        "[CF] quizUnsubscribe IsCanceled ex: ", "[CF] quizUnsubscribe IsFaulted ex: ", true, null, CallableDataLine.Print, "[CF] quizUnsubscribe");

    // The stream token is never written anywhere: no data line, and the lines are not pushed.
    private static readonly LoggedCallLines StreamTokenLines = new(
        "[CF] quizStreamToken IsCanceled ex: ", "[CF] quizStreamToken IsFaulted ex: ", false, "[CF] quizStreamToken IsCompleted", CallableDataLine.None, "[CF] quizStreamToken");

    private static readonly LoggedCallLines LifeLines = PowerUpLines(Constants.Data.POWER_UP_LIFELINE, "[CF] usePowerUp IsCompleted POWER_UP_LIFELINE");

    private static readonly LoggedCallLines PassLines = PowerUpLines(Constants.Data.POWER_UP_PASS, null);

    private static readonly LoggedCallLines TakeTwoLines = PowerUpLines(Constants.Data.POWER_UP_TAKE_TWO, null);

    private static readonly LoggedCallLines TeamSneakPeekLines = new(
        "[CF] usePowerUp IsCanceled ex: ", "[CF] usePowerUp IsFaulted ex: ", false, null, CallableDataLine.Engine, "[CF] usePowerUp");

    private Promise<IDictionary>? _playerStatusPromise;

    private static LoggedCallLines PowerUpLines(string powerUp, string? completedLine) => new(
        "[CF] usePowerUp IsCanceled " + powerUp + " ex: ", "[CF] usePowerUp IsFaulted " + powerUp + " ex: ", true, completedLine, CallableDataLine.Engine, "[CF] usePowerUp");

    /// <summary>serverTime: the server's clock in whole seconds ("seconds" of the answer map, 0 when missing).</summary>
    public Promise<ulong> GetServerTime() =>
        CallPromise<ulong>("serverTime", null, answer => answer is IDictionary map
            ? (true, Common.Utils.TryGetValue<ulong>(map, "seconds", 0))
            : (false, 0));

    /// <summary>
    /// quizPlayerStatus: the user's status in the active show. While an answer is outstanding every caller gets the
    /// same promise; once it has settled the next call asks again. The transport ends every call, so it never stays pending.
    /// </summary>
    public Promise<IDictionary> GetPlayerQuizStatus()
    {
        if (_playerStatusPromise is { IsPending: true }) return _playerStatusPromise;
        _playerStatusPromise = CallPromise<IDictionary>("quizPlayerStatus", null);
        return _playerStatusPromise;
    }

    /// <summary>quizSubscribe with the watch flag: watch the running show.</summary>
    public void WatchQuiz(Action<bool, FunctionsException?>? callback)
    {
        var data = new Dictionary<string, object?> { ["watch"] = true };
        Logger.Log("[CF] quizSubscribe WatchQuiz", true);
        CallSubscribe(data, callback);
    }

    /// <summary>quizSubscribe: join the active show, for <paramref name="teamId"/> or alone when it is empty.</summary>
    public void SubscribeQuiz(string? teamId, Action<bool, FunctionsException?>? callback)
    {
        var data = new Dictionary<string, object?>();
        if (!string.IsNullOrEmpty(teamId)) data[Constants.Data.KEY_TEAM_ID] = teamId;
        Logger.Log("[CF] quizSubscribe with teamId " + teamId, true);
        CallSubscribe(data, callback);
    }

    private void CallSubscribe(Dictionary<string, object?> data, Action<bool, FunctionsException?>? callback)
    {
        data["version"] = Common.Utils.GetAppVersionAsDouble();
        data[Constants.Data.KEY_DEVICE_ID] = SystemInfo.DeviceUniqueIdentifier;
        CallLogged(QuizSubscribe, data, SubscribeLines, callback);
    }

    /// <summary>quizUnsubscribe: a participant leaves the show on purpose.</summary>
    public void UnsubscribeQuiz(string quizId, Action<bool, FunctionsException?>? callback)
    {
        var data = new Dictionary<string, object?> { [Constants.Data.KEY_QUIZID] = quizId, ["unjoin"] = true };
        Logger.Log("[CF] quizUnsubscribe", true);
        CallUnsubscribe(data, callback);
    }

    /// <summary>quizUnsubscribe without "unjoin": the player is out (eliminated) and keeps watching.</summary>
    public void UnjoinQuiz(string quizId, Action<bool, FunctionsException?>? callback)
    {
        var data = new Dictionary<string, object?> { [Constants.Data.KEY_QUIZID] = quizId, ["unjoin"] = false };
        Logger.Log("[CF] quizUnsubscribe join:false", true);
        CallUnsubscribe(data, callback);
    }

    /// <summary>quizUnsubscribe with "unwatch": stop watching the show.</summary>
    public void UnwatchQuiz(string quizId, Action<bool, FunctionsException?>? callback)
    {
        var data = new Dictionary<string, object?> { [Constants.Data.KEY_QUIZID] = quizId, ["unjoin"] = false, ["unwatch"] = true };
        Logger.Log("[CF] quizUnsubscribe join:false unwatch:true", true);
        CallUnsubscribe(data, callback);
    }

    private void CallUnsubscribe(Dictionary<string, object?> data, Action<bool, FunctionsException?>? callback) =>
        CallLogged(QuizUnsubscribe, data, UnsubscribeLines, callback);

    /// <summary>quizStreamToken: the token for the show's video channel. Only the quiz id is sent; <paramref name="uid"/> is not.</summary>
    public void StreamingAccessToken(string quizId, uint uid, Action<string?, FunctionsException?>? callback)
    {
        Logger.Log("[CF] quizStreamToken");
        CallLogged("quizStreamToken", quizId, StreamTokenLines, callback);
    }

    /// <summary>answerSelect: the user tapped an option (note the argument order: index before id).</summary>
    public void SelectAnswer(string quizId, int answerIdx, int previousAnswerIdx, int questionIdx, int questionId, Action<bool, FunctionsException?>? callback)
    {
        var data = new Dictionary<string, object?>
        {
            [Constants.Data.KEY_QUIZID] = quizId,
            [Constants.Data.KEY_ANSWER_IDX] = answerIdx,
            ["prevAnswerIdx"] = previousAnswerIdx,
            [Constants.Data.KEY_QUESTION_ID] = questionId,
            [Constants.Data.KEY_QUESTION_IDX] = questionIdx,
        };
        Logger.Log("[CF] answerSelect ansIdx " + answerIdx + ", qId " + questionId + ", qIdx " + questionIdx, true);
        var lines = new LoggedCallLines(
            "[CF] answerSelect IsCanceled qIdx " + questionIdx + " ex: ", "[CF] answerSelect IsFaulted qIdx " + questionIdx + " ex: ", true,
            "[CF] answerSelect IsCompleted qIdx " + questionIdx, CallableDataLine.Engine, "[CF] answerSelect");
        CallLogged("answerSelect", data, lines, callback);
    }

    /// <summary>
    /// answerSubmit, raced against 10000 ms of the dispatcher's clock (a general error "timeout"); the time-out is filed
    /// at the call and runs whether or not the answer comes first.
    /// </summary>
    public Promise<bool> SubmitAnswer(string quizId, int answerIdx, int questionId, int questionIdx, bool isPower)
    {
        var data = new Dictionary<string, object?>
        {
            [Constants.Data.KEY_QUIZID] = quizId,
            [Constants.Data.KEY_ANSWER_IDX] = answerIdx,
            [Constants.Data.KEY_QUESTION_ID] = questionId,
            [Constants.Data.KEY_QUESTION_IDX] = questionIdx,
            ["isPower"] = isPower,
        };
        return WithDispatcherTimeout(CallPromise<bool>("answerSubmit", data), SubmitAnswerTimeoutMs);
    }

    /// <summary>How long <see cref="SubmitAnswer"/> waits, on the dispatcher's clock.</summary>
    public const int SubmitAnswerTimeoutMs = 10000;

    /// <summary>How long <see cref="UseSneakPeekPowerUp"/> waits, in frame time.</summary>
    public const float SneakPeekTimeoutSeconds = 2f;

    /// <summary>How long <see cref="MatchLottery"/> waits, in frame time.</summary>
    public const float MatchLotteryTimeoutSeconds = 10f;

    /// <summary>usePowerUp with a lifeline.</summary>
    public void UseLifePowerUp(string quizId, int questionId, int questionIdx, Action<bool, FunctionsException?>? callback)
    {
        Logger.Log("[CF] usePowerUp POWER_UP_LIFELINE", true);
        CallLogged(UsePowerUp, PowerUpData(quizId, null, questionId, questionIdx, Constants.Data.POWER_UP_LIFELINE), LifeLines, callback);
    }

    /// <summary>usePowerUp with a pass.</summary>
    public void UsePassPowerUp(string quizId, int questionId, int questionIdx, Action<bool, FunctionsException?>? callback)
    {
        Logger.Log("[CF] usePowerUp POWER_UP_PASS", true);
        CallLogged(UsePowerUp, PowerUpData(quizId, null, questionId, questionIdx, Constants.Data.POWER_UP_PASS), PassLines, callback);
    }

    /// <summary>usePowerUp with a 50/50; answers a list.</summary>
    public void UseTakeTwoPowerUp(string quizId, int questionId, int questionIdx, Action<IList?, FunctionsException?>? callback)
    {
        Logger.Log("[CF] usePowerUp POWER_UP_TAKE_TWO", true);
        CallLogged(UsePowerUp, PowerUpData(quizId, null, questionId, questionIdx, Constants.Data.POWER_UP_TAKE_TWO), TakeTwoLines, callback);
    }

    /// <summary>
    /// usePowerUp with a sneak peek: a map of option index to answer count, raced against 2 s of frame time; the
    /// time-out rejects with a <see cref="PromiseTimeoutException"/>, which callers tell apart from a callable error.
    /// </summary>
    public Promise<IDictionary> UseSneakPeekPowerUp(string quizId, int questionId, int questionIdx)
    {
        Logger.Log("[CF] usePowerUp POWER_UP_SNEAK_PEAK", true);
        var call = CallPromise<IDictionary>(UsePowerUp, PowerUpData(quizId, null, questionId, questionIdx, Constants.Data.POWER_UP_SNEAK_PEAK));
        return WithFrameTimeout(call, SneakPeekTimeoutSeconds, () => new PromiseTimeoutException());
    }

    /// <summary>usePowerUp with a sneak peek of the answers of the user's team: a map of option index to count among its members.</summary>
    public void GetTeamSneakPeek(string quizId, string teamId, int questionId, int questionIdx, Action<IDictionary?, FunctionsException?>? callback)
    {
        Logger.Log("[CF] usePowerUp POWER_UP_SNEAK_PEAK");
        CallLogged(UsePowerUp, PowerUpData(quizId, teamId, questionId, questionIdx, Constants.Data.POWER_UP_SNEAK_PEAK), TeamSneakPeekLines, callback);
    }

    private static Dictionary<string, object?> PowerUpData(string quizId, string? teamId, int questionId, int questionIdx, string powerUp)
    {
        var data = new Dictionary<string, object?> { [Constants.Data.KEY_QUIZID] = quizId };
        if (teamId is not null) data[Constants.Data.KEY_TEAM_ID] = teamId;
        data[Constants.Data.KEY_QUESTION_ID] = questionId;
        data[Constants.Data.KEY_QUESTION_IDX] = questionIdx;
        data["powerUp"] = powerUp;
        return data;
    }

    /// <summary>matchLottery: the user's numbers; answers the power question won, raced against 10 s of frame time (a general error "timeout").</summary>
    public Promise<IDictionary> MatchLottery(string quizId, int power, int[] regular)
    {
        var data = new Dictionary<string, object?>
        {
            [Constants.Data.KEY_QUIZID] = quizId,
            [Constants.Data.KEY_POWER_NUM] = power,
            [Constants.Data.KEY_REGULAR_NUM] = regular,
        };
        // The server answers false when no power question was won: that resolves with none.
        var call = CallPromise("matchLottery", data, answer => answer is false
            ? (true, (IDictionary)null!)
            : (CallableResults.TryConvert<IDictionary>(answer, out var won), won));
        return WithFrameTimeout(call, MatchLotteryTimeoutSeconds,
            () => new Exception(Constants.Error.INVALID_TIMEOUT));
    }

    // ---- users, channels, standings, rewards, teams ----------------------------------------------------------

    private const string UserUpdate = "userUpdate";

    /// <summary>userUpdate with "nick" and "avatar", each only when not empty (both empty: an empty map).</summary>
    public void UserUpdateNickAndAvatar(string? nick, string? avatar, Action<bool, FunctionsException?>? callback)
    {
        var data = new Dictionary<string, object?>();
        if (!string.IsNullOrEmpty(nick)) data[Constants.Data.KEY_NICK] = nick;
        if (!string.IsNullOrEmpty(avatar)) data[Constants.Data.KEY_AVATAR] = avatar;
        CallUserUpdate(data, callback);
    }

    /// <summary>userUpdate with the push token.</summary>
    public void UpdateNotificationToken(string token, Action<bool, FunctionsException?>? callback) =>
        CallUserUpdate(new Dictionary<string, object?> { [Constants.Data.KEY_FCM_TOKEN] = token }, callback);

    /// <summary>userUpdate with the default team.</summary>
    public void UpdateDefaultTeam(string teamId, Action<bool, FunctionsException?>? callback) =>
        CallUserUpdate(new Dictionary<string, object?> { [Constants.Data.KEY_DEFAULT_TEAM] = teamId }, callback);

    /// <summary>userUpdate with the device text (the user service sends the device model).</summary>
    public void UpdateDeviceId(string deviceId, Action<bool, FunctionsException?>? callback) =>
        CallUserUpdate(new Dictionary<string, object?> { [Constants.Data.KEY_DEVICE_ID] = deviceId }, callback);

    private void CallUserUpdate(Dictionary<string, object?> data, Action<bool, FunctionsException?>? callback)
    {
        Logger.Log("[CF] " + UserUpdate);
        CallQuiet(UserUpdate, data, false, callback);
    }

    /// <summary>userSearch with the bare nick; a list of user rows.</summary>
    public void SearchUser(string nick, Action<IList?, FunctionsException?>? callback) => Quiet("userSearch", nick, true, callback);

    /// <summary>userGet with the bare user id; the user's public map.</summary>
    public void GetUser(string userId, Action<IDictionary?, FunctionsException?>? callback) => Quiet("userGet", userId, false, callback);

    /// <summary>userInvite with the bare array of phone numbers.</summary>
    public void Invite(string[] numbers, Action<bool, FunctionsException?>? callback) => Quiet("userInvite", numbers, false, callback);

    /// <summary>userReferral with the bare code (the referrer's user id).</summary>
    public void Referral(string referralCode, Action<bool, FunctionsException?>? callback) => Quiet("userReferral", referralCode, false, callback);

    /// <summary>channelsSubscribe with the bare list of push topics.</summary>
    public void SubscribeChannels(List<string> channelNames, Action<bool, FunctionsException?>? callback) =>
        Quiet("channelsSubscribe", channelNames, true, callback);

    /// <summary>channelsUnsubscribe with the bare list of push topics.</summary>
    public void UnsubscribeChannels(List<string> channelNames, Action<bool, FunctionsException?>? callback) =>
        Quiet("channelsUnsubscribe", channelNames, true, callback);

    /// <summary>leaderboardMyStandings, no data: the user's own standings.</summary>
    public void GetMyStandings(Action<IDictionary?, FunctionsException?>? callback) => Quiet("leaderboardMyStandings", null, false, callback);

    /// <summary>leaderboardPlayerStandings, no data: the leaderboards.</summary>
    public void GetPlayerStandings(Action<IDictionary?, FunctionsException?>? callback) => Quiet("leaderboardPlayerStandings", null, false, callback);

    /// <summary>rewardRedeem with "rewardId" and, when there is one, "userInfo".</summary>
    public void RewardRedeem(string rewardId, IDictionary<string, object?>? userInfo, Action<IDictionary?, FunctionsException?>? callback)
    {
        var data = new Dictionary<string, object?> { ["rewardId"] = rewardId };
        if (userInfo is { Count: > 0 }) data["userInfo"] = userInfo;
        Quiet("rewardRedeem", data, true, callback);
    }

    /// <summary>teamSearch with the bare name; a list of team rows.</summary>
    public void SearchTeam(string teamName, Action<IList?, FunctionsException?>? callback) => Quiet("teamSearch", teamName, true, callback);

    /// <summary>teamCreate with the bare name; the new team's map.</summary>
    public void CreateTeam(string teamName, Action<IDictionary?, FunctionsException?>? callback) => Quiet("teamCreate", teamName, true, callback);

    /// <summary>teamRemove with the bare team id.</summary>
    public void RemoveTeam(string teamID, Action<bool, FunctionsException?>? callback) => Quiet("teamRemove", teamID, true, callback);

    /// <summary>teamsGetInfo with the bare array of role names, or with no data at all when there are none.</summary>
    public void GetTeamsInfo(string[]? roles, Action<IList?, FunctionsException?>? callback) =>
        Quiet("teamsGetInfo", roles is { Length: > 0 } ? roles : null, true, callback);

    /// <summary>teamGetParticipants with "teamId" and, when given, "roles".</summary>
    public void GetTeamParticipants(string teamID, string[]? roles, Action<IList?, FunctionsException?>? callback)
    {
        var data = new Dictionary<string, object?> { [Constants.Data.KEY_TEAM_ID] = teamID };
        if (roles is { Length: > 0 }) data["roles"] = roles;
        Quiet("teamGetParticipants", data, true, callback);
    }

    /// <summary>
    /// teamAddParticipant with "teamId" and, when not empty, "targetUserId" (none: the user asks to join; a target: an
    /// invitation). Callers use the error alone: a success reaches the callback as (null, no error).
    /// </summary>
    public void AddTeamParticipant(string teamID, string? targetUserID, Action<IDictionary<string, object?>?, FunctionsException?>? callback) =>
        Quiet<IDictionary>("teamAddParticipant", TeamTarget(teamID, targetUserID), true,
            callback is null ? null : (_, error) => callback(null, error));

    /// <summary>teamRemoveParticipant with "teamId" and, when not empty, "targetUserId".</summary>
    public void RemoveParticipant(string teamID, string? targetUserID, Action<IDictionary?, FunctionsException?>? callback) =>
        Quiet("teamRemoveParticipant", TeamTarget(teamID, targetUserID), true, callback);

    /// <summary>teamChangeName with "teamId" and "teamName".</summary>
    public void ChangeTeamName(string teamID, string newName, Action<bool, FunctionsException?>? callback) =>
        Quiet("teamChangeName", new Dictionary<string, object?> { [Constants.Data.KEY_TEAM_ID] = teamID, ["teamName"] = newName }, true, callback);

    /// <summary>teamChangeRole with "teamId", "role" and, when not empty, "targetUserId".</summary>
    public void ChangeTeamRole(string teamID, string role, string? targetUserID, Action<IDictionary?, FunctionsException?>? callback)
    {
        var data = new Dictionary<string, object?> { [Constants.Data.KEY_TEAM_ID] = teamID, [Constants.Data.KEY_TEAM_ROLE] = role };
        if (!string.IsNullOrEmpty(targetUserID)) data["targetUserId"] = targetUserID;
        Quiet("teamChangeRole", data, true, callback);
    }

    private static Dictionary<string, object?> TeamTarget(string teamID, string? targetUserID)
    {
        var data = new Dictionary<string, object?> { [Constants.Data.KEY_TEAM_ID] = teamID };
        if (!string.IsNullOrEmpty(targetUserID)) data["targetUserId"] = targetUserID;
        return data;
    }

    // Start line "[CF] " + name, then the quiet frame.
    private void Quiet<T>(string functionName, object? data, bool logDataType, Action<T, FunctionsException?>? callback)
    {
        Logger.Log("[CF] " + functionName);
        CallQuiet(functionName, data, logDataType, callback);
    }

    // The platform's call; a missing client still ends the call, as a failure on the way.
    private Task<CallableResult> Start(string functionName, object? data)
    {
        var functions = _functions ?? FunctionsClient.DefaultInstance;
        if (functions is null)
            return Task.FromException<CallableResult>(new FunctionsException(BackendErrorCode.Internal, "No back end is configured."));
        return functions.GetCallable(functionName).CallAsync(data);
    }

    // An answer of the wrong shape used to pass as a success without data; callers must see it fail.
    private static FunctionsException Malformed<T>(string functionName, object answer)
    {
        var error = new FunctionsException(BackendErrorCode.Internal,
            "Malformed answer of " + functionName + ": expected " + typeof(T).Name + ", got " + CallableResults.ShapeOf(answer) + ".");
        Logger.Log("@@@ " + error.ErrorCode + ", " + error.Message);
        return error;
    }

    private static void Post(Action action)
    {
        var dispatcher = ServiceProvider.Get<ActionDispatcherService>();
        if (dispatcher is not null)
        {
            dispatcher.Post(action);
            return;
        }
        // Without the dispatcher the outcome would be lost; hand it to the frame loop directly.
        MainThread.Post(action);
    }
}
