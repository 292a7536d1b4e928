using TenvoraZuvo.Tests.Shared;
using System.Collections.Specialized;
using System.Net;
using System.Net.Sockets;

namespace TenvoraZuvo.Tests.Services;

/// <summary>
/// A loopback HTTP server that records every request (method, path, headers, body) and answers what the test scripts:
/// a status and body, or nothing at all (the request hangs until the server is disposed).
/// </summary>
public sealed class RecordingHttpServer : IDisposable
{
    private readonly HttpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<RecordedRequest> _requests = new();

    public sealed record RecordedRequest(string Method, string RawUrl, NameValueCollection Headers, byte[] Body);

    public RecordingHttpServer()
    {
        (_listener, Port) = LoopbackPort.StartHttpListener();
        _ = Task.Run(ServeAsync);
    }

    public int Port { get; }

    public string BaseUrl => "http://127.0.0.1:" + Port;

    /// <summary>The answer per request: (status, body), or null to never answer. By default 200 with "ok".</summary>
    public Func<RecordedRequest, (int Status, byte[] Body)?> Reply { get; set; } = _ => (200, "ok"u8.ToArray());

    /// <summary>Headers added to each answer (for instance "Set-Cookie"); none by default.</summary>
    public Func<RecordedRequest, IEnumerable<(string Name, string Value)>> ReplyHeaders { get; set; } = _ => [];

    public IReadOnlyList<RecordedRequest> Requests
    {
        get { lock (_requests) return _requests.ToArray(); }
    }

    private async Task ServeAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(async () =>
            {
                try
                {
                    using var body = new MemoryStream();
                    await context.Request.InputStream.CopyToAsync(body);
                    var request = new RecordedRequest(context.Request.HttpMethod, context.Request.RawUrl ?? "",
                        new NameValueCollection(context.Request.Headers), body.ToArray());
                    lock (_requests) _requests.Add(request);
                    var reply = Reply(request);
                    if (reply is null)
                    {
                        // No reply asked for: the request hangs, as an unanswering collector does, until the server stops.
                        await Task.Delay(Timeout.Infinite, _stop.Token);
                        return;
                    }
                    context.Response.StatusCode = reply.Value.Status;
                    foreach (var (name, value) in ReplyHeaders(request)) context.Response.Headers.Add(name, value);
                    await context.Response.OutputStream.WriteAsync(reply.Value.Body);
                    context.Response.Close();
                }
                catch (Exception)
                {
                    try { context.Response.Abort(); } catch (Exception) { }
                }
            });
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); } catch (ObjectDisposedException) { }
        _listener.Close();
    }
}
