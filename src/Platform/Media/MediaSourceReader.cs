/*
 * Loads a whole media body into memory under a byte limit and returns it as text. ReadTextAsync
 * picks the file or HTTP route; both pass their open stream to ReadBoundedAsync, which enforces
 * the limit. Missing files and failed requests surface as MediaSourceException, while cancellation
 * passes through unchanged.
 */
using System.Net;
using System.Text;

namespace TenvoraZuvo.Platform.Media;

/// <summary>Reads a small media file (a test-card description) from the media folder or the back end, bounded in size.</summary>
internal static class MediaSourceReader
{
    // Redirects are not followed: the policy approved this host, not wherever it might send us.
    private static readonly HttpClient _http = new(new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false })
    {
        // With no time limit here, the caller's token is what ends the wait on a stalled server.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    public static async Task<string> ReadTextAsync(MediaLocation location, int maxBytes, CancellationToken ct)
    {
        var bytes = location.IsFile ? await ReadFileAsync(location.Value, maxBytes, ct) : await ReadHttpAsync(location.Value, maxBytes, ct);
        // Invalid bytes become U+FFFD instead of throwing, and a leading byte order mark stays in
        // the string.
        return new UTF8Encoding(false, throwOnInvalidBytes: false).GetString(bytes);
    }

    private static async Task<byte[]> ReadFileAsync(string path, int maxBytes, CancellationToken ct)
    {
        try
        {
            await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, useAsync: true);
            return await ReadBoundedAsync(file, maxBytes, ct);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // Both types derive from IOException, so this catch must come before the general one.
            throw new MediaSourceException("media file not found");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new MediaSourceException("media file could not be read: " + e.Message);
        }
    }

    /// <summary>
    /// Only status 200 passes, so a redirect ends as "server answered 302".
    /// </summary>
    private static async Task<byte[]> ReadHttpAsync(string url, int maxBytes, CancellationToken ct)
    {
        try
        {
            // Returning at the headers keeps HttpClient from buffering the body before the limit
            // applies.
            using var response = await _http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, ct);
            if (response.StatusCode != HttpStatusCode.OK)
                throw new MediaSourceException("server answered " + (int)response.StatusCode);
            await using var body = await response.Content.ReadAsStreamAsync(ct);
            return await ReadBoundedAsync(body, maxBytes, ct);
        }
        catch (HttpRequestException e)
        {
            throw new MediaSourceException("media could not be fetched: " + e.Message);
        }
    }

    private static async Task<byte[]> ReadBoundedAsync(Stream stream, int maxBytes, CancellationToken ct)
    {
        // The spare byte reveals an oversized body: with maxBytes 10, a 50-byte body stops at 11
        // and is refused, while exactly 10 passes.
        var buffer = new byte[maxBytes + 1];
        var total = 0;
        while (total < buffer.Length)
        {
            // One read may return only part of the data; 0 marks the end.
            var n = await stream.ReadAsync(buffer.AsMemory(total), ct);
            if (n == 0) break;
            total += n;
        }
        if (total > maxBytes) throw new MediaSourceException("media file is larger than " + maxBytes + " bytes");
        return buffer[..total];
    }
}
