namespace TenvoraZuvo.Platform.Engine;

/// <summary>
/// Actions by due time on an injected millisecond clock; among equal due times, posting order. <see cref="RunDue"/>
/// runs the due actions outside the lock, so an action may post again (that post waits for the next run). An action
/// that throws is reported to the fault handler and the rest still run. A cancelled action keeps its place until it is
/// due and is then skipped.
/// </summary>
public sealed class ActionSchedule : IActionSchedule
{
    private readonly object _lock = new();

    // Actions filed with no delay, in filing order; their due times never decrease (a clock reading below the last one
    // is raised to it), so the list stays sorted and filing stays an append.
    private readonly List<Item> _now = new();

    // Made at the first delayed action: a schedule that only posts never sets up the queue's types.
    private PriorityQueue<Item, (long Due, long Seq)>? _later;
    private readonly Func<long> _nowMilliseconds;
    private readonly Action<Exception> _onFault;
    private List<Item>? _spareBatch = new();
    private long _nextSeq;
    private int _waiting;

    /// <param name="nowMilliseconds">A clock in milliseconds; read from any thread.</param>
    /// <param name="onFault">Hears the exception of an action that threw; runs on the running thread.</param>
    public ActionSchedule(Func<long> nowMilliseconds, Action<Exception> onFault)
    {
        _nowMilliseconds = nowMilliseconds ?? throw new ArgumentNullException(nameof(nowMilliseconds));
        _onFault = onFault ?? throw new ArgumentNullException(nameof(onFault));
    }

    /// <summary>Number of actions waiting to run, not counting cancelled ones.</summary>
    public int Count => Volatile.Read(ref _waiting);

    public void Post(Action action) => File(0, action, null, default);

    public void Delay(int delayMs, Action action, CancellationToken cancel = default) => File(delayMs, action, null, cancel);

    public void Delay(int delayMs, Action action, Action<Action> runner, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(runner);
        File(delayMs, action, runner, cancel);
    }

    private void File(int delayMs, Action action, Action<Action>? runner, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (cancel.IsCancellationRequested) return;
        Cancellable? cancellable = null;
        Interlocked.Increment(ref _waiting);
        if (cancel.CanBeCanceled)
        {
            // Registered before the item is filed, so whoever takes the item also releases the registration.
            cancellable = new Cancellable(this);
            cancellable.Registration = cancel.Register(static c => ((Cancellable)c!).Cancel(), cancellable);
        }
        lock (_lock)
        {
            var due = _nowMilliseconds();
            var seq = _nextSeq++;
            if (delayMs <= 0)
            {
                if (_now.Count > 0 && _now[^1].Due > due) due = _now[^1].Due;
                _now.Add(new Item(due, seq, action, runner, cancellable));
            }
            else
            {
                due += delayMs;
                (_later ??= new()).Enqueue(new Item(due, seq, action, runner, cancellable), (due, seq));
            }
        }
    }

    /// <summary>Runs every action due now, earliest first, on the calling thread.</summary>
    public void RunDue()
    {
        var batch = _spareBatch ?? new List<Item>();
        _spareBatch = null;
        try
        {
            TakeDue(batch);
            foreach (var item in batch)
            {
                if (item.Cancellable is { } c)
                {
                    if (!c.Take()) continue;
                }
                else Interlocked.Decrement(ref _waiting);
                try
                {
                    if (item.Runner is { } runner) runner(item.Action);
                    else item.Action();
                }
                catch (Exception e) { _onFault(e); }
            }
        }
        finally
        {
            batch.Clear();
            _spareBatch = batch;
        }
    }

    // Merges the due items of both stores by (due, seq) into the batch.
    private void TakeDue(List<Item> batch)
    {
        var now = _nowMilliseconds();
        lock (_lock)
        {
            var taken = 0;
            while (true)
            {
                var fromNow = taken < _now.Count && _now[taken].Due <= now;
                Item next = default;
                var fromLater = _later != null && _later.TryPeek(out next, out _) && next.Due <= now;
                if (!fromNow && !fromLater) break;
                if (fromNow && (!fromLater || IsBefore(_now[taken], next))) batch.Add(_now[taken++]);
                else batch.Add(_later!.Dequeue());
            }
            if (taken > 0) _now.RemoveRange(0, taken);
        }
    }

    private static bool IsBefore(Item a, Item b) => a.Due < b.Due || (a.Due == b.Due && a.Seq < b.Seq);

    /// <summary>Drops every waiting action without running it.</summary>
    public void Clear()
    {
        List<Item> dropped;
        lock (_lock)
        {
            if (_now.Count == 0 && (_later == null || _later.Count == 0)) return;
            dropped = new List<Item>();
            dropped.AddRange(_now);
            if (_later != null)
                foreach (var (item, _) in _later.UnorderedItems) dropped.Add(item);
            _now.Clear();
            _later?.Clear();
        }
        foreach (var item in dropped)
        {
            if (item.Cancellable is { } c) c.Take();
            else Interlocked.Decrement(ref _waiting);
        }
    }

    private readonly record struct Item(long Due, long Seq, Action Action, Action<Action>? Runner, Cancellable? Cancellable);

    private sealed class Cancellable(ActionSchedule owner)
    {
        private const int Waiting = 0, Taken = 1, Cancelled = 2;
        private int _state;
        public CancellationTokenRegistration Registration;

        public void Cancel()
        {
            if (Interlocked.CompareExchange(ref _state, Cancelled, Waiting) == Waiting) Interlocked.Decrement(ref owner._waiting);
        }

        /// <summary>True when the item was still waiting: the caller runs or drops it.</summary>
        public bool Take()
        {
            var won = Interlocked.CompareExchange(ref _state, Taken, Waiting) == Waiting;
            if (won) Interlocked.Decrement(ref owner._waiting);
            Registration.Dispose();
            return won;
        }
    }
}
