using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Core;

/// <summary>
/// The one-time start of the back-end platform: waits for <see cref="BackendConnection.Ready"/>, runs the dependency
/// check and tells every waiting caller its status, on the main thread. A caller that comes after the check has finished is answered at once, inside its call.
/// </summary>
public static class FirebaseInitializer
{
    // Also the object locked around every use of the three fields; the lock is re-entrant, so a callback may call Initialize.
    private static readonly List<Action<DependencyStatus>> _initializedCallbacks = new();
    private static DependencyStatus _dependencyStatus;
    private static bool _initialized;

    /// <summary>The dependency check has finished.</summary>
    public static bool Initialized
    {
        get { lock (_initializedCallbacks) return _initialized; }
    }

    /// <summary>
    /// Runs <paramref name="callback"/> with the dependency status: at once when the check has finished, otherwise on the
    /// main thread when it finishes. Callbacks queued meanwhile run in the order they came.
    /// </summary>
    public static void Initialize(Action<DependencyStatus> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        lock (_initializedCallbacks)
        {
            if (_initialized)
            {
                callback(_dependencyStatus);
                return;
            }
            _initializedCallbacks.Add(callback);
            // Every caller that finds the check unfinished starts one; the first completion does the work.
            _ = CheckWhenConnectedAsync();
        }
    }

    // The back end may still be starting beside the window: the check waits for the connection without blocking.
    private static async Task CheckWhenConnectedAsync()
    {
        var connection = BackendConnection.Ready;
        if (!connection.IsCompleted) await connection.ConfigureAwait(false);
        var platform = BackendApp.DefaultInstance;
        if (platform is null)
        {
            Logger.LogEngineError("FirebaseInitializer: no back end is configured; reporting it unavailable.");
            MainThread.Post(() => Complete(DependencyStatus.UnavailableOther));
            return;
        }
        platform.CheckDependencies(Complete);
    }

    private static void Complete(DependencyStatus status)
    {
        lock (_initializedCallbacks)
        {
            if (_initialized) return;
            _dependencyStatus = status;
            _initialized = true;
            var callbacks = _initializedCallbacks.ToArray();
            _initializedCallbacks.Clear();
            foreach (var callback in callbacks)
            {
                // One faulty caller must not leave the later ones waiting for ever.
                try
                {
                    callback(status);
                }
                catch (Exception e)
                {
                    Logger.LogError("FirebaseInitializer callback " + e.Message, e);
                }
            }
        }
    }

    /// <summary>Back to "not started" (tests only: a real run starts the platform once).</summary>
    internal static void ResetForTests()
    {
        lock (_initializedCallbacks)
        {
            _initializedCallbacks.Clear();
            _dependencyStatus = default;
            _initialized = false;
        }
    }
}
