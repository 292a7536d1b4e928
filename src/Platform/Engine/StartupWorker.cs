namespace TenvoraZuvo.Platform.Engine;

/// <summary>
/// Runs work items one after another on a background thread of its own, started by the first item and ended when none
/// is left, in the order they were queued. For the start-up's work before its first frame, and the odd small job: a
/// thread of its own costs far less to start than the thread pool costs to set up, which the program then sets up only
/// after that frame. Callable from any thread; an item that throws is written to the engine log and the rest still run.
/// Work the first frame does not need goes in with <see cref="QueueAfterFirstFrame"/>: while a window host waits for
/// its first frame (<see cref="HoldUntilFirstFrame"/> to <see cref="FirstFramePresented"/>, which the run's
/// <see cref="FirstFrame"/> signal calls) it is held back, so it never competes with that frame for the processor;
/// otherwise it runs as any item does. Work that only readies later frames goes in with <see cref="QueueWarmUp"/>: held
/// the same way, and skipped when a close lets it go before that signal, so a run that ends after one frame spends
/// nothing on it.
/// </summary>
public static class StartupWorker
{
    private static readonly Lock _lock = new();
    private static readonly Queue<(Action<object?> Work, object? State)> _queue = new();
    private static readonly Queue<(Action<object?> Work, object? State)> _held = new();
    private static bool _running;
    private static bool _holding;

    /// <summary>Queues <paramref name="work"/> with its <paramref name="state"/>; it runs after every item queued before it.</summary>
    public static void Queue<T>(Action<T> work, T state) where T : class
    {
        ArgumentNullException.ThrowIfNull(work);
        Add(Wrap(work, state), afterFirstFrame: false);
    }

    /// <summary>
    /// As <see cref="Queue"/>; while a host waits for its first frame the item waits with it, and joins the queue once
    /// that frame is presented (after the items queued up to then).
    /// </summary>
    public static void QueueAfterFirstFrame<T>(Action<T> work, T state) where T : class
    {
        ArgumentNullException.ThrowIfNull(work);
        Add(Wrap(work, state), afterFirstFrame: true);
    }

    /// <summary>
    /// As <see cref="QueueAfterFirstFrame"/> for work that only readies later frames (a library's start, a table learnt
    /// ahead of its first use, which that use would otherwise make itself): it runs only once the run's first frame
    /// is presented, so a close that lets the held items go before the signal, or an engine's end before the item's
    /// turn, skips it.
    /// </summary>
    public static void QueueWarmUp<T>(Action<T> work, T state) where T : class
    {
        ArgumentNullException.ThrowIfNull(work);
        Add(Wrap(static (WarmUp<T> w) => { if (FirstFrame.Presented.IsCompleted) w.Work(w.State); }, new WarmUp<T>(work, state)), afterFirstFrame: true);
    }

    private sealed record WarmUp<T>(Action<T> Work, T State);

    /// <summary>A window host is about to open its window: items queued for after its first frame are held from now on.</summary>
    public static void HoldUntilFirstFrame()
    {
        lock (_lock) _holding = true;
    }

    /// <summary>
    /// The host's first frame is presented, or the host ends without one: the held items join the queue and later ones
    /// run as any item does. Any thread; without a hold, nothing happens.
    /// </summary>
    public static void FirstFramePresented()
    {
        lock (_lock)
        {
            _holding = false;
            if (_held.Count == 0) return;
            while (_held.TryDequeue(out var item)) _queue.Enqueue(item);
            if (_running) return;
            _running = true;
        }
        StartThread();
    }

    private static (Action<object?> Work, object? State) Wrap<T>(Action<T> work, T state) =>
        (static s => { var (w, st) = ((Action<T>, T))s!; w(st); }, (work, state));

    private static void Add((Action<object?> Work, object? State) item, bool afterFirstFrame)
    {
        lock (_lock)
        {
            if (afterFirstFrame && _holding)
            {
                _held.Enqueue(item);
                return;
            }
            _queue.Enqueue(item);
            if (_running) return;
            _running = true;
        }
        StartThread();
    }

    private static void StartThread() => new Thread(Drain) { IsBackground = true, Name = "Start-up worker" }.Start();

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
