/*
 * Passes the outcome of work that has no value on to the steps chained after it. Settling goes
 * through Settle, and chaining goes through OnSettled and AddStep, which store a step while the
 * promise is pending or hand it to PromiseScheduler.Run once it has settled. Each Then or Catch
 * makes a new promise that its step settles, so a chain is a row of separate promises. One lock
 * orders settling against adding steps, and steps run outside it.
 */
namespace TenvoraZuvo.Platform.Promises;

/// <summary>
/// A promise without a value: something that finishes later, or fails. Same rules as <see cref="Promise{T}"/>:
/// it settles once, steps run on the main thread in the order added, a step that throws rejects the promise it returned.
/// </summary>
public sealed class Promise
{
    /// <summary>
    /// Guards the settling and the step list. It is held only for short field work, not while steps
    /// run.
    /// </summary>
    private readonly object _gate = new();
    private PromiseState _state;
    /// <summary>
    /// May be null after a rejection too, so failure is told from _state and not from this field.
    /// </summary>
    private Exception? _error;
    /// <summary>
    /// Null until a step is added while pending, and null again once Settle has taken the list.
    /// </summary>
    private List<Action>? _steps;

    public Promise() { }

    /// <summary>Runs <paramref name="resolver"/> at once with the resolve and reject operations; an exception it throws rejects.</summary>
    public Promise(Action<Action, Action<Exception?>> resolver)
    {
        ArgumentNullException.ThrowIfNull(resolver);
        // The resolver gets the throwing forms. If it resolves twice, the second call throws, the
        // catch passes that exception to TryReject, and this has no effect because the first
        // outcome stands.
        try { resolver(Resolve, Reject); }
        catch (Exception e) { TryReject(e); }
    }

    public PromiseState State
    {
        get { lock (_gate) return _state; }
    }

    public bool IsPending => State == PromiseState.Pending;

    public static Promise Resolved()
    {
        var p = new Promise();
        p.TryResolve();
        return p;
    }

    public static Promise Rejected(Exception? error)
    {
        var p = new Promise();
        p.TryReject(error);
        return p;
    }

    public void Resolve()
    {
        if (!TryResolve()) throw new InvalidOperationException("The promise has already settled.");
    }

    public void Reject(Exception? error)
    {
        if (!TryReject(error)) throw new InvalidOperationException("The promise has already settled.");
    }

    public bool TryResolve() => Settle(PromiseState.Resolved, null);

    public bool TryReject(Exception? error) => Settle(PromiseState.Rejected, error);

    public Promise Then(Action onResolved) => Then(onResolved, null);

    public Promise Then(Action onResolved, Action<Exception?>? onRejected)
    {
        ArgumentNullException.ThrowIfNull(onResolved);
        var next = new Promise();
        OnSettled((state, error) =>
        {
            try
            {
                // Without a rejection step the error moves on to the next promise unchanged, so it
                // travels down the chain until a step handles it. A rejection step that returns
                // normally ends the failure: the next promise resolves.
                if (state == PromiseState.Resolved) onResolved();
                else if (onRejected != null) onRejected(error);
                else { next.TryReject(error); return; }
            }
            catch (Exception e) { next.TryReject(e); return; }
            // Kept outside the try, so that the catch answers for this step alone and not for
            // later steps, which may run inside this call.
            next.TryResolve();
        });
        return next;
    }

    public Promise<TOut> Then<TOut>(Func<TOut> onResolved)
    {
        ArgumentNullException.ThrowIfNull(onResolved);
        var next = new Promise<TOut>();
        OnSettled((state, error) =>
        {
            if (state == PromiseState.Rejected) { next.TryReject(error); return; }
            TOut result;
            try { result = onResolved(); }
            catch (Exception e) { next.TryReject(e); return; }
            next.TryResolve(result);
        });
        return next;
    }

    /// <summary>Chains a step that returns a promise; the returned promise settles like that one.</summary>
    public Promise<TOut> Then<TOut>(Func<Promise<TOut>> onResolved)
    {
        ArgumentNullException.ThrowIfNull(onResolved);
        var next = new Promise<TOut>();
        OnSettled((state, error) =>
        {
            if (state == PromiseState.Rejected) { next.TryReject(error); return; }
            Promise<TOut> inner;
            // A null result becomes an exception inside the try, so the returned promise rejects
            // instead of staying pending for good.
            try { inner = onResolved() ?? throw new InvalidOperationException("A then-step returned no promise."); }
            catch (Exception e) { next.TryReject(e); return; }
            // The returned promise stays pending until the inner one settles, then takes over its
            // outcome, error included.
            inner.ForwardTo(next);
        });
        return next;
    }

    public Promise Then(Func<Promise> onResolved)
    {
        ArgumentNullException.ThrowIfNull(onResolved);
        var next = new Promise();
        OnSettled((state, error) =>
        {
            if (state == PromiseState.Rejected) { next.TryReject(error); return; }
            Promise inner;
            try { inner = onResolved() ?? throw new InvalidOperationException("A then-step returned no promise."); }
            catch (Exception e) { next.TryReject(e); return; }
            inner.ForwardTo(next);
        });
        return next;
    }

    /// <summary>Runs the step on a rejection; the returned promise resolves once this one resolved or the step ran.</summary>
    public Promise Catch(Action<Exception?> onRejected)
    {
        ArgumentNullException.ThrowIfNull(onRejected);
        var next = new Promise();
        OnSettled((state, error) =>
        {
            // A resolved promise skips the handler. The returned promise resolves in both cases,
            // so a failure goes further down the chain only when the handler itself throws.
            if (state == PromiseState.Rejected)
            {
                try { onRejected(error); }
                catch (Exception e) { next.TryReject(e); return; }
            }
            next.TryResolve();
        });
        return next;
    }

    /// <summary>Settles exactly like the first of <paramref name="promises"/> to settle; later settlements are ignored.</summary>
    public static Promise Race(params Promise[] promises) => Race((IEnumerable<Promise>)promises);

    public static Promise Race(IEnumerable<Promise> promises)
    {
        ArgumentNullException.ThrowIfNull(promises);
        // Copied so that a lazy sequence is walked once, and the check for emptiness and the loop
        // see the same items.
        var list = promises.ToArray();
        // With no entries nothing could ever settle the winner.
        if (list.Length == 0) throw new ArgumentException("A race needs at least one promise.", nameof(promises));
        var winner = new Promise();
        foreach (var p in list)
        {
            ArgumentNullException.ThrowIfNull(p, nameof(promises));
            // Entries that have already settled are forwarded in list order, so on the main thread
            // the first of them wins.
            p.ForwardTo(winner);
        }
        return winner;
    }

    /// <summary>
    /// Uses the Try forms because the target may have settled already, as happens to the losers of
    /// a race.
    /// </summary>
    internal void ForwardTo(Promise target) => OnSettled((state, error) =>
    {
        if (state == PromiseState.Resolved) target.TryResolve();
        else target.TryReject(error);
    });

    /// <summary>
    /// The fields are read when the step runs, not when it is added. A step runs only after
    /// settling, and Settle changes them just once, so it sees the final outcome.
    /// </summary>
    internal void OnSettled(Action<PromiseState, Exception?> step) => AddStep(() => step(_state, _error));

    private void AddStep(Action step)
    {
        // Checking the state and adding the step under one lock means that a step is either in the
        // list Settle takes or finds the promise settled; it cannot fall between the two.
        lock (_gate)
        {
            if (_state == PromiseState.Pending)
            {
                (_steps ??= new List<Action>()).Add(step);
                return;
            }
        }
        // Reached only when settled, with the lock released, because on the main thread the step
        // runs right here.
        PromiseScheduler.Run(step);
    }

    private bool Settle(PromiseState state, Exception? error)
    {
        List<Action>? steps;
        lock (_gate)
        {
            if (_state != PromiseState.Pending) return false;
            _error = error;
            _state = state;
            // Taking the list and clearing the field ensures that the stored steps are run once
            // and not kept alive by the promise.
            steps = _steps;
            _steps = null;
        }
        // On the main thread the stored steps have finished when this returns; from another thread
        // they are posted together as one piece of work.
        if (steps != null) PromiseScheduler.Run(steps);
        return true;
    }
}
