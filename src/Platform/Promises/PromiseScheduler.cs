namespace TenvoraZuvo.Platform.Promises;

/// <summary>
/// The process-wide scheduler of promise steps. Steps of a promise settled on the main thread run at once, inside the
/// settling call; steps of a promise settled on another thread are handed to the main thread through <see cref="Current"/>.
/// </summary>
public static class PromiseScheduler
{
    private static IPromiseScheduler _current = MainThreadPromiseScheduler.Instance;

    /// <summary>The scheduler in use; setting null restores the engine's main-thread queue.</summary>
    public static IPromiseScheduler Current
    {
        get => Volatile.Read(ref _current);
        set => Volatile.Write(ref _current, value ?? MainThreadPromiseScheduler.Instance);
    }

    /// <summary>Restores the default scheduler, but only while <paramref name="expected"/> is still the one in place.</summary>
    public static void Release(IPromiseScheduler expected) =>
        Interlocked.CompareExchange(ref _current, MainThreadPromiseScheduler.Instance, expected);

    internal static void Run(Action step)
    {
        var scheduler = Current;
        if (scheduler.IsMainThread) step();
        else scheduler.Post(step);
    }

    internal static void Run(List<Action> steps)
    {
        var scheduler = Current;
        if (scheduler.IsMainThread) RunAll(steps);
        else scheduler.Post(() => RunAll(steps));
    }

    private static void RunAll(List<Action> steps)
    {
        foreach (var step in steps) step();
    }
}
