using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.App.Core;

/// <summary>
/// Whether the back end can be reached: NotReachable while its health route does not answer, the local area network
/// otherwise. A worker thread asks every few seconds; readers (the main thread) only read the last answer.
/// </summary>
public sealed class BackendReachability : INetworkReachabilityProvider, IDisposable
{
    public static readonly TimeSpan FirstTimeout = TimeSpan.FromSeconds(2);
    public static readonly TimeSpan PollInterval = TimeSpan.FromSeconds(5);

    private readonly HttpClient _http;
    private readonly Uri? _health;
    private readonly CancellationTokenSource _stop = new();
    private volatile bool _reachable;

    private BackendReachability(Uri? baseUrl)
    {
        _http = new HttpClient { Timeout = FirstTimeout };
        _health = baseUrl == null ? null : new Uri(baseUrl, WireRoutes.Health.TrimStart('/'));
    }

    public NetworkReachability Reachability =>
        _reachable ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;

    /// <summary>Nothing reachable, for ever: the back end could not be started or named.</summary>
    public static BackendReachability Unreachable() => new(null);

    /// <summary>Asks once (short time-out), then keeps asking on a worker thread until disposed.</summary>
    public static async Task<BackendReachability> StartAsync(Uri baseUrl)
    {
        var reachability = new BackendReachability(baseUrl);
        reachability._reachable = await reachability.AskAsync().ConfigureAwait(false);
        _ = Task.Run(reachability.PollAsync);
        return reachability;
    }

    private async Task PollAsync()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                await Task.Delay(PollInterval, _stop.Token).ConfigureAwait(false);
                var reachable = await AskAsync().ConfigureAwait(false);
                if (reachable != _reachable) EngineLog.Info("The back end is " + (reachable ? "reachable again." : "not reachable."));
                _reachable = reachable;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
        {
            // Disposed: the connection stopped.
        }
    }

    private async Task<bool> AskAsync()
    {
        if (_health == null) return false;
        try
        {
            using var response = await _http.GetAsync(_health, _stop.Token).ConfigureAwait(false);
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
        _http.Dispose();
    }
}
