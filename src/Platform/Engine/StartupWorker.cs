namespace TenvoraZuvo.Platform.Engine;

/// <summary>
/// Runs work items one after another on a background thread of its own, started by the first item and ended when none
/// is left, in the order they were queued. For the start-up's work before its first frame, and the odd small job: a
/// thread of its own costs far less to start than the thread pool costs to set up, which the program then sets up only
/// after that frame. Callable from any thread; an item that throws is written to the engine log and the rest still run.
/// </summary>
public static class StartupWorker
{
    private static readonly Lock _lock = new();
    private static readonly Queue<(Action<object?> Work, object? State)> _queue = new();
    private static bool _running;

    /// <summary>Queues <paramref name="work"/> with its <paramref name="state"/>; it runs after every item queued before it.</summary>
    public static void Queue<T>(Action<T> work, T state) where T : class
    {
        ArgumentNullException.ThrowIfNull(work);
        lock (_lock)
        {
            _queue.Enqueue((static s => { var (w, st) = ((Action<T>, T))s!; w(st); }, (work, state)));
            if (_running) return;
            _running = true;
        }
        new Thread(Drain) { IsBackground = true, Name = "Start-up worker" }.Start();
    }

    private static void Drain()
    {
        while (true)
        {
            (Action<object?> Work, object? State) item;
            lock (_lock)
            {
                if (!_queue.TryDequeue(out item))
                {
                    _running = false;
                    return;
                }
            }
            try { item.Work(item.State); }
            catch (Exception e) { EngineLog.Error("A start-up work item threw: " + e); }
        }
    }
}
