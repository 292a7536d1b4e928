namespace TenvoraZuvo.Platform.Engine;

/// <summary>Runs delayed invokes by due time; entries with the same due time run in the order they were filed.</summary>
internal sealed class InvokeScheduler
{
    private readonly List<InvokeEntry> _entries = new();
    private readonly List<InvokeEntry> _due = new();

    public int Count => _entries.Count;

    public void Add(InvokeEntry entry) => _entries.Add(entry);

    public void Clear() => _entries.Clear();

    // An insertion sort, stable, of the few entries due in one frame; not LINQ: every frame comes here, the first
    // one before it is presented, and LINQ would be loaded for it.
    private static InvokeEntry[] ByDue(List<InvokeEntry> due)
    {
        var ordered = due.ToArray();
        for (var i = 1; i < ordered.Length; i++)
        {
            var e = ordered[i];
            var j = i - 1;
            for (; j >= 0 && ordered[j].Due > e.Due; j--) ordered[j + 1] = ordered[j];
            ordered[j + 1] = e;
        }
        return ordered;
    }

    public void Run()
    {
        if (_entries.Count == 0) return;
        var now = Time.TimeSinceStart;
        _due.Clear();
        foreach (var e in _entries)
            if (!e.Cancelled && e.Due <= now + 1e-9) _due.Add(e);
        if (_due.Count == 0)
        {
            _entries.RemoveAll(e => e.Cancelled);
            return;
        }
        // Stable: equal due times keep filing order.
        var ordered = ByDue(_due);
        foreach (var e in ordered)
        {
            if (e.Cancelled || e.Owner.IsDestroyed) { e.Cancelled = true; continue; }
            if (e.Repeat > 0) e.Due += e.Repeat;
            else
            {
                e.Cancelled = true;
                e.Owner.InvokeEnded(e);
            }
            try { e.Method.Invoke(e.Owner, null); }
            catch (System.Reflection.TargetInvocationException t) { e.Owner.ReportHookException(e.MethodName, t.InnerException ?? t); }
        }
        _entries.RemoveAll(e => e.Cancelled);
    }
}
