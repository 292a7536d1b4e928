namespace TenvoraZuvo.LocalBackend.WebSite;

/// <summary>
/// The moments (whole seconds) at which an address receives or is promised a code, and the rule that at most
/// <c>capacity</c> of them fall in any window: a window of <c>window</c> seconds ending at x holds the moments m with
/// x - window &lt; m &lt;= x.
/// </summary>
internal sealed class WindowSchedule
{
    private readonly int _capacity;
    private readonly long _window;
    private readonly List<long> _booked;

    public WindowSchedule(int capacity, long window, IEnumerable<long> booked)
    {
        _capacity = capacity;
        _window = window;
        _booked = booked.Order().ToList();
    }

    public void Book(long moment)
    {
        int at = UpperBound(moment);
        _booked.Insert(at, moment);
    }

    /// <summary>Whether one more moment at <paramref name="moment"/> keeps every window within the capacity.</summary>
    public bool Fits(long moment)
    {
        // Only the windows that hold the moment change: those ending at it, and at each booked moment within a window after it.
        if (Count(moment) + 1 > _capacity) return false;
        for (int i = UpperBound(moment); i < _booked.Count && _booked[i] < moment + _window; i++)
            if (Count(_booked[i]) + 1 > _capacity) return false;
        return true;
    }

    /// <summary>
    /// The first moment from <paramref name="earliest"/> on that <see cref="Fits"/>: it is that moment itself or the
    /// moment some booked one leaves its window, and a window after the last booked moment always fits.
    /// </summary>
    public long EarliestFit(long earliest)
    {
        if (Fits(earliest)) return earliest;
        for (int i = UpperBound(earliest - _window); i < _booked.Count; i++)
        {
            long leaves = _booked[i] + _window;
            if (leaves > earliest && Fits(leaves)) return leaves;
        }
        return Math.Max(earliest, _booked[^1] + _window);
    }

    // The booked moments in the window ending at x.
    private int Count(long x) => UpperBound(x) - UpperBound(x - _window);

    // The index of the first booked moment after x.
    private int UpperBound(long x)
    {
        int low = 0, high = _booked.Count;
        while (low < high)
        {
            int middle = (low + high) / 2;
            if (_booked[middle] <= x) low = middle + 1;
            else high = middle;
        }
        return low;
    }
}
