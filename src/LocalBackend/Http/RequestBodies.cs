namespace TenvoraZuvo.LocalBackend.Http;

/// <summary>Reads request bodies with a size cap, so an oversized body is refused before it is parsed.</summary>
public static class RequestBodies
{
    /// <summary>The whole body, read while counting: a declared or actual length over the cap is refused.</summary>
    /// <exception cref="BadHttpRequestException">Status 413: the body is longer than <paramref name="maxBytes"/>
    /// (the request guard answers it with the error body).</exception>
    public static async Task<byte[]> ReadAsync(HttpRequest request, int maxBytes, CancellationToken cancellation)
    {
        if (request.ContentLength > maxBytes) throw TooLarge();
        // The buffer grows with the bytes that came, not with the length declared: a body announced and never sent
        // costs no more than its first chunk.
        using var buffer = new MemoryStream(request.ContentLength is long length ? (int)Math.Min(length, FirstBufferBytes) : 256);
        var chunk = System.Buffers.ArrayPool<byte>.Shared.Rent(8192);
        try
        {
            int read;
            while ((read = await request.Body.ReadAsync(chunk, cancellation).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + read > maxBytes) throw TooLarge();
                buffer.Write(chunk, 0, read);
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(chunk);
        }
        return buffer.ToArray();
    }

    // The most a body's buffer takes before its bytes come.
    private const int FirstBufferBytes = 4096;

    /// <summary>
    /// The server's own body limit for a route capped at <paramref name="maxBytes"/>. Each route counts its payload
    /// exactly while reading; the server counts the chunk framing of a chunked body too, so its limit leaves room for
    /// that and only stops a body far over the cap early.
    /// </summary>
    public static long ServerLimitFor(long maxBytes) => maxBytes + maxBytes / 4 + 4096;

    public static BadHttpRequestException TooLarge() =>
        new("The request body is too large.", StatusCodes.Status413PayloadTooLarge);
}
