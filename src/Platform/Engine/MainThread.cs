namespace TenvoraZuvo.Platform.Engine;

/// <summary>
/// The engine's main thread: the one that runs the frame loop. <see cref="Post"/> and <see cref="Delay"/> hand work to
/// it from any thread; due work runs at the start of a frame, before the per-frame hooks, by due time and, among equal
/// due times, in posting order. Due times follow the engine's monotonic frame clock, never the wall clock. This queue is
/// the one way onto the main thread: <see cref="MainThreadSynchronizationContext"/> (what <c>await</c> resumes on inside
/// a frame), the back-end clients' main-thread callbacks and the app's dispatchers all post here.
/// </summary>
public static class MainThread
{
    private static int _mainThreadId = Environment.CurrentManagedThreadId;
    private static readonly ActionSchedule _schedule = new(NowMilliseconds, e => EngineLog.Error("Main-thread action threw: " + e));

    /// <summary>Whether the caller runs on the main thread.</summary>
    public static bool IsCurrent => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>The main thread's schedule, for code that is handed one; the frame loop runs it.</summary>
    public static IActionSchedule Schedule => _schedule;

    /// <summary>Number of actions waiting, not counting cancelled ones.</summary>
    public static int Count => _schedule.Count;

    /// <summary>Queues an action for the next frame. Callable from any thread; no lock is held while it runs.</summary>
    public static void Post(Action action) => _schedule.Post(action);

    /// <summary>
    /// Queues an action for the first frame at least <paramref name="delayMs"/> milliseconds of frame clock from now (a
    /// negative delay counts as 0); once <paramref name="cancel"/> is cancelled it never runs. Callable from any thread.
    /// </summary>
    public static void Delay(int delayMs, Action action, CancellationToken cancel = default) => _schedule.Delay(delayMs, action, cancel);

    /// <summary>Like <see cref="Delay(int, Action, CancellationToken)"/>; the frame runs <paramref name="runner"/>(action) in place of the action.</summary>
    public static void Delay(int delayMs, Action action, Action<Action> runner, CancellationToken cancel = default) =>
        _schedule.Delay(delayMs, action, runner, cancel);

    /// <summary>The frame clock in whole milliseconds.</summary>
    public static long NowMilliseconds() => ToMilliseconds(Time.Clock.Now);

    // The clock counts seconds as a double; the tiny allowance keeps a time such as 0.05 s, which binary fractions hold
    // as a hair under, from reading as 49 ms.
    internal static long ToMilliseconds(double seconds) => (long)Math.Floor(seconds * 1000.0 + 1e-6);

    internal static void Reset()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        _schedule.Clear();
    }

    internal static void Drain() => _schedule.RunDue();
}
