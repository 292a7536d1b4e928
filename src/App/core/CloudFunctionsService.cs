using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Promises;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.App.Core;

/// <summary>
/// The app's only client of the callable server functions. This file holds the frame every method shares: the call,
/// the unpacking of the answer on a worker thread, the error conversion, the hand-over to the main thread through
/// <see cref="ActionDispatcherService"/> (so every callback and settlement runs there, in a later frame), the promise
/// form with its time-outs, and the log lines. The methods per server function build on it.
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
                var error = GetFunctionsException(task);
                Post(() => SafeCallback(default(T)!, error, callback));
                if (error is not null)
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
                Post(() => SafeCallback(default(T)!, GetFunctionsException(task), callback));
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
    /// The promise form: resolves with the converted answer, or rejects with the callable error, with null (a failure
    /// without one), or with a general error "unhandled" (an answer without data). Settles on the main thread.
    /// </summary>
    internal Promise<T> CallPromise<T>(string functionName, object? data) => new((resolve, reject) =>
    {
        Start(functionName, data).ContinueWith(task =>
        {
            if (task.IsCanceled || task.IsFaulted)
            {
                var error = GetFunctionsException(task);
                Post(() => reject(error));
                return;
            }
            var answer = task.Result.Data;
            if (answer is null)
            {
                Post(() => reject(new Exception(UnhandledMessage)));
                return;
            }
            if (!CallableResults.TryConvert<T>(answer, out var value))
            {
                var malformed = Malformed<T>(functionName, answer);
                Post(() => reject(malformed));
                return;
            }
            Post(() => resolve(value));
        }, TaskScheduler.Default);
    });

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
