/*
 * Serves pictures and failure cases over HTTP on a free loopback port. The constructor starts the
 * listener and encodes the picture before ServeAsync begins to accept requests. Each request is
 * answered by AnswerAsync on its own task, so one that is held back does not block the others.
 * Dispose cancels the waiting answers and closes the listener, which ends the accept loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Media;

namespace TenvoraZuvo.Tests.Shell;

/// <summary>
/// A loopback picture host. "/pictures/..." answers a 4 x 3 PNG; "/missing..." 404; "/page..." an HTML page;
/// "/big..." a body of <see cref="BigBytes"/> bytes; "/moved..." a redirect to a picture; "/slow/..." waits for
/// <see cref="Release"/> (or its second segment's own answer: "/slow/missing.png" then answers 404). Counts requests per path.
/// </summary>
public sealed class PictureServer : IDisposable
{
    public const int BigBytes = 64 * 1024;

    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Answer tasks add to it concurrently while a test reads it.
    /// </summary>
    private readonly ConcurrentDictionary<string, int> _requests = new(StringComparer.Ordinal);
    /// <summary>
    /// Running continuations asynchronously keeps Release from answering the held requests on its
    /// caller's thread.
    /// </summary>
    private readonly TaskCompletionSource _released = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public PictureServer()
    {
        Port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        // The 4 x 3 picture has 48 bytes, and the largest value is 47 * 5 = 235, so nothing wraps
        // and each byte is different.
        Picture = new Texture2D(4, 3, Enumerable.Range(0, 4 * 3 * 4).Select(i => (byte)(i * 5)).ToArray());
        Png = ImageCodec.EncodePng(Picture);
        _ = Task.Run(ServeAsync);
    }

    public int Port { get; }

    /// <summary>The picture every picture path serves.</summary>
    public Texture2D Picture { get; }

    public byte[] Png { get; }

    public string Url(string pathAndQuery) => $"http://127.0.0.1:{Port}{pathAndQuery}";

    /// <summary>
    /// Give the path without a query, since requests are counted by AbsolutePath. A path not yet
    /// asked for gives 0.
    /// </summary>
    public int Requests(string path) => _requests.TryGetValue(path, out var n) ? n : 0;

    public int AllRequests => _requests.Values.Sum();

    /// <summary>
    /// The gate opens once and stays open: later "/slow/" requests no longer wait, and a second
    /// call changes nothing.
    /// </summary>
    public void Release() => _released.TrySetResult();

    private async Task ServeAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            // Closing the listener makes the pending call throw, which is the normal way out of
            // this loop.
            try { context = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(() => AnswerAsync(context));
        }
    }

    private async Task AnswerAsync(HttpListenerContext context)
    {
        var path = context.Request.Url!.AbsolutePath;
        // Counted before any wait and under the full path, so a test can see that a "/slow/"
        // request has arrived while it is still held.
        _requests.AddOrUpdate(path, 1, (_, n) => n + 1);
        var response = context.Response;
        try
        {
            if (path.StartsWith("/slow/", StringComparison.Ordinal))
            {
                await _released.Task.WaitAsync(_stop.Token);
                // Cutting "/slow" but not the slash after it turns "/slow/missing.png" into
                // "/missing.png", which the prefixes below then match.
                path = path["/slow".Length..];
            }
            if (path.StartsWith("/missing", StringComparison.Ordinal))
            {
                response.StatusCode = 404;
            }
            else if (path.StartsWith("/page", StringComparison.Ordinal))
            {
                await Write(response, "text/html", Encoding.UTF8.GetBytes("<html><body>Not a picture</body></html>"));
            }
            else if (path.StartsWith("/big", StringComparison.Ordinal))
            {
                // The real PNG comes first and zero bytes fill the body up to exactly 65,536.
                await Write(response, "image/png", [.. Png, .. new byte[BigBytes - Png.Length]]);
            }
            else if (path.StartsWith("/moved", StringComparison.Ordinal))
            {
                response.StatusCode = 302;
                // The target is on this same host, so its request count shows whether a client
                // followed the redirect.
                response.RedirectLocation = Url("/pictures/moved.png");
            }
            else if (path.StartsWith("/stall", StringComparison.Ordinal))
            {
                // Ends only when Dispose cancels the token; the exception then leads to Abort.
                await Task.Delay(Timeout.Infinite, _stop.Token);
            }
            else
            {
                await Write(response, "image/png", Png);
            }
            response.Close();
        }
        catch (Exception)
        {
            response.Abort();
        }
    }

    private static async Task Write(HttpListenerResponse response, string type, byte[] body)
    {
        response.StatusCode = 200;
        response.ContentType = type;
        response.ContentLength64 = body.Length;
        await response.OutputStream.WriteAsync(body);
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port, which the listener's prefix needs as a number.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        // Cancelling before releasing means that held requests are aborted, not answered.
        _stop.Cancel();
        _released.TrySetResult();
        _listener.Close();
    }
}
