using System.Runtime.ExceptionServices;
using System.Threading.Channels;
using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.Channel;

/// <summary>
/// Hands every committed change of a listened document to the channel listeners of its path. The writer's
/// after-commit only queues the change with the listeners it had at that commit; one dispatcher reads the queue, so
/// every listener gets the changes in commit order, never merged. Per change the read rule runs once and the frame is
/// built once, whole: listeners with the same listen id share one buffer byte for byte, and each other listen id gets
/// one copy. A change to many listeners is handed out in slices of at least <see cref="SliceListeners"/> from up to
/// one worker per core, and the next change waits until every slice has handed its frames to the connections, so no
/// connection gets two changes out of order. A listener's connection caps what it queues (closing it when it falls
/// behind); the dispatch queue holds at most <see cref="MaxPendingChanges"/> changes, and a writer meeting it full
/// waits for the dispatcher.
/// </summary>
internal sealed partial class ChannelFanOut
{
    public const int MaxPendingChanges = 4096;

    /// <summary>The fewest listeners one worker takes of a change: below it a second worker costs more than it saves.</summary>
    public const int SliceListeners = 64;

    private readonly DocumentStore _documents;
    private readonly object _lock = new();
    private readonly Dictionary<string, PathListeners> _paths = new(StringComparer.Ordinal);
    private readonly Channel<Delivery> _changes = System.Threading.Channels.Channel.CreateUnbounded<Delivery>(
        new UnboundedChannelOptions { SingleReader = true, SingleWriter = false });
    // Changes posted and not yet taken by the dispatcher. The store's writer posts synchronously under its commit, so
    // it waits on this lock while MaxPendingChanges are pending; the dispatcher wakes it, and so does the stop.
    private readonly object _room = new();
    private int _pending;
    private int _mostPending;
    private int _waiting;
    private bool _stopping;
    private ILogger _log = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
    private Task _dispatching = Task.CompletedTask;

    /// <summary>One state of a document and the listeners it goes to.</summary>
    private readonly record struct Delivery(StoredDocument Snapshot, ChannelSubscription[] Listeners);

    public ChannelFanOut(DocumentStore documents) => _documents = documents;

    /// <summary>Starts the dispatcher; changes queued before wait for it.</summary>
    public void Start(ILogger log)
    {
        _log = log;
        _dispatching = Task.Run(DispatchAsync);
    }

    /// <summary>Lets the dispatcher end once it has handed out what is queued.</summary>
    public Task StopAsync()
    {
        lock (_room)
        {
            _stopping = true;
            Monitor.PulseAll(_room);
        }
        _changes.Writer.TryComplete();
        return _dispatching;
    }

    /// <summary>
    /// Awaited by the dispatcher before it takes each change; while it is pending nothing is handed out (for tests:
    /// a dispatcher held so that the queue fills).
    /// </summary>
    internal Func<ValueTask>? BeforeDelivery { get; set; }

    /// <summary>Changes queued and not yet taken by the dispatcher (for tests and diagnostics).</summary>
    internal int PendingChanges
    {
        get
        {
            lock (_room) return _pending;
        }
    }

    /// <summary>The most changes the queue held at once since the start (for tests and diagnostics).</summary>
    internal int MostPendingChanges
    {
        get
        {
            lock (_room) return _mostPending;
        }
    }

    /// <summary>Writers waiting for room in the queue (for tests and diagnostics).</summary>
    internal int WaitingWriters
    {
        get
        {
            lock (_room) return _waiting;
        }
    }

    /// <summary>Listeners of a path (for tests and diagnostics).</summary>
    public int ListenerCount(string path)
    {
        lock (_lock) return _paths.TryGetValue(path, out var listeners) ? listeners.Count : 0;
    }

    /// <summary>Adds a listener: it gets the current state, then every change committed after it.</summary>
    public void Listen(ChannelSubscription subscription) => _documents.WithCurrentState(subscription.Path, current =>
    {
        lock (_lock)
        {
            if (!_paths.TryGetValue(subscription.Path, out var listeners))
            {
                listeners = new PathListeners(this);
                listeners.Registration = _documents.ObserveChanges(subscription.Path, listeners);
                _paths[subscription.Path] = listeners;
            }
            listeners.Add(subscription);
        }
        // Queued under the writer: every change after this state is queued after it.
        Post(new Delivery(current, [subscription]));
        return true;
    });

    /// <summary>Removes a listener; the path's store observer goes with its last listener.</summary>
    public void Remove(ChannelSubscription subscription)
    {
        lock (_lock)
        {
            if (!_paths.TryGetValue(subscription.Path, out var listeners) || !listeners.Remove(subscription)) return;
            if (listeners.Count > 0) return;
            _paths.Remove(subscription.Path);
            listeners.Registration?.Dispose();
        }
    }

    private void Post(Delivery delivery)
    {
        // Full: the writer waits for the dispatcher, which never needs the writer. Stopping: the change is dropped.
        lock (_room)
        {
            _waiting++;
            while (_pending >= MaxPendingChanges && !_stopping) Monitor.Wait(_room);
            _waiting--;
            if (_stopping) return;
            if (++_pending > _mostPending) _mostPending = _pending;
        }
        _changes.Writer.TryWrite(delivery);
    }

    private async Task DispatchAsync()
    {
        var reader = _changes.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (reader.TryPeek(out _))
            {
                if (BeforeDelivery is { } hold) await hold().ConfigureAwait(false);
                if (!reader.TryRead(out var delivery)) break;
                lock (_room)
                {
                    _pending--;
                    if (_waiting > 0) Monitor.PulseAll(_room);
                }
                try
                {
                    await DeliverAsync(delivery).ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    LogDeliveryFailed(_log, e.GetType().Name);
                }
            }
        }
    }

    [LoggerMessage(Level = LogLevel.Error, Message = "A document change could not be handed to its listeners: {Type}")]
    private static partial void LogDeliveryFailed(ILogger log, string type);

    private static async ValueTask DeliverAsync(Delivery delivery)
    {
        var listeners = delivery.Listeners;
        var frames = new ChangeFrames(delivery.Snapshot);
        int workers = Math.Min(Environment.ProcessorCount, listeners.Length / SliceListeners);
        if (workers <= 1)
        {
            frames.HandOut(listeners);
            return;
        }
        var slices = new Task[workers - 1];
        for (int w = 1; w < workers; w++)
        {
            var slice = SliceOf(listeners, w, workers);
            // Fair: into the pool's shared queue, where idle workers take it at once, not the dispatcher's own.
            slices[w - 1] = Task.Factory.StartNew(() => frames.HandOut(slice.Span), CancellationToken.None,
                TaskCreationOptions.PreferFairness, TaskScheduler.Default);
        }
        // The dispatcher takes the first slice itself; even when it fails, the next change waits for the others.
        ExceptionDispatchInfo? failed = null;
        try
        {
            frames.HandOut(SliceOf(listeners, 0, workers).Span);
        }
        catch (Exception e)
        {
            failed = ExceptionDispatchInfo.Capture(e);
        }
        await Task.WhenAll(slices).ConfigureAwait(false);
        failed?.Throw();
    }

    private static ReadOnlyMemory<ChannelSubscription> SliceOf(ChannelSubscription[] listeners, int slice, int slices)
    {
        int start = (int)((long)listeners.Length * slice / slices);
        int end = (int)((long)listeners.Length * (slice + 1) / slices);
        return listeners.AsMemory(start, end - start);
    }

    /// <summary>
    /// The listeners of one path, as the store's one observer of it. A join or a leave costs the same however many
    /// listen (a list with each listener's place in it; a leave moves the last into the freed place); a change takes
    /// the listeners as an array made once after each join or leave and shared by every change until the next.
    /// </summary>
    private sealed class PathListeners(ChannelFanOut fanOut) : IDocumentObserver
    {
        // Guards the list, the places and the array: joins and leaves come under the fan-out's lock, changes under
        // the store's writer, so they meet only here.
        private readonly object _gate = new();
        private readonly List<ChannelSubscription> _listeners = new();
        private readonly Dictionary<ChannelSubscription, int> _places = new(ReferenceEqualityComparer.Instance);
        private ChannelSubscription[]? _current = [];

        public IDisposable? Registration { get; set; }

        public int Count
        {
            get
            {
                lock (_gate) return _listeners.Count;
            }
        }

        // The listeners now, as an array never changed after it is handed out.
        public ChannelSubscription[] Current
        {
            get
            {
                lock (_gate) return _current ??= _listeners.ToArray();
            }
        }

        // Under the fan-out's lock. A listener already in is not added twice.
        public void Add(ChannelSubscription subscription)
        {
            lock (_gate)
            {
                if (!_places.TryAdd(subscription, _listeners.Count)) return;
                _listeners.Add(subscription);
                _current = null;
            }
        }

        // Under the fan-out's lock.
        public bool Remove(ChannelSubscription subscription)
        {
            lock (_gate)
            {
                if (!_places.Remove(subscription, out int place)) return false;
                int last = _listeners.Count - 1;
                if (place != last)
                {
                    var moved = _listeners[last];
                    _listeners[place] = moved;
                    _places[moved] = place;
                }
                _listeners.RemoveAt(last);
                _current = null;
                return true;
            }
        }

        // In the writer's after-commit: only queues.
        public bool OnSnapshot(StoredDocument snapshot)
        {
            var listeners = Current;
            if (listeners.Length > 0) fanOut.Post(new Delivery(snapshot, listeners));
            return true;
        }
    }
}
