using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http.Features;

namespace TenvoraZuvo.LocalBackend.Hosting;

/// <summary>
/// The HTTP server's open connections against its budget (an <see cref="AdmissionList"/>). A connection is idle
/// between the requests of a kept-alive connection. Its request is arriving from the accept (or, on a kept-alive
/// connection, from the dispatch) until its body has been read whole or its answer begins (a request that can have no
/// body has arrived once dispatched), and busy from then until its answer is out. When a newcomer finds the budget
/// full, the connection idle longest is closed to make room (its last answer was written out before it turned idle),
/// then the one whose request has been arriving longest (a connection held silent, or trickling its request, is older
/// than a fresh one), then the oldest event channel of the account holding the most; a newcomer finding every place
/// serving a request of no account is refused. A place given away is free at once, so the connection it was is
/// closed at once too: the budget is of descriptors. Connections accepted but not
/// yet handed to the server count as well, so the accept loop cannot run past the budget.
/// </summary>
internal sealed partial class IdleConnections(int budget, ILogger log)
{
    /// <summary>The key of a connection's place in its items, where requests find it.</summary>
    public const string ItemKey = "tz.idle-connection";

    private readonly AdmissionList _places = new(budget);
    private long _evicted;
    private long _refused;

    public int Budget => budget;

    /// <summary>Connections held now, those accepted but not yet served included.</summary>
    public int Open => _places.Held;

    /// <summary>Held connections serving no request now: between requests, or with none dispatched yet.</summary>
    public int IdleCount
    {
        get
        {
            var (idle, unspoken, _) = _places.Counts();
            return idle + unspoken;
        }
    }

    /// <summary>Held connections whose dispatched request's body is still arriving.</summary>
    public int ArrivingCount => _places.Counts().Arriving;

    /// <summary>Event channels the account holds against the budget.</summary>
    public int ChannelsOf(string userId) => _places.OwnedBy(userId);

    /// <summary>Held connections closed so far to make room for a newcomer, by every rule.</summary>
    public long Evicted => Interlocked.Read(ref _evicted);

    /// <summary>Newcomers closed so far because every held connection was serving a request of no account.</summary>
    public long Refused => Interlocked.Read(ref _refused);

    /// <summary>
    /// Makes room for one accepted socket: null when the budget is full of connections serving requests, and the
    /// caller closes the newcomer. A place answered is handed to <see cref="Attach"/> once the socket's connection is
    /// made, or to <see cref="Unreserve"/> when it cannot be.
    /// </summary>
    public AdmissionList.Place? TryReserve(Socket socket)
    {
        var place = _places.TryAdmit(out var victim, out var rule, arriving: true);
        if (place is null)
        {
            // A line for the first refusal and each thousandth: a flood must not flood the log too.
            long refused = Interlocked.Increment(ref _refused);
            if (refused % 1000 == 1) LogRefused(log, budget, refused);
            return null;
        }
        place.Connection = socket;
        if (victim is not null) Close(victim, rule);
        return place;
    }

    /// <summary>The connection made for a reserved place: requests find the place in its items.</summary>
    public static void Attach(AdmissionList.Place place, ConnectionContext connection)
    {
        connection.Items[ItemKey] = place;
        place.Connection = connection;
    }

    /// <summary>Gives back a place reserved for a socket that ended before it was served.</summary>
    public void Unreserve(AdmissionList.Place place) => Release(place);

    private void Release(AdmissionList.Place place) => _places.Release(place);

    /// <summary>The connection middleware: holds a reserved connection's place until it ends.</summary>
    public async Task ServeAsync(ConnectionContext connection, ConnectionDelegate next)
    {
        try
        {
            await next(connection).ConfigureAwait(false);
        }
        finally
        {
            if (connection.Items.TryGetValue(ItemKey, out var item) && item is AdmissionList.Place place) Release(place);
        }
    }

    /// <summary>
    /// The request middleware: the connection is arriving until the request's body has been read whole, or until its
    /// answer begins (a route may answer without reading its whole body, or any of it), whichever comes first; busy
    /// from then until the answer has been written out, and idle again after it. A request being answered is never
    /// closed for a newcomer: its reply would be lost.
    /// </summary>
    public async Task TrackRequestAsync(HttpContext context, RequestDelegate next)
    {
        var place = PlaceOf(context);
        if (place is null)
        {
            await next(context).ConfigureAwait(false);
            return;
        }
        _places.Spoke(place);
        var request = context.Request;
        bool canHaveBody = context.Features.Get<IHttpRequestBodyDetectionFeature>()?.CanHaveBody ?? true;
        // An upgraded connection (an event channel) has arrived once its request has: what follows is its stream.
        bool upgrade = context.Features.Get<IHttpUpgradeFeature>()?.IsUpgradableRequest == true;
        if (!canHaveBody || upgrade || request.ContentLength == 0)
        {
            _places.Busy(place);
        }
        else
        {
            _places.Arriving(place);
            request.Body = new ArrivalStream(request.Body, request.ContentLength, () => _places.Busy(place),
                () => context.Items[Http.CutOffBodies.ItemKey] = true);
        }
        var response = context.Response;
        var states = (_places, place);
        response.OnStarting(static state =>
        {
            var (places, place) = ((AdmissionList, AdmissionList.Place))state;
            places.Answering(place);
            return Task.CompletedTask;
        }, states);
        // The server writes the end of the reply after the route returns: the place is idle once it is out.
        response.OnCompleted(static state =>
        {
            var (places, place) = ((AdmissionList, AdmissionList.Place))state;
            places.Idle(place);
            return Task.CompletedTask;
        }, states);
        try
        {
            await next(context).ConfigureAwait(false);
        }
        finally
        {
            _places.Answering(place);
        }
    }

    /// <summary>
    /// The request's connection counts as the user's event channel: when every place is busy, the oldest channel of the
    /// account holding the most gives way to a newcomer.
    /// </summary>
    public void OwnedBy(HttpContext context, string userId)
    {
        if (PlaceOf(context) is { } place) _places.Owned(place, userId);
    }

    private static AdmissionList.Place? PlaceOf(HttpContext context) =>
        context.Features.Get<IConnectionItemsFeature>()?.Items.TryGetValue(ItemKey, out var item) == true ? item as AdmissionList.Place : null;

    private void Close(AdmissionList.Place victim, AdmissionRule rule)
    {
        Interlocked.Increment(ref _evicted);
        switch (rule)
        {
            case AdmissionRule.LongestIdle:
                LogEvictedIdle(log, budget);
                break;
            case AdmissionRule.LongestArriving:
                LogEvictedArriving(log, budget);
                break;
            case AdmissionRule.FairShare:
                LogEvictedChannel(log, victim.Account ?? "", budget);
                break;
        }
        switch (victim.Connection)
        {
            case ConnectionContext connection:
                connection.Abort(new ConnectionAbortedException("The server needed the connection's place."));
                break;
            case Socket socket:
                socket.Dispose();
                break;
        }
    }

    // The request body as the route reads it, telling once when the last byte has come (at the declared length, or at
    // the end of a body without one), and when a read failed because the body was cut off.
    private sealed class ArrivalStream(System.IO.Stream inner, long? length, Action arrived, Action cutOff) : System.IO.Stream
    {
        private long _read;
        private int _told;

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count)
        {
            try
            {
                return Counted(inner.Read(buffer, offset, count));
            }
            catch (Exception e) when (Http.CutOffBodies.IsCutOff(e))
            {
                cutOff();
                throw;
            }
        }

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            try
            {
                return Counted(await inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false));
            }
            catch (Exception e) when (Http.CutOffBodies.IsCutOff(e))
            {
                cutOff();
                throw;
            }
        }

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        private int Counted(int read)
        {
            _read += read;
            if ((read == 0 || _read >= length) && Interlocked.Exchange(ref _told, 1) == 0) arrived();
            return read;
        }
    }

    [LoggerMessage(Level = LogLevel.Debug, Message = "Closed the longest-idle HTTP connection to make room: {Budget} connections are open")]
    private static partial void LogEvictedIdle(ILogger log, int budget);

    [LoggerMessage(Level = LogLevel.Debug, Message = "Closed the HTTP connection whose request had been arriving longest to make room: {Budget} connections are open")]
    private static partial void LogEvictedArriving(ILogger log, int budget);

    [LoggerMessage(Level = LogLevel.Information, Message = "Closed the oldest event channel of {User}, the account holding the most, to make room: all {Budget} connections are busy")]
    private static partial void LogEvictedChannel(ILogger log, string user, int budget);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Refused an HTTP connection: all {Budget} connections are serving requests ({Count} refused so far)")]
    private static partial void LogRefused(ILogger log, int budget, long count);
}
