using Microsoft.AspNetCore.Connections;

namespace TenvoraZuvo.LocalBackend.Hosting;

/// <summary>
/// The HTTP server's open connections against its budget. A connection is idle while it serves no request: before
/// its first request has been read whole, and between the requests of a kept-alive connection. When a newcomer finds
/// the budget full, the connection idle longest is closed to make room (a real client sends its request within
/// milliseconds of connecting, so only a connection held silent gives way); when none is idle the newcomer is
/// refused. Connections accepted but not yet handed to the server count as well, so the accept loop cannot run
/// past the budget.
/// </summary>
internal sealed partial class IdleConnections(int budget, ILogger log)
{
    /// <summary>The key of a connection's <see cref="Entry"/> in its items, where requests find it.</summary>
    public const string ItemKey = "tz.idle-connection";

    private readonly object _lock = new();
    private readonly LinkedList<Entry> _idle = new();
    private int _open;
    private int _pending;
    private long _evicted;
    private long _refused;

    public int Budget => budget;

    /// <summary>Connections held now, those accepted but not yet served included.</summary>
    public int Open
    {
        get
        {
            lock (_lock) return _open + _pending;
        }
    }

    /// <summary>Served connections that are idle now.</summary>
    public int IdleCount
    {
        get
        {
            lock (_lock) return _idle.Count;
        }
    }

    /// <summary>Idle connections closed so far to make room for a newcomer.</summary>
    public long Evicted => Interlocked.Read(ref _evicted);

    /// <summary>Newcomers closed so far because every held connection was serving a request.</summary>
    public long Refused => Interlocked.Read(ref _refused);

    /// <summary>
    /// Makes room for one accepted connection: false when the budget is full of connections serving requests, and
    /// the caller closes the newcomer. A true answer is followed by <see cref="ServeAsync"/> of that connection.
    /// </summary>
    public bool TryReserve()
    {
        Entry? victim = null;
        lock (_lock)
        {
            if (_open + _pending >= budget)
            {
                var oldest = _idle.First;
                if (oldest is null)
                {
                    // A line for the first refusal and each thousandth: a flood must not flood the log too.
                    if (++_refused % 1000 == 1) LogRefused(log, budget, _refused);
                    return false;
                }
                victim = oldest.Value;
                _idle.RemoveFirst();
                victim.Evicted = true;
                _open--;
                _evicted++;
            }
            _pending++;
        }
        if (victim is not null)
        {
            LogEvicted(log, budget);
            victim.Connection.Abort(new ConnectionAbortedException("The connection was idle and the server needed its place."));
        }
        return true;
    }

    /// <summary>Gives back a place reserved for a connection that ended before it was served.</summary>
    public void Unreserve()
    {
        lock (_lock)
        {
            if (_pending > 0) _pending--;
        }
    }

    /// <summary>The connection middleware: holds a reserved connection's place until it ends.</summary>
    public async Task ServeAsync(ConnectionContext connection, ConnectionDelegate next)
    {
        var entry = new Entry(connection);
        lock (_lock)
        {
            if (_pending > 0) _pending--;
            _open++;
            entry.Node = _idle.AddLast(entry);
        }
        connection.Items[ItemKey] = entry;
        try
        {
            await next(connection).ConfigureAwait(false);
        }
        finally
        {
            lock (_lock)
            {
                if (!entry.Evicted)
                {
                    if (entry.Node is { List: not null } node) _idle.Remove(node);
                    entry.Node = null;
                    _open--;
                }
            }
        }
    }

    /// <summary>The request middleware: the connection serving the request is not idle until it ends.</summary>
    public async Task TrackRequestAsync(HttpContext context, RequestDelegate next)
    {
        var entry = context.Features.Get<Microsoft.AspNetCore.Connections.Features.IConnectionItemsFeature>()?.Items
            .TryGetValue(ItemKey, out var item) == true ? item as Entry : null;
        RequestStarted(entry);
        try
        {
            await next(context).ConfigureAwait(false);
        }
        finally
        {
            RequestEnded(entry);
        }
    }

    /// <summary>A request began on the connection: it is not idle until the request ends.</summary>
    public void RequestStarted(Entry? entry)
    {
        if (entry is null) return;
        lock (_lock)
        {
            entry.Requests++;
            if (entry.Node is { List: not null } node) _idle.Remove(node);
            entry.Node = null;
        }
    }

    /// <summary>A request ended: the connection is idle again, the newest of the idle ones.</summary>
    public void RequestEnded(Entry? entry)
    {
        if (entry is null) return;
        lock (_lock)
        {
            if (--entry.Requests > 0 || entry.Evicted || entry.Node is not null) return;
            entry.Node = _idle.AddLast(entry);
        }
    }

    /// <summary>One held connection; its fields are guarded by the owner's lock.</summary>
    internal sealed class Entry(ConnectionContext connection)
    {
        public ConnectionContext Connection { get; } = connection;

        public LinkedListNode<Entry>? Node { get; set; }

        public int Requests { get; set; }

        public bool Evicted { get; set; }
    }

    [LoggerMessage(Level = LogLevel.Debug, Message = "Closed the longest-idle HTTP connection to make room: {Budget} connections are open")]
    private static partial void LogEvicted(ILogger log, int budget);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Refused an HTTP connection: all {Budget} connections are serving requests ({Count} refused so far)")]
    private static partial void LogRefused(ILogger log, int budget, long count);
}
