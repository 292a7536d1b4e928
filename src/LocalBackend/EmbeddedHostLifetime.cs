namespace TenvoraZuvo.LocalBackend;

/// <summary>
/// A host lifetime that leaves the process's signals alone: the back end runs inside the app and in tests,
/// where Ctrl+C must end the process, not only the server. Stopping is the owner's call.
/// </summary>
internal sealed class EmbeddedHostLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
