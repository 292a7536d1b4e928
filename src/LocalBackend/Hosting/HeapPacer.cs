namespace TenvoraZuvo.LocalBackend.Hosting;

/// <summary>
/// Keeps the managed heap's youngest generation small in a process that is a desktop game first: the runtime sizes the
/// allocations between two collections by the processor's cache (16 MiB on a 32 MiB cache), and every page of that is
/// resident until the next collection. When <see cref="Budget"/> bytes were allocated since the last collection of
/// any kind, <see cref="Step"/> starts a collection of the youngest generation, so a show's allocations reuse the
/// same few pages. It never limits what the heap may hold: what survives is promoted as in any collection.
/// </summary>
internal sealed class HeapPacer
{
    private readonly Func<long> _allocated;
    private readonly Func<int> _collections;
    private readonly Action _collect;
    private long _mark;
    private int _seen;

    /// <param name="budget">Bytes allocated between two collections at most, as this pacer sees them.</param>
    /// <param name="allocated">Bytes allocated by the process so far (<see cref="GC.GetTotalAllocatedBytes"/>).</param>
    /// <param name="collections">Collections of the youngest generation so far, whoever started them (<see cref="GC.CollectionCount"/> of 0).</param>
    /// <param name="collect">Collects the youngest generation.</param>
    public HeapPacer(long budget, Func<long> allocated, Func<int> collections, Action collect)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(budget);
        Budget = budget;
        _allocated = allocated ?? throw new ArgumentNullException(nameof(allocated));
        _collections = collections ?? throw new ArgumentNullException(nameof(collections));
        _collect = collect ?? throw new ArgumentNullException(nameof(collect));
        _mark = allocated();
        _seen = collections();
    }

    public long Budget { get; }

    /// <summary>The process's: the runtime's own counters and a blocking collection of generation 0.</summary>
    public static HeapPacer ForProcess(long budget) =>
        new(budget, static () => GC.GetTotalAllocatedBytes(), static () => GC.CollectionCount(0),
            static () => GC.Collect(0, GCCollectionMode.Forced, blocking: true));

    /// <summary>Collects when the budget is spent since the last collection; answers whether it did.</summary>
    public bool Step()
    {
        var collections = _collections();
        var allocated = _allocated();
        if (collections != _seen)
        {
            // A collection ran (the runtime's own, or the game's): the budget counts from it.
            _seen = collections;
            _mark = allocated;
            return false;
        }
        if (allocated - _mark < Budget) return false;
        _collect();
        _seen = _collections();
        _mark = _allocated();
        return true;
    }
}
