/*
 * Uploads image bytes to the back end's file storage and asks it for download URLs. Both public
 * calls build their request on a worker thread and pass it to SendAsync, which adds the user's
 * token, applies the time limit and turns refusals and connection failures into StorageException.
 * Between calls the class holds just the owning app and that app's HTTP access.
 */
using System.Net.Http.Headers;
using System.Text.Json;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Platform.Backend;

/// <summary>The file storage of a <see cref="BackendApp"/>, as the signed-in user. Safe from any thread.</summary>
public sealed class StorageClient : IStorageClient
{
    private readonly BackendApp _app;
    private readonly BackendHttp _http;

    internal StorageClient(BackendApp app)
    {
        _app = app;
        _http = app.Http;
    }

    /// <summary>The client of the default <see cref="BackendApp"/>, or null before one was created.</summary>
    public static StorageClient? DefaultInstance => BackendApp.DefaultInstance?.Storage;

    public Task PutBytesAsync(string path, byte[] bytes)
    {
        // Checked outside Task.Run, so a null argument throws at the call instead of faulting the
        // returned task.
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(bytes);
        return Task.Run(async () =>
        {
            using var request = new HttpRequestMessage(HttpMethod.Put, ObjectUri(WireRoutes.StorageObjects, path))
            {
                Content = new ByteArrayContent(bytes),
            };
            // The label is fixed: whatever the bytes hold, they are sent as JPEG.
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
            await SendAsync(request).ConfigureAwait(false);
        });
    }

    public Task<Uri> GetDownloadUrlAsync(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Task.Run(async () =>
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, ObjectUri(WireRoutes.StorageUrls, path));
            var body = await SendAsync(request).ConfigureAwait(false);
            // Stays null when the body is not valid JSON, so that case ends in the same exception
            // as a missing URL.
            StorageUrlReply? reply = null;
            try
            {
                reply = JsonSerializer.Deserialize<StorageUrlReply>(body, AuthWire.JsonOptions);
            }
            catch (JsonException)
            {
            }
            // The scheme test is needed besides UriKind.Absolute, which also accepts addresses
            // such as file: ones.
            if (reply?.Url is null || !Uri.TryCreate(reply.Url, UriKind.Absolute, out var url) || url.Scheme is not ("http" or "https"))
                throw new StorageException(BackendErrorCode.Internal, "Malformed download URL reply.");
            return url;
        });
    }

    private Uri ObjectUri(string route, string path)
    {
        // Each segment is escaped, so a path can only name an object, never another route.
        var escaped = string.Join('/', path.Split('/').Select(Uri.EscapeDataString));
        // A leading slash would resolve from the host root and drop any path in BaseUrl, hence the
        // trim. The object path "a b/c.jpg" ends up as "a%20b/c.jpg".
        return new Uri(_http.BaseUrl, route.TrimStart('/') + "/" + escaped);
    }

    private async Task<byte[]> SendAsync(HttpRequestMessage request)
    {
        string idToken;
        try
        {
            idToken = await _app.Auth.GetIdTokenAsync().ConfigureAwait(false);
        }
        catch (AuthException e)
        {
            throw new StorageException(e.ErrorCode, e.Message);
        }
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", idToken);
        HttpResponseMessage response;
        byte[] body;
        try
        {
            // One deadline spans sending and reading the body; fetching the token above does not
            // count towards it.
            using var deadline = new CancellationTokenSource(_app.Options.RequestTimeout);
            response = await _http.Client.SendAsync(request, deadline.Token).ConfigureAwait(false);
            body = await response.Content.ReadAsByteArrayAsync(deadline.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException)
        {
            throw new StorageException(BackendErrorCode.Unavailable, "The back end cannot be reached: " + e.Message);
        }
        using (response)
        {
            if (response.IsSuccessStatusCode) return body;
            // The server's own code and message win; a body that is no error envelope yields just
            // the status, such as "HTTP 502".
            if (ErrorEnvelope.TryRead(body, out var error)) throw new StorageException(error.Code, error.Message);
            throw new StorageException(BackendErrorCode.Internal, "HTTP " + (int)response.StatusCode);
        }
    }
}
