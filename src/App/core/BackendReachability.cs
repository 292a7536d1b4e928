using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.App.Core;

/// <summary>
/// Whether the back end can be reached: NotReachable while its health route does not answer, the local area network
/// otherwise. A worker thread asks every few seconds; readers (the main thread) only read the last answer.
/// </summary>
public sealed class BackendReachability : INetworkReachabilityProvider, IDisposable
{
    /// <summary>The time-out of every check of a back end that already runs (the first one included), unless the start names another.</summary>
    public static readonly TimeSpan FirstTimeout = TimeSpan.FromSeconds(2);
    public static readonly TimeSpan PollInterval = TimeSpan.FromSeconds(5);

    // Between first checks that failed at once (the port not listening yet).
    private static readonly TimeSpan _firstRetryPause = TimeSpan.FromMilliseconds(250);

    // Only a back end with an address is asked: the one that is never reachable (the quit before any start included)
    // makes no HTTP client, whose first making loads the networking assemblies and their event sources.
    private readonly HttpClient? _http;
    private readonly Uri? _health;
    private readonly CancellationTokenSource _stop = new();
    private readonly TimeSpan _checkTimeout;
    private volatile bool _reachable;

    private BackendReachability(Uri? baseUrl, TimeSpan checkTimeout)
    {
        _checkTimeout = checkTimeout;
        if (baseUrl == null) return;
        _http = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
        _health = new Uri(baseUrl, WireRoutes.Health.TrimStart('/'));
    }

    public NetworkReachability Reachability =>
        _reachable ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;

    /// <summary>Nothing reachable, for ever: the back end could not be started or named.</summary>
    public static BackendReachability Unreachable() => new(null, FirstTimeout);

    /// <summary>
    /// The first check, then asks every few seconds on a worker thread until disposed. The first check allows the back
    /// end <paramref name="firstAnswerWithin"/> for its first answer (asking again while it refuses at once), the
    /// check's own time-out without it; each later check is given <paramref name="checkTimeout"/> (the short
    /// <see cref="FirstTimeout"/> without it). The task completes with the first answer known. A cancelled
    /// <paramref name="stopping"/> (the app quits) ends the first check at once as not reachable, and no polling begins.
    /// </summary>
    public static async Task<BackendReachability> StartAsync(Uri baseUrl, TimeSpan? firstAnswerWithin = null, TimeSpan? checkTimeout = null,
        CancellationToken stopping = default)
    {
        var reachability = new BackendReachability(baseUrl, checkTimeout ?? FirstTimeout);
        using (stopping.Register(static r => ((BackendReachability)r!)._stop.Cancel(), reachability))
            reachability._reachable = await reachability.AskFirstAsync(firstAnswerWithin ?? reachability._checkTimeout).ConfigureAwait(false);
        if (!reachability._stop.IsCancellationRequested) _ = Task.Run(reachability.PollAsync, CancellationToken.None);
        return reachability;
    }

    private async Task<bool> AskFirstAsync(TimeSpan window)
    {
        var deadline = DateTime.UtcNow + window;
        while (true)
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) return false;
            if (await AskAsync(left).ConfigureAwait(false)) return true;
            if (_stop.IsCancellationRequested || deadline - DateTime.UtcNow <= _firstRetryPause) return false;
            try { await Task.Delay(_firstRetryPause, _stop.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return false; }
        }
    }

    private async Task PollAsync()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                await Task.Delay(PollInterval, _stop.Token).ConfigureAwait(false);
                var reachable = await AskAsync(_checkTimeout).ConfigureAwait(false);
                if (reachable != _reachable) Logger.LogEngine("The back end is " + (reachable ? "reachable again." : "not reachable."));
                _reachable = reachable;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
        {
            // Disposed: the connection stopped.
        }
    }

    private async Task<bool> AskAsync(TimeSpan timeout)
    {
        if (_http == null || _health == null) return false;
        try
        {
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
            limit.CancelAfter(timeout);
            using var response = await _http.GetAsync(_health, limit.Token).ConfigureAwait(false);
            return response.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _stop.Dispose();
        _http?.Dispose();
    }
}
