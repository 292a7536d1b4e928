using TenvoraZuvo.LocalBackend;

namespace TenvoraZuvo.Tests.Shared;

/// <summary>
/// Restarts of a test's back end on a machine where other processes take ports all the time. A back end that has
/// stopped gives its port back, and any process may take it before the restart binds it again.
/// </summary>
public static class BackendRestart
{
    /// <summary>How long a restart on the same port waits for another process to let the port go: a ceiling, not a wait.</summary>
    public static readonly TimeSpan PortCeiling = TimeSpan.FromSeconds(120);

    /// <summary>
    /// For a test that needs only a new start over the same data folder: stops <paramref name="server"/> and starts a
    /// back end with <paramref name="options"/> on a free port, never counting on the old one.
    /// </summary>
    public static async Task<LocalBackendServer> OnAFreePortAsync(LocalBackendServer server, LocalBackendOptions options)
    {
        ArgumentNullException.ThrowIfNull(server);
        ArgumentNullException.ThrowIfNull(options);
        await server.StopAsync();
        return await LocalBackendServer.StartAsync(options with { Port = 0 });
    }

    /// <summary>
    /// For a test whose clients keep the back end's address: <see cref="LocalBackendServer.RestartAsync"/>, tried again
    /// while another process holds the port, for up to <see cref="PortCeiling"/>. <paramref name="portHeld"/> is told
    /// each time a start met the port held, with how many times it has so far, before the next try.
    /// </summary>
    public static async Task OnItsPortAsync(LocalBackendServer server, Action<int>? portHeld = null)
    {
        ArgumentNullException.ThrowIfNull(server);
        var until = DateTime.UtcNow + PortCeiling;
        for (int held = 1; ; held++)
        {
            try
            {
                await server.RestartAsync();
                return;
            }
            catch (IOException e) when (LoopbackPort.IsTaken(e) && DateTime.UtcNow < until)
            {
                portHeld?.Invoke(held);
                await Task.Delay(200);
            }
        }
    }
}
