using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TenvoraZuvo.Tests.Media;

/// <summary>
/// A loopback HTTP server for media requests. Paths under "/slow/" wait until <see cref="Release"/>, so a test can
/// hold one preparation while another finishes; paths under "/missing" answer 404; anything else answers the given body.
/// </summary>
public sealed class SlowMediaServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly TaskCompletionSource _released = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource _stop = new();

    public SlowMediaServer(string body)
    {
        Port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _ = Task.Run(() => ServeAsync(body));
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    private int _requests;

    public int Requests => Volatile.Read(ref _requests);

    public void Release() => _released.TrySetResult();

    private async Task ServeAsync(string body)
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(async () =>
            {
                Interlocked.Increment(ref _requests);
                var path = context.Request.Url!.AbsolutePath;
                try
                {
                    if (path.StartsWith("/slow/", StringComparison.Ordinal)) await _released.Task.WaitAsync(_stop.Token);
                    if (path.StartsWith("/missing", StringComparison.Ordinal))
                    {
                        context.Response.StatusCode = 404;
                    }
                    else
                    {
                        var bytes = Encoding.UTF8.GetBytes(body);
                        context.Response.StatusCode = 200;
                        await context.Response.OutputStream.WriteAsync(bytes);
                    }
                    context.Response.Close();
                }
                catch (Exception) { context.Response.Abort(); }
            });
        }
    }

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        _stop.Cancel();
        Release();
        _listener.Close();
    }
}
