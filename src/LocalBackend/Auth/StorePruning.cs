using TenvoraZuvo.LocalBackend.Kernel;

namespace TenvoraZuvo.LocalBackend.Auth;

/// <summary>Prunes the stores that grow with time: expired refresh tokens, at start and then daily on the injected clock.</summary>
internal sealed class StorePruning(BackendRuntime runtime, ILogger<StorePruning> log) : IHostedService, IDisposable
{
    public static readonly TimeSpan Interval = TimeSpan.FromDays(1);

    private ITimer? _timer;

    public Task StartAsync(CancellationToken cancellationToken)
    {
        Prune(runtime.Tokens);
        _timer = runtime.Clock.CreateTimer(_ => Prune(runtime.Tokens), null, Interval, Interval);
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken)
    {
        _timer?.Dispose();
        _timer = null;
        return Task.CompletedTask;
    }

    public void Dispose() => _timer?.Dispose();

    private void Prune(TokenService tokens)
    {
        try
        {
            int removed = tokens.PruneExpired();
            if (removed > 0) log.LogInformation("Pruned {Count} expired refresh tokens.", removed);
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or ObjectDisposedException)
        {
            log.LogWarning("Pruning expired refresh tokens failed: {Type}", e.GetType().Name);
        }
    }
}
