namespace TenvoraZuvo.LocalBackend.Hosting;

/// <summary>Why a held connection was closed for a newcomer, or why the newcomer was.</summary>
internal enum AdmissionRule
{
    /// <summary>The budget had room.</summary>
    Room,

    /// <summary>The connection silent longest (no request yet, or none since its last one) gave way.</summary>
    LongestIdle,

    /// <summary>The connection whose request had been arriving longest gave way.</summary>
    LongestArriving,

    /// <summary>Every place was busy: the oldest busy connection of the account holding the most gave way.</summary>
    FairShare,

    /// <summary>Every place was busy with no account's connection among them: the newcomer was closed.</summary>
    Refused,
}

/// <summary>
/// Connections held against one budget, shared by the HTTP server and the chat broker. A newcomer finding the budget
/// full takes the place of, in this order: the connection silent longest (a real client speaks within milliseconds
/// of connecting, or its kept-alive connection is between requests), then the one whose request has been arriving
/// longest (a real client sends a whole request at once), then the oldest busy connection of the account holding
/// the most busy ones (event channels, broker sessions), so no group of accounts holds every place. A connection
/// serving a request of no account is never closed for a newcomer; when the budget is full of only those, the
/// newcomer is. Silent connections may also be capped below the budget (<paramref name="maxIdle"/>).
/// </summary>
internal sealed class AdmissionList(int budget, int maxIdle = int.MaxValue)
{
    private readonly object _lock = new();
    private readonly LinkedList<Place> _idle = new();
    private readonly LinkedList<Place> _arriving = new();
    // Each account's busy places, the oldest first; an account with none is not kept.
    private readonly Dictionary<string, LinkedList<Place>> _owned = new(StringComparer.Ordinal);
    private int _held;
    // Held places admitted as arriving whose owner has not yet seen them speak (see Spoke).
    private int _silent;

    public int Budget => budget;

    /// <summary>Places held now, whatever their state.</summary>
    public int Held
    {
        get
        {
            lock (_lock) return _held;
        }
    }

    /// <summary>Places silent now.</summary>
    public int IdleCount
    {
        get
        {
            lock (_lock) return _idle.Count;
        }
    }

    /// <summary>Places whose request is arriving now.</summary>
    public int ArrivingCount
    {
        get
        {
            lock (_lock) return _arriving.Count;
        }
    }

    /// <summary>
    /// The silent places, those admitted as arriving that have not spoken yet, and the arriving ones that have, out of
    /// one look: no place is counted twice or missed while it moves.
    /// </summary>
    public (int Idle, int Unspoken, int Arriving) Counts()
    {
        lock (_lock) return (_idle.Count, _silent, _arriving.Count - _silent);
    }

    /// <summary>Busy places the account holds now.</summary>
    public int OwnedBy(string account)
    {
        lock (_lock) return _owned.TryGetValue(account, out var places) ? places.Count : 0;
    }

    /// <summary>
    /// A place for a newcomer, silent until told otherwise, or null when it must be closed. The place that gave way,
    /// if any, is answered in <paramref name="victim"/> with the rule it went by; it is no longer held, and the
    /// caller closes it.
    /// </summary>
    /// <param name="arriving">Whether the newcomer counts as arriving from now (its request may be on its way) rather
    /// than silent.</param>
    public Place? TryAdmit(out Place? victim, out AdmissionRule rule, bool arriving = false)
    {
        victim = null;
        rule = AdmissionRule.Room;
        lock (_lock)
        {
            if (_held >= budget || _idle.Count >= maxIdle)
            {
                if (_idle.First is { } idle)
                {
                    victim = idle.Value;
                    rule = AdmissionRule.LongestIdle;
                }
                else if (_held < budget)
                {
                    // Only the silent ones are at their cap, and none is held: nothing to close.
                }
                else if (_arriving.First is { } longest)
                {
                    victim = longest.Value;
                    rule = AdmissionRule.LongestArriving;
                }
                else if (LargestHolder() is { } owned)
                {
                    victim = owned.First!.Value;
                    rule = AdmissionRule.FairShare;
                }
                else
                {
                    rule = AdmissionRule.Refused;
                    return null;
                }
                if (victim is not null) Drop(victim);
            }
            var place = new Place { Silent = arriving };
            _held++;
            if (arriving) _silent++;
            Move(place, arriving ? _arriving : _idle);
            return place;
        }
    }

    /// <summary>The place is silent again (between requests): the newest of the silent ones.</summary>
    public void Idle(Place place)
    {
        lock (_lock) MoveIfHeld(place, _idle);
    }

    /// <summary>
    /// A request began arriving on the place: the newest of the arriving ones, unless it was arriving already (its
    /// request has been on its way since then).
    /// </summary>
    public void Arriving(Place place)
    {
        lock (_lock)
        {
            if (place.Node?.List != _arriving) MoveIfHeld(place, _arriving);
        }
    }

    /// <summary>The place's request arrived whole and is served: it is closed for no newcomer.</summary>
    public void Busy(Place place)
    {
        lock (_lock) MoveIfHeld(place, null);
    }

    /// <summary>
    /// The place's request is being answered: busy if it was still arriving (its route answers without having read its
    /// whole body), left as it is otherwise (an event channel stays its account's).
    /// </summary>
    public void Answering(Place place)
    {
        lock (_lock)
        {
            if (place.Held && place.Node?.List == _arriving) Move(place, null);
        }
    }

    /// <summary>A place admitted as arriving spoke: its first request came, or it ended without one.</summary>
    /// <returns>True the first time only.</returns>
    public bool Spoke(Place place)
    {
        lock (_lock)
        {
            if (!place.Silent) return false;
            place.Silent = false;
            if (place.Held) _silent--;
            return true;
        }
    }

    /// <summary>The place is busy for <paramref name="account"/>: it counts toward that account's share.</summary>
    public void Owned(Place place, string account)
    {
        lock (_lock)
        {
            if (!place.Held) return;
            Move(place, null);
            if (!_owned.TryGetValue(account, out var places)) _owned[account] = places = new LinkedList<Place>();
            Move(place, places, account);
        }
    }

    /// <summary>
    /// The place, known to its owner as <paramref name="name"/>, is busy for <paramref name="account"/>; when the
    /// account then holds more than <paramref name="cap"/> differently named places (a name held twice, as when a new
    /// connection takes over an old one's, counts once), its oldest of another name is answered, no longer counted as
    /// the account's (it stays held until its connection ends), and the caller closes it.
    /// </summary>
    public Place? OwnedWithin(Place place, string account, string name, int cap)
    {
        lock (_lock)
        {
            Owned(place, account);
            if (!place.Held) return null;
            place.Name = name;
            // The newest place of each name, the oldest first: a place whose name a newer one holds is on its way out.
            var newest = new List<Place>();
            var named = new HashSet<string?>(StringComparer.Ordinal);
            for (var node = _owned[account].Last; node is not null; node = node.Previous)
                if (named.Add(node.Value.Name)) newest.Insert(0, node.Value);
            if (newest.Count <= cap) return null;
            var oldest = newest[0];
            Move(oldest, null);
            return oldest;
        }
    }

    /// <summary>The place's connection ended: its place is free, unless it gave way already.</summary>
    public void Release(Place place)
    {
        lock (_lock)
        {
            if (place.Held) Drop(place);
        }
    }

    // The account holding the most busy places (the one whose oldest is oldest among equals is not sought: any of
    // the largest will do, as each gives up one place at a time).
    private LinkedList<Place>? LargestHolder()
    {
        LinkedList<Place>? largest = null;
        foreach (var places in _owned.Values)
            if (largest is null || places.Count > largest.Count) largest = places;
        return largest;
    }

    private void MoveIfHeld(Place place, LinkedList<Place>? list)
    {
        if (place.Held) Move(place, list);
    }

    private void Drop(Place place)
    {
        // A place that gives way keeps the name of the account it was busy for, so that its closer can log whose it was.
        string? account = place.Account;
        Move(place, null);
        place.Account = account;
        place.Held = false;
        _held--;
        if (place.Silent) _silent--;
    }

    // Takes the place out of its list (dropping an account left with none) and into the end of the next.
    private void Move(Place place, LinkedList<Place>? list, string? account = null)
    {
        if (place.Node is { List: { } from } node)
        {
            from.Remove(node);
            if (place.Account is { } held && from.Count == 0) _owned.Remove(held);
        }
        place.Node = list?.AddLast(place);
        place.Account = account;
    }

    /// <summary>One held connection; its fields are guarded by the list's lock.</summary>
    internal sealed class Place
    {
        internal LinkedListNode<Place>? Node { get; set; }

        /// <summary>The account whose busy place it is, while it is one.</summary>
        public string? Account { get; internal set; }

        internal bool Held { get; set; } = true;

        // Admitted as arriving and not yet seen to speak; counted in the list's silent ones while held.
        internal bool Silent { get; set; }

        /// <summary>The name the owner knows the place by (a broker session's client id), once it is an account's.</summary>
        public string? Name { get; internal set; }

        /// <summary>What the owner needs to close the connection when it gives way.</summary>
        public object? Connection { get; set; }
    }
}
