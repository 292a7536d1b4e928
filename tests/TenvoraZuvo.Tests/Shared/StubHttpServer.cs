using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Media;

namespace TenvoraZuvo.Tests.Shared;

/// <summary>
/// A loopback HTTP server answering by path. For every set of answers: "/slow/..." waits for <see cref="Release"/>
/// and then answers as the rest of the path would ("/slow/missing.png" as "/missing.png"); "/missing..." answers 404.
/// Requests are counted per path as asked for, before any wait.
/// </summary>
public sealed class StubHttpServer : IDisposable
{
    /// <summary>The size of the body of a "/big..." picture path.</summary>
    public const int BigBytes = 64 * 1024;

    /// <summary>The 4 x 3 picture the picture paths serve, and its PNG.</summary>
    public static readonly Texture2D Picture = new(4, 3, Enumerable.Range(0, 4 * 3 * 4).Select(i => (byte)(i * 5)).ToArray());

    public static readonly byte[] Png = ImageCodec.EncodePng(Picture);

    /// <summary>What the server sends: a status with a typed body, a redirect, or nothing until disposal; after <c>Delay</c>.</summary>
    public sealed record Answer(int Status, string? ContentType = null, byte[]? Body = null, string? Location = null, bool Stall = false,
        TimeSpan Delay = default);

    private readonly HttpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, int> _requests = new(StringComparer.Ordinal);
    private readonly TaskCompletionSource _released = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Func<StubHttpServer, string, Answer> _answer;

    private StubHttpServer(Func<StubHttpServer, string, Answer> answer)
    {
        _answer = answer;
        (_listener, Port) = LoopbackPort.StartHttpListener();
        _ = Task.Run(ServeAsync);
    }

    /// <summary>Media files: every path that is not missing answers <paramref name="body"/>.</summary>
    public static StubHttpServer Media(string body) =>
        new((_, _) => new Answer(200, "application/octet-stream", Encoding.UTF8.GetBytes(body)));

    /// <summary>
    /// Pictures: "/page..." an HTML page; "/big..." a body of <see cref="BigBytes"/> bytes; "/moved..." a redirect to a
    /// picture; "/stall..." no answer; anything else <see cref="Png"/>.
    /// </summary>
    public static StubHttpServer Pictures() => new((server, path) => path switch
    {
        _ when path.StartsWith("/page", StringComparison.Ordinal) =>
            new Answer(200, "text/html", Encoding.UTF8.GetBytes("<html><body>Not a picture</body></html>")),
        _ when path.StartsWith("/big", StringComparison.Ordinal) => new Answer(200, "image/png", [.. Png, .. new byte[BigBytes - Png.Length]]),
        _ when path.StartsWith("/moved", StringComparison.Ordinal) => new Answer(302, Location: server.Url("/pictures/moved.png")),
        _ when path.StartsWith("/stall", StringComparison.Ordinal) => new Answer(0, Stall: true),
        _ => new Answer(200, "image/png", Png),
    });

    /// <summary>A back end starting cold: the first request of <paramref name="path"/> is answered 200 after <paramref name="delay"/>, later ones after <paramref name="later"/> (at once without it); every other path 404.</summary>
    public static StubHttpServer SlowFirstAnswer(string path, TimeSpan delay, TimeSpan? later = null) => new((server, asked) => asked != path
        ? new Answer(404)
        : new Answer(200, "application/json", Encoding.UTF8.GetBytes("{}"), Delay: server.Requests(path) == 1 ? delay : later ?? TimeSpan.Zero));

    public int Port { get; }

    public string Url(string pathAndQuery) => $"http://127.0.0.1:{Port}{pathAndQuery}";

    public int Requests(string path) => _requests.TryGetValue(path, out var n) ? n : 0;

    public int AllRequests => _requests.Values.Sum();

    /// <summary>Lets every waiting and every later "/slow/..." request answer.</summary>
    public void Release() => _released.TrySetResult();

    private async Task ServeAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(() => AnswerAsync(context));
        }
    }

    private async Task AnswerAsync(HttpListenerContext context)
    {
        var path = context.Request.Url!.AbsolutePath;
        _requests.AddOrUpdate(path, 1, (_, n) => n + 1);
        var response = context.Response;
        try
        {
            if (path.StartsWith("/slow/", StringComparison.Ordinal))
            {
                await _released.Task.WaitAsync(_stop.Token);
                path = path["/slow".Length..];
            }
            var answer = path.StartsWith("/missing", StringComparison.Ordinal) ? new Answer(404) : _answer(this, path);
            // A stalled or late answer is what the test asks this server for; the stop ends a stall.
            if (answer.Stall) await Task.Delay(Timeout.Infinite, _stop.Token);
            if (answer.Delay > TimeSpan.Zero) await Task.Delay(answer.Delay, _stop.Token);
            response.StatusCode = answer.Status;
            if (answer.Location != null) response.RedirectLocation = answer.Location;
            if (answer.Body != null)
            {
                response.ContentType = answer.ContentType;
                response.ContentLength64 = answer.Body.Length;
                await response.OutputStream.WriteAsync(answer.Body);
            }
            response.Close();
        }
        catch (Exception)
        {
            response.Abort();
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _released.TrySetResult();
        _listener.Close();
    }
}
