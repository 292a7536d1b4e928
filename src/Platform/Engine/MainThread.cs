namespace TenvoraZuvo.Platform.Engine;

/// <summary>
/// The engine's main thread: the one that runs the frame loop. <see cref="Post"/> hands work to it from any thread;
/// posted work runs at the start of the next frame, in posting order, before the per-frame hooks. This queue is the one
/// way onto the main thread: <see cref="MainThreadSynchronizationContext"/> (what <c>await</c> resumes on inside a
/// frame) and the back-end clients' main-thread callbacks both post here.
/// </summary>
public static class MainThread
{
    private static int _mainThreadId = Environment.CurrentManagedThreadId;
    private static readonly object _lock = new();
    private static List<Action> _queue = new();
    private static List<Action> _running = new();

    /// <summary>Whether the caller runs on the main thread.</summary>
    public static bool IsCurrent => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Queues an action for the main thread. Callable from any thread; the lock is not held while it runs.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_lock) _queue.Add(action);
    }

    internal static void Reset()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        lock (_lock) _queue.Clear();
    }

    internal static void Drain()
    {
        lock (_lock)
        {
            if (_queue.Count == 0) return;
            (_queue, _running) = (_running, _queue);
        }
        foreach (var action in _running)
        {
            try { action(); }
            catch (Exception e) { EngineLog.Error("Main-thread action threw: " + e); }
        }
        _running.Clear();
    }
}
