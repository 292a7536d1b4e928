namespace TenvoraZuvo.Platform.Engine;

/// <summary>
/// Gives the native heap's free pages back to the system now and then, on a worker thread: the window's start, the
/// fonts' rasterising, the back end's start and a show free much of what they took, and the allocator would otherwise
/// keep it. The frame loop calls <see cref="Tick"/> with its clock; one trim runs at a time, the first
/// <see cref="FirstAfter"/> seconds after the first tick, then one every <see cref="Every"/> seconds. Main thread.
/// </summary>
public sealed class NativeHeapTrimmer
{
    /// <summary>Seconds from the first tick to the first trim: the start-up's work is done by then.</summary>
    public const double FirstAfter = 10;

    /// <summary>Seconds between trims.</summary>
    public const double Every = 30;

    private readonly Action _trim;
    private readonly Action<Action> _onWorker;
    private double? _next;
    private int _running;

    /// <param name="trim">Gives the free pages back (<see cref="NativeHeap.Trim"/> in the game).</param>
    /// <param name="onWorker">Runs its action on a worker thread (the thread pool in the game).</param>
    public NativeHeapTrimmer(Action trim, Action<Action> onWorker)
    {
        ArgumentNullException.ThrowIfNull(trim);
        ArgumentNullException.ThrowIfNull(onWorker);
        _trim = trim;
        _onWorker = onWorker;
    }

    /// <summary>The game's: <see cref="NativeHeap.Trim"/> on the thread pool.</summary>
    public static NativeHeapTrimmer ForProcess() =>
        new(() => NativeHeap.Trim(), run => ThreadPool.UnsafeQueueUserWorkItem(static r => r(), run, preferLocal: false));

    /// <summary>Starts a trim when one is due and none runs; <paramref name="now"/> is the frame clock's seconds.</summary>
    public void Tick(double now)
    {
        _next ??= now + FirstAfter;
        if (now < _next) return;
        _next = now + Every;
        if (Interlocked.CompareExchange(ref _running, 1, 0) != 0) return;
        _onWorker(() =>
        {
            try { _trim(); }
            finally { Volatile.Write(ref _running, 0); }
        });
    }
}
