using System.Net;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace TenvoraZuvo.Benchmarks.Backend;

/// <summary>
/// The yardstick of the fan-out benchmarks: a bare Kestrel WebSocket server on loopback that keeps every accepted
/// socket and sends one buffer to each with one send per socket, from one worker per core. No tokens, rules, queues or documents.
/// </summary>
public sealed class BareBroadcaster : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly List<WebSocket> _sockets = new();
    private readonly CancellationTokenSource _stop = new();

    private BareBroadcaster(WebApplication app) => _app = app;

    public int Port { get; private set; }

    public int Count
    {
        get
        {
            lock (_sockets) return _sockets.Count;
        }
    }

    public static async Task<BareBroadcaster> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var broadcaster = new BareBroadcaster(app);
        app.UseWebSockets();
        app.Map("/channel", broadcaster.AcceptAsync);
        await app.StartAsync();
        var address = app.Urls.First();
        broadcaster.Port = new Uri(address).Port;
        return broadcaster;
    }

    private async Task AcceptAsync(HttpContext context)
    {
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        lock (_sockets) _sockets.Add(socket);
        var buffer = new byte[256];
        try
        {
            while (socket.State == WebSocketState.Open)
                if ((await socket.ReceiveAsync(buffer, _stop.Token)).MessageType == WebSocketMessageType.Close) break;
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
        }
    }

    /// <summary>
    /// Sends <paramref name="frame"/> to every socket, the sockets split over one worker per core; answers when every
    /// send is done.
    /// </summary>
    public Task BroadcastAsync(byte[] frame)
    {
        WebSocket[] sockets;
        lock (_sockets) sockets = _sockets.ToArray();
        int workers = Math.Min(Environment.ProcessorCount, Math.Max(1, sockets.Length));
        var sends = new Task[sockets.Length];
        var slices = new Task[workers];
        for (int w = 0; w < workers; w++)
        {
            int first = w;
            slices[w] = Task.Run(() =>
            {
                for (int i = first; i < sockets.Length; i += workers) sends[i] = sockets[i].SendAsync(frame, WebSocketMessageType.Text, true, CancellationToken.None);
            });
        }
        return Task.WhenAll(slices).ContinueWith(_ => Task.WhenAll(sends), TaskScheduler.Default).Unwrap();
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        await _app.StopAsync();
        await _app.DisposeAsync();
        _stop.Dispose();
    }
}
