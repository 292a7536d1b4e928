using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Promises;

namespace TenvoraZuvo.App.Core;

/// <summary>
/// Runs actions on the main thread, now (<see cref="Post"/>) or after a delay (<see cref="Delay"/>), once per frame.
/// <para>
/// Due times come from a monotonic clock (the engine's frame clock unless <see cref="Clock"/> is set), never from the
/// wall clock, so setting the device clock back or forward neither stalls posted results nor fires the answer
/// time-outs early. Actions with the same due time run in the order they were filed: <c>Post(a); Post(b)</c> runs a
/// before b.
/// </para>
/// The lock guards the queue only; actions always run outside it, so an action may post again (that post runs in a
/// later frame). There is no cancellation: callers that lose interest make their action do nothing.
/// </summary>
public sealed class ActionDispatcherService : Component
{
    private readonly object synclock = new();

    // Sorted by due time; equal due times in filing order.
    private readonly List<(long Due, Action Action)> timers = new();

    // The batch list is reused from frame to frame; a nested Process (an action calling it) takes a fresh one.
    private List<Action>? _spareBatch = new();

    private IFrameClock? _clock;

    /// <summary>The monotonic clock due times are read from; null (the default) reads the engine's frame clock.</summary>
    public IFrameClock? Clock
    {
        get => Volatile.Read(ref _clock);
        set => Volatile.Write(ref _clock, value);
    }

    /// <summary>Number of actions waiting to run.</summary>
    public int PendingCount
    {
        get { lock (synclock) return timers.Count; }
    }

    /// <summary>Runs <paramref name="action"/> on the main thread in the next frame. Callable from any thread.</summary>
    public void Post(Action? action)
    {
        if (action == null)
        {
            Logger.LogError("Empty action scheduled posted");
            return;
        }
        Delay(0, action);
    }

    /// <summary>
    /// Runs <paramref name="action"/> on the main thread in the first frame at least <paramref name="delayMS"/> milliseconds
    /// from now (a negative delay counts as 0). Callable from any thread.
    /// </summary>
    public void Delay(int delayMS, Action? action)
    {
        if (action == null)
        {
            Logger.LogWarning("Invalid timer scheduled");
            return;
        }
        lock (synclock)
        {
            var due = NowMilliseconds() + Math.Max(delayMS, 0);
            timers.Insert(InsertionIndex(due), (due, action));
        }
    }

    /// <summary>Runs every action that is due, in due-time order, outside the lock. Main thread only; called each frame.</summary>
    public void Process()
    {
        var now = NowMilliseconds();
        var batch = _spareBatch ?? new List<Action>();
        _spareBatch = null;
        try
        {
            lock (synclock)
            {
                var count = 0;
                while (count < timers.Count && timers[count].Due <= now)
                {
                    batch.Add(timers[count].Action);
                    count++;
                }
                if (count > 0) timers.RemoveRange(0, count);
            }
            foreach (var action in batch) SafeInvoke(action);
        }
        finally
        {
            batch.Clear();
            _spareBatch = batch;
        }
    }

    /// <summary>Runs the action; an exception is logged as "Dispatched action threw except:" + its message and not rethrown.</summary>
    public void SafeInvoke(Action action)
    {
        try { action(); }
        catch (Exception e) { Logger.LogError("Dispatched action threw except:" + e.Message); }
    }

    protected override void Awake()
    {
        // Promise steps settled off the main thread reach it through this queue, like every other result.
        _promiseScheduler = new DispatcherPromiseScheduler(this);
        PromiseScheduler.Current = _promiseScheduler;
    }

    protected override void Update() => Process();

    protected override void OnDestroy()
    {
        if (_promiseScheduler != null) PromiseScheduler.Release(_promiseScheduler);
        // Pending entries are dropped without running.
        lock (synclock) timers.Clear();
    }

    private DispatcherPromiseScheduler? _promiseScheduler;

    private sealed class DispatcherPromiseScheduler(ActionDispatcherService dispatcher) : IPromiseScheduler
    {
        public bool IsMainThread => MainThread.IsCurrent;

        public void Post(Action action) => dispatcher.Post(action);
    }

    // The clock counts seconds as a double; the tiny allowance keeps a time such as 0.05 s, which binary fractions
    // hold as a hair under, from reading as 49 ms.
    private long NowMilliseconds() => (long)Math.Floor((Clock ?? Time.Clock).Now * 1000.0 + 1e-6);

    // The first index whose entry is due strictly later than the new one: the new entry goes after its equals.
    // The comparer is asked with the new key first, so an equal pair counts the new entry as the later one.
    private int InsertionIndex(long due)
    {
        int lo = 0, hi = timers.Count;
        while (lo < hi)
        {
            var mid = lo + ((hi - lo) >> 1);
            if (Service.DuplicateKeyComparer<long>.Instance.Compare(due, timers[mid].Due) > 0) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }
}
