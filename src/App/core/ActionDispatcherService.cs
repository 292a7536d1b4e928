using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Promises;

namespace TenvoraZuvo.App.Core;

/// <summary>
/// Runs actions on the main thread, now (<see cref="Post"/>) or after a delay (<see cref="Delay"/>), through the main
/// thread's one queue (<see cref="MainThread"/>).
/// <para>
/// Due times come from the engine's monotonic frame clock, never from the wall clock, so setting the device clock back
/// or forward neither stalls posted results nor fires the answer time-outs early. Actions with the same due time run in
/// the order they were filed: <c>Post(a); Post(b)</c> runs a before b. A delay whose token is cancelled never runs;
/// when the dispatcher is destroyed, the actions it filed and has not run are dropped.
/// </para>
/// </summary>
public sealed class ActionDispatcherService : Component
{
    private volatile bool _destroyed;
    private int _pending;

    /// <summary>Number of actions filed here that wait to run.</summary>
    public int PendingCount => Volatile.Read(ref _pending);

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
    /// from now (a negative delay counts as 0), unless <paramref name="cancel"/> is cancelled first. Callable from any thread.
    /// </summary>
    public void Delay(int delayMS, Action? action, CancellationToken cancel = default)
    {
        if (action == null)
        {
            Logger.LogWarning("Invalid timer scheduled");
            return;
        }
        if (_destroyed) return;
        Interlocked.Increment(ref _pending);
        if (!cancel.CanBeCanceled)
        {
            MainThread.Delay(delayMS, action, _runFiled, CancellationToken.None);
            return;
        }
        var filed = new Filed(this, action);
        filed.Registration = cancel.Register(static f => ((Filed)f!).Leave(), filed);
        MainThread.Delay(delayMS, filed.Run, cancel);
    }

    // Made once, so that filing without a token allocates nothing.
    private readonly Action<Action> _runFiled;

    public ActionDispatcherService() => _runFiled = RunFiled;

    // The pending count restarts at 0 on destruction, and what was filed before it neither runs nor counts.
    private void RunFiled(Action action)
    {
        if (_destroyed) return;
        Interlocked.Decrement(ref _pending);
        SafeInvoke(action);
    }

    /// <summary>Runs the action; an exception is logged as "Dispatched action threw except:" + its message (and its type) and not rethrown.</summary>
    public void SafeInvoke(Action action)
    {
        try { action(); }
        catch (Exception e) { Logger.LogError("Dispatched action threw except:" + e.Message, e); }
    }

    protected override void Awake()
    {
        // Promise steps settled off the main thread reach it through this queue, like every other result.
        _promiseScheduler = new DispatcherPromiseScheduler(this);
        PromiseScheduler.Current = _promiseScheduler;
    }

    protected override void OnDestroy()
    {
        if (_promiseScheduler != null) PromiseScheduler.Release(_promiseScheduler);
        // Pending entries are dropped without running.
        _destroyed = true;
        Volatile.Write(ref _pending, 0);
    }

    private DispatcherPromiseScheduler? _promiseScheduler;

    // One filed action: it leaves the pending count once, whether it runs or its delay is cancelled.
    private sealed class Filed(ActionDispatcherService dispatcher, Action action)
    {
        private int _left;
        public CancellationTokenRegistration Registration;

        public void Leave()
        {
            if (Interlocked.Exchange(ref _left, 1) == 0 && !dispatcher._destroyed) Interlocked.Decrement(ref dispatcher._pending);
        }

        public void Run()
        {
            Registration.Dispose();
            if (dispatcher._destroyed || Volatile.Read(ref _left) != 0) return;
            Leave();
            dispatcher.SafeInvoke(action);
        }
    }

    private sealed class DispatcherPromiseScheduler(ActionDispatcherService dispatcher) : IPromiseScheduler
    {
        public bool IsMainThread => MainThread.IsCurrent;

        public void Post(Action action) => dispatcher.Post(action);
    }
}
