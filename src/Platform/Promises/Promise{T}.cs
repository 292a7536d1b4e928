namespace TenvoraZuvo.Platform.Promises;

/// <summary>
/// A value that arrives later, or a failure. It settles once: the first resolution or rejection wins; the
/// <c>Try</c> forms report a late one, the plain forms refuse it with an exception.
/// Steps added with <c>Then</c> and <c>Catch</c> run on the main thread, in the order they were added: at once when the
/// promise settles there, otherwise through <see cref="PromiseScheduler.Current"/>. A step that throws rejects the
/// promise it returned. A rejection may carry no error at all (null) when the failure had none.
/// </summary>
public sealed class Promise<T>
{
    private readonly object _gate = new();
    private PromiseState _state;
    private T _value = default!;
    private Exception? _error;
    private List<Action>? _steps;

    /// <summary>A pending promise, settled later with <see cref="Resolve"/> or <see cref="Reject"/>.</summary>
    public Promise() { }

    /// <summary>Runs <paramref name="resolver"/> at once with the resolve and reject operations; an exception it throws rejects.</summary>
    public Promise(Action<Action<T>, Action<Exception?>> resolver)
    {
        ArgumentNullException.ThrowIfNull(resolver);
        try { resolver(Resolve, Reject); }
        catch (Exception e) { TryReject(e); }
    }

    public PromiseState State
    {
        get { lock (_gate) return _state; }
    }

    public bool IsPending => State == PromiseState.Pending;

    public static Promise<T> Resolved(T value)
    {
        var p = new Promise<T>();
        p.TryResolve(value);
        return p;
    }

    public static Promise<T> Rejected(Exception? error)
    {
        var p = new Promise<T>();
        p.TryReject(error);
        return p;
    }

    /// <summary>Resolves; throws <see cref="InvalidOperationException"/> when the promise has already settled.</summary>
    public void Resolve(T value)
    {
        if (!TryResolve(value)) throw new InvalidOperationException("The promise has already settled.");
    }

    /// <summary>Rejects; throws <see cref="InvalidOperationException"/> when the promise has already settled.</summary>
    public void Reject(Exception? error)
    {
        if (!TryReject(error)) throw new InvalidOperationException("The promise has already settled.");
    }

    /// <summary>Resolves unless already settled; false (and no effect) when it was.</summary>
    public bool TryResolve(T value) => Settle(PromiseState.Resolved, value, null);

    /// <summary>Rejects unless already settled; false (and no effect) when it was.</summary>
    public bool TryReject(Exception? error) => Settle(PromiseState.Rejected, default!, error);

    public Promise Then(Action<T> onResolved) => Then(onResolved, null);

    /// <summary>Runs one of the two steps; the returned promise resolves when the step ran, rejects when it threw.</summary>
    public Promise Then(Action<T> onResolved, Action<Exception?>? onRejected)
    {
        ArgumentNullException.ThrowIfNull(onResolved);
        var next = new Promise();
        OnSettled((state, value, error) =>
        {
            try
            {
                if (state == PromiseState.Resolved) onResolved(value);
                else if (onRejected != null) onRejected(error);
                else { next.TryReject(error); return; }
            }
            catch (Exception e) { next.TryReject(e); return; }
            next.TryResolve();
        });
        return next;
    }

    public Promise<TOut> Then<TOut>(Func<T, TOut> onResolved)
    {
        ArgumentNullException.ThrowIfNull(onResolved);
        var next = new Promise<TOut>();
        OnSettled((state, value, error) =>
        {
            if (state == PromiseState.Rejected) { next.TryReject(error); return; }
            TOut result;
            try { result = onResolved(value); }
            catch (Exception e) { next.TryReject(e); return; }
            next.TryResolve(result);
        });
        return next;
    }

    /// <summary>Chains a step that returns a promise; the returned promise settles like that one.</summary>
    public Promise<TOut> Then<TOut>(Func<T, Promise<TOut>> onResolved)
    {
        ArgumentNullException.ThrowIfNull(onResolved);
        var next = new Promise<TOut>();
        OnSettled((state, value, error) =>
        {
            if (state == PromiseState.Rejected) { next.TryReject(error); return; }
            Promise<TOut> inner;
            try { inner = onResolved(value) ?? throw new InvalidOperationException("A then-step returned no promise."); }
            catch (Exception e) { next.TryReject(e); return; }
            inner.ForwardTo(next);
        });
        return next;
    }

    /// <summary>Chains a step that returns a promise without a value.</summary>
    public Promise Then(Func<T, Promise> onResolved)
    {
        ArgumentNullException.ThrowIfNull(onResolved);
        var next = new Promise();
        OnSettled((state, value, error) =>
        {
            if (state == PromiseState.Rejected) { next.TryReject(error); return; }
            Promise inner;
            try { inner = onResolved(value) ?? throw new InvalidOperationException("A then-step returned no promise."); }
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
        OnSettled((state, _, error) =>
        {
            if (state == PromiseState.Rejected)
            {
                try { onRejected(error); }
                catch (Exception e) { next.TryReject(e); return; }
            }
            next.TryResolve();
        });
        return next;
    }

    /// <summary>Turns a rejection into a value; the returned promise carries this one's value or the step's.</summary>
    public Promise<T> Catch(Func<Exception?, T> recover)
    {
        ArgumentNullException.ThrowIfNull(recover);
        var next = new Promise<T>();
        OnSettled((state, value, error) =>
        {
            if (state == PromiseState.Resolved) { next.TryResolve(value); return; }
            T recovered;
            try { recovered = recover(error); }
            catch (Exception e) { next.TryReject(e); return; }
            next.TryResolve(recovered);
        });
        return next;
    }

    /// <summary>Settles exactly like the first of <paramref name="promises"/> to settle; later settlements are ignored.</summary>
    public static Promise<T> Race(params Promise<T>[] promises) => Race((IEnumerable<Promise<T>>)promises);

    public static Promise<T> Race(IEnumerable<Promise<T>> promises)
    {
        ArgumentNullException.ThrowIfNull(promises);
        var list = promises.ToArray();
        if (list.Length == 0) throw new ArgumentException("A race needs at least one promise.", nameof(promises));
        var winner = new Promise<T>();
        foreach (var p in list)
        {
            ArgumentNullException.ThrowIfNull(p, nameof(promises));
            p.ForwardTo(winner);
        }
        return winner;
    }

    internal void ForwardTo(Promise<T> target) => OnSettled((state, value, error) =>
    {
        if (state == PromiseState.Resolved) target.TryResolve(value);
        else target.TryReject(error);
    });

    internal void OnSettled(Action<PromiseState, T, Exception?> step) =>
        AddStep(() => step(_state, _value, _error));

    private void AddStep(Action step)
    {
        lock (_gate)
        {
            if (_state == PromiseState.Pending)
            {
                (_steps ??= new List<Action>()).Add(step);
                return;
            }
        }
        PromiseScheduler.Run(step);
    }

    private bool Settle(PromiseState state, T value, Exception? error)
    {
        List<Action>? steps;
        lock (_gate)
        {
            if (_state != PromiseState.Pending) return false;
            _value = value;
            _error = error;
            _state = state;
            steps = _steps;
            _steps = null;
        }
        if (steps != null) PromiseScheduler.Run(steps);
        return true;
    }
}
