using System.Collections;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Promises;
using TenvoraZuvo.Wire;
using TenvoraZuvo.Wire.Functions;

namespace TenvoraZuvo.App.Core;

/// <summary>
/// The app's only client of the callable server functions. Every method goes through one call path,
/// <see cref="CallAsync{T}"/>: it starts the call on the calling (main) thread, awaits the answer on a worker thread and
/// converts it to the method's result type. The callback forms (logged and quiet) and the promise form are thin
/// adapters over it that write their log lines and hand the outcome to the main thread's one queue
/// (<see cref="MainThread"/>, where the dispatcher's actions run too), so every callback and settlement runs there in a
/// later frame. Every call ends:
/// the transport ends it with code 13 when no answer comes, and a failure always reaches the caller with an error, never
/// as a success. The methods of the live show are in CloudFunctionsService.Quiz.cs.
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
        if (_functions is null) Logger.LogEngineError("CloudFunctionsService: no back end is configured; every call fails.");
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
        return Logged(error);
    }

    /// <summary>
    /// The error of a failed or cancelled call: its callable error, or an Internal error of its own when it carries none,
    /// because callers cannot tell (default, no error) from an answer without data. Logged like any converted error.
    /// </summary>
    internal static FunctionsException FailureOf(Task task) =>
        GetFunctionsException(task)
        ?? Logged(WithoutCallableError(task.IsCanceled, task.Exception?.Flatten().InnerExceptions.FirstOrDefault()));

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
            Logger.Log("DoCallback " + e.Message, e);
        }
    }

    // ---- the one call path ------------------------------------------------------------------------------------

    /// <summary>What a call answered: the converted data, or nothing (success without data).</summary>
    private readonly record struct CallAnswer<T>(bool HasData, T Value, object? Data);

    /// <summary>A call that ended without an answer and without a callable error: cancelled, or failed on the way.</summary>
    private sealed class CallTransportException(bool cancelled, Exception? cause)
        : Exception(cancelled ? "The call was cancelled." : "The call failed.", cause)
    {
        public bool Cancelled { get; } = cancelled;
    }

    /// <summary>
    /// Starts <paramref name="functionName"/> with <paramref name="data"/> (on the caller's thread) and answers, on a
    /// worker thread, the data converted by <paramref name="convert"/>. Throws <see cref="FunctionsException"/> for a
    /// callable error or an answer of the wrong shape (code 13), and <see cref="CallTransportException"/>
    /// for a call that ended without either. <paramref name="onAnswered"/> runs once an answer arrived, before it is read.
    /// </summary>
    private async Task<CallAnswer<T>> CallAsync<T>(
        string functionName, object? data, Func<object, (bool Converted, T Value)> convert, Action? onAnswered = null)
    {
        CallableResult result;
        try
        {
            result = await Start(functionName, data).ConfigureAwait(false);
        }
        catch (FunctionsException)
        {
            throw;
        }
        catch (Exception e)
        {
            throw new CallTransportException(e is OperationCanceledException, e is OperationCanceledException ? null : e);
        }
        onAnswered?.Invoke();
        var answer = result.Data;
        if (answer is null) return new CallAnswer<T>(false, default!, null);
        (bool converted, T value) read;
        try
        {
            read = convert(answer);
        }
        catch (Exception e)
        {
            // Whatever went wrong reading it, the caller still gets an outcome.
            throw new FunctionsException(BackendErrorCode.Internal, "The answer of " + functionName + " could not be read: " + e.GetType().Name);
        }
        if (!read.converted) throw Malformed<T>(functionName, answer);
        return new CallAnswer<T>(true, read.value, answer);
    }

    /// <summary>
    /// The logged callback form: hands the outcome to <paramref name="callback"/> on the main thread in a later frame and
    /// writes the method's outcome lines; the error is converted on the worker thread. The caller has written its start line.
    /// </summary>
    internal void CallLogged<T>(string functionName, object? data, LoggedCallLines lines, Action<T, FunctionsException?>? callback) =>
        _ = DeliverLoggedAsync(functionName, data, lines, callback);

    private async Task DeliverLoggedAsync<T>(string functionName, object? data, LoggedCallLines lines, Action<T, FunctionsException?>? callback)
    {
        CallAnswer<T> answer;
        try
        {
            answer = await CallAsync(functionName, data, Convert<T>,
                lines.CompletedLine is { } completed ? () => Logger.Log(completed, lines.Push) : null).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            var error = ErrorOf(e);
            MainThread.Post(() => SafeCallback(default(T)!, error, callback));
            bool cancelled = e is CallTransportException { Cancelled: true };
            Logger.Log((cancelled ? lines.CancelledPrefix : lines.FailedPrefix) + error.ErrorCode + ", " + error.Message, lines.Push);
            return;
        }
        MainThread.Post(() => SafeCallback(answer.Value, null, callback));
        if (!answer.HasData) return;
        switch (lines.DataLine)
        {
            case CallableDataLine.Print:
                Common.Utils.PrintCFResponseData(lines.DataPrefix, answer.Data!);
                break;
            case CallableDataLine.Engine:
                Common.Utils.LogCFResponseData(lines.DataPrefix, answer.Data!);
                break;
        }
    }

    /// <summary>
    /// The quiet callback form: as the logged one, but without outcome lines; a failure's error is converted on the main
    /// thread just before the callback. <paramref name="logDataType"/> writes "[CF] " + name + " Data " + the data's type name.
    /// </summary>
    internal void CallQuiet<T>(string functionName, object? data, bool logDataType, Action<T, FunctionsException?>? callback) =>
        _ = DeliverQuietAsync(functionName, data, logDataType, callback);

    private async Task DeliverQuietAsync<T>(string functionName, object? data, bool logDataType, Action<T, FunctionsException?>? callback)
    {
        CallAnswer<T> answer;
        try
        {
            answer = await CallAsync<T>(functionName, data, Convert<T>).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            MainThread.Post(() => SafeCallback(default(T)!, ErrorOf(e), callback));
            return;
        }
        MainThread.Post(() => SafeCallback(answer.Value, null, callback));
        if (answer.HasData && logDataType) Logger.Log("[CF] " + functionName + " Data " + answer.Data!.GetType().Name);
    }

    /// <summary>
    /// The promise form: resolves with the converted answer, or rejects with the callable error (a failure without one
    /// gets an Internal error of its own), or with a general error "unhandled" (an answer without data). Settles on the
    /// main thread, always: the transport ends every call, and nothing on the way can leave it pending.
    /// </summary>
    internal Promise<T> CallPromise<T>(string functionName, object? data) => CallPromise<T>(functionName, data, Convert<T>);

    /// <summary>The promise form with its own conversion of present data (false: the answer had the wrong shape).</summary>
    internal Promise<T> CallPromise<T>(string functionName, object? data, Func<object, (bool Converted, T Value)> convert)
    {
        var promise = new Promise<T>();
        _ = SettleAsync(promise, functionName, data, convert);
        return promise;
    }

    private async Task SettleAsync<T>(Promise<T> promise, string functionName, object? data, Func<object, (bool Converted, T Value)> convert)
    {
        CallAnswer<T> answer;
        try
        {
            answer = await CallAsync(functionName, data, convert).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            var error = ErrorOf(e);
            MainThread.Post(() => promise.TryReject(error));
            return;
        }
        if (answer.HasData) MainThread.Post(() => promise.TryResolve(answer.Value));
        else MainThread.Post(() => promise.TryReject(new InvalidOperationException(UnhandledMessage)));
    }

    /// <summary>
    /// Races <paramref name="call"/> against a rejection with a <see cref="CallTimeoutException"/> ("timeout") filed on
    /// the main thread's queue now (the frame clock). The time-out always runs; a late answer is ignored.
    /// </summary>
    internal static Promise<T> WithDispatcherTimeout<T>(Promise<T> call, int milliseconds)
    {
        var timeout = new Promise<T>();
        MainThread.Delay(milliseconds, () => timeout.TryReject(new CallTimeoutException()));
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

    // ---- users, channels, standings, rewards, teams: the quiet form ------------------------------------------

    /// <summary>userUpdate with "nick" and "avatar", each only when not empty (both empty: an empty map).</summary>
    public void UserUpdateNickAndAvatar(string? nick, string? avatar, Action<bool, FunctionsException?>? callback) =>
        CallUserUpdate(new UserCalls.UpdateRequest(Nick: NullIfEmpty(nick), Avatar: NullIfEmpty(avatar)), callback);

    /// <summary>userUpdate with the push token.</summary>
    public void UpdateNotificationToken(string token, Action<bool, FunctionsException?>? callback) =>
        CallUserUpdate(new UserCalls.UpdateRequest(FcmToken: token), callback);

    /// <summary>userUpdate with the default team.</summary>
    public void UpdateDefaultTeam(string teamId, Action<bool, FunctionsException?>? callback) =>
        CallUserUpdate(new UserCalls.UpdateRequest(DefaultTeam: teamId), callback);

    /// <summary>userUpdate with the device text (the user service sends the device model).</summary>
    public void UpdateDeviceId(string deviceId, Action<bool, FunctionsException?>? callback) =>
        CallUserUpdate(new UserCalls.UpdateRequest(DeviceId: deviceId), callback);

    private void CallUserUpdate(UserCalls.UpdateRequest request, Action<bool, FunctionsException?>? callback) =>
        Quiet(UserCalls.Update, request.ToWire(), false, callback);

    /// <summary>userSearch with the bare nick; a list of user rows.</summary>
    public void SearchUser(string nick, Action<IList?, FunctionsException?>? callback) =>
        Quiet(UserCalls.Search, new UserCalls.SearchRequest(nick).ToWire(), true, callback);

    /// <summary>userGet with the bare user id; the user's public map.</summary>
    public void GetUser(string userId, Action<IDictionary?, FunctionsException?>? callback) =>
        Quiet(UserCalls.Get, new UserCalls.GetRequest(userId).ToWire(), false, callback);

    /// <summary>userInvite with the bare array of phone numbers.</summary>
    public void Invite(string[] numbers, Action<bool, FunctionsException?>? callback) =>
        Quiet(UserCalls.Invite, new UserCalls.InviteRequest(numbers).ToWire(), false, callback);

    /// <summary>userReferral with the bare code (the referrer's user id).</summary>
    public void Referral(string referralCode, Action<bool, FunctionsException?>? callback) =>
        Quiet(UserCalls.Referral, new UserCalls.ReferralRequest(referralCode).ToWire(), false, callback);

    /// <summary>channelsSubscribe with the bare list of push topics.</summary>
    public void SubscribeChannels(List<string> channelNames, Action<bool, FunctionsException?>? callback) =>
        Quiet(ChannelCalls.Subscribe, new ChannelCalls.TopicsRequest(channelNames).ToWire(), true, callback);

    /// <summary>channelsUnsubscribe with the bare list of push topics.</summary>
    public void UnsubscribeChannels(List<string> channelNames, Action<bool, FunctionsException?>? callback) =>
        Quiet(ChannelCalls.Unsubscribe, new ChannelCalls.TopicsRequest(channelNames).ToWire(), true, callback);

    /// <summary>leaderboardMyStandings, no data: the user's own standings.</summary>
    public void GetMyStandings(Action<IDictionary?, FunctionsException?>? callback) => Quiet(StandingsCalls.MyStandings, null, false, callback);

    /// <summary>leaderboardPlayerStandings, no data: the leaderboards.</summary>
    public void GetPlayerStandings(Action<IDictionary?, FunctionsException?>? callback) => Quiet(StandingsCalls.PlayerStandings, null, false, callback);

    /// <summary>rewardRedeem with "rewardId" and, when there is one, "userInfo".</summary>
    public void RewardRedeem(string rewardId, IDictionary<string, object?>? userInfo, Action<IDictionary?, FunctionsException?>? callback) =>
        Quiet(RewardCalls.Redeem, new RewardCalls.RedeemRequest(rewardId, userInfo).ToWire(), true, callback);

    /// <summary>teamSearch with the bare name; a list of team rows.</summary>
    public void SearchTeam(string teamName, Action<IList?, FunctionsException?>? callback) =>
        Quiet(TeamCalls.Search, new TeamCalls.TeamNameRequest(teamName).ToWire(), true, callback);

    /// <summary>teamCreate with the bare name; the new team's map.</summary>
    public void CreateTeam(string teamName, Action<IDictionary?, FunctionsException?>? callback) =>
        Quiet(TeamCalls.Create, new TeamCalls.TeamNameRequest(teamName).ToWire(), true, callback);

    /// <summary>teamRemove with the bare team id.</summary>
    public void RemoveTeam(string teamID, Action<bool, FunctionsException?>? callback) =>
        Quiet(TeamCalls.Remove, new TeamCalls.TeamIdRequest(teamID).ToWire(), true, callback);

    /// <summary>teamsGetInfo with the bare array of role names, or with no data at all when there are none.</summary>
    public void GetTeamsInfo(string[]? roles, Action<IList?, FunctionsException?>? callback) =>
        Quiet(TeamCalls.GetInfo, new TeamCalls.GetInfoRequest(roles).ToWire(), true, callback);

    /// <summary>teamGetParticipants with "teamId" and, when given, "roles".</summary>
    public void GetTeamParticipants(string teamID, string[]? roles, Action<IList?, FunctionsException?>? callback) =>
        Quiet(TeamCalls.GetParticipants, new TeamCalls.GetParticipantsRequest(teamID, roles).ToWire(), true, callback);

    /// <summary>
    /// teamAddParticipant with "teamId" and, when not empty, "targetUserId" (none: the user asks to join; a target: an
    /// invitation). Callers use the error alone: a success reaches the callback as (null, no error).
    /// </summary>
    public void AddTeamParticipant(string teamID, string? targetUserID, Action<IDictionary<string, object?>?, FunctionsException?>? callback) =>
        Quiet<IDictionary>(TeamCalls.AddParticipant, new TeamCalls.ParticipantRequest(teamID, targetUserID).ToWire(), true,
            callback is null ? null : (_, error) => callback(null, error));

    /// <summary>teamRemoveParticipant with "teamId" and, when not empty, "targetUserId".</summary>
    public void RemoveParticipant(string teamID, string? targetUserID, Action<IDictionary?, FunctionsException?>? callback) =>
        Quiet(TeamCalls.RemoveParticipant, new TeamCalls.ParticipantRequest(teamID, targetUserID).ToWire(), true, callback);

    /// <summary>teamChangeName with "teamId" and "teamName".</summary>
    public void ChangeTeamName(string teamID, string newName, Action<bool, FunctionsException?>? callback) =>
        Quiet(TeamCalls.ChangeName, new TeamCalls.ChangeNameRequest(teamID, newName).ToWire(), true, callback);

    /// <summary>teamChangeRole with "teamId", "role" and, when not empty, "targetUserId".</summary>
    public void ChangeTeamRole(string teamID, string role, string? targetUserID, Action<IDictionary?, FunctionsException?>? callback) =>
        Quiet(TeamCalls.ChangeRole, new TeamCalls.ChangeRoleRequest(teamID, role, targetUserID).ToWire(), true, callback);

    // Start line "[CF] " + name, then the quiet form.
    private void Quiet<T>(string functionName, object? data, bool logDataType, Action<T, FunctionsException?>? callback)
    {
        Logger.Log("[CF] " + functionName);
        CallQuiet(functionName, data, logDataType, callback);
    }

    private static string? NullIfEmpty(string? text) => string.IsNullOrEmpty(text) ? null : text;

    private static (bool Converted, T Value) Convert<T>(object answer) => (CallableResults.TryConvert<T>(answer, out var value), value);

    // The platform's call; a missing client still ends the call, as a failure on the way.
    private Task<CallableResult> Start(string functionName, object? data)
    {
        var functions = _functions ?? FunctionsClient.DefaultInstance;
        if (functions is null)
            return Task.FromException<CallableResult>(new FunctionsException(BackendErrorCode.Internal, "No back end is configured."));
        try
        {
            return functions.GetCallable(functionName).CallAsync(data);
        }
        catch (Exception e)
        {
            return Task.FromException<CallableResult>(e);
        }
    }

    // The callable error a failed call reaches its caller with, logged once.
    private static FunctionsException ErrorOf(Exception failure) => failure switch
    {
        FunctionsException callable => Logged(callable),
        CallTransportException transport => Logged(WithoutCallableError(transport.Cancelled, transport.InnerException)),
        _ => Logged(WithoutCallableError(false, failure)),
    };

    private static FunctionsException WithoutCallableError(bool cancelled, Exception? cause) =>
        new(BackendErrorCode.Internal, cancelled || cause is null ? "The call was cancelled." : "The call failed: " + cause.GetType().Name + ".");

    private static FunctionsException Logged(FunctionsException error)
    {
        Logger.Log("@@@ " + error.ErrorCode + ", " + error.Message);
        return error;
    }

    // Callers must see an answer of the wrong shape fail, never pass as a success without data.
    private static FunctionsException Malformed<T>(string functionName, object answer) =>
        new(BackendErrorCode.Internal,
            "Malformed answer of " + functionName + ": expected " + typeof(T).Name + ", got " + CallableResults.ShapeOf(answer) + ".");
}
