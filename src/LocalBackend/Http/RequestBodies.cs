namespace TenvoraZuvo.LocalBackend.Http;

/// <summary>Reads request bodies with a size cap, so an oversized body is refused before it is parsed.</summary>
public static class RequestBodies
{
    /// <summary>The whole body, read while counting: a declared or actual length over the cap is refused.</summary>
    /// <exception cref="BadHttpRequestException">Status 413: the body is longer than <paramref name="maxBytes"/>
    /// (the request guard answers it with the error body).</exception>
    public static async Task<byte[]> ReadAsync(HttpRequest request, int maxBytes, CancellationToken cancellation)
    {
        long? declared = request.ContentLength;
        if (declared > maxBytes) throw TooLarge();
        // The buffer grows with the bytes that came, not with the length declared: a body announced and never sent, or
        // trickled in, holds no more than its first small buffer and what came. A short declared body gets its own
        // length at once.
        var buffer = new byte[declared is long length ? (int)(length <= ExactBufferBytes ? length : Math.Min(length, FirstBufferBytes)) : FirstBufferBytes];
        int filled = 0;
        // A body of a declared length ends there: no read is needed to find its end.
        while (declared is not long expected || filled < expected)
        {
            // One byte past the cap is room enough to tell a body that is too long.
            if (filled == buffer.Length) Array.Resize(ref buffer, (int)Math.Min(Math.Min(2L * buffer.Length, maxBytes + 1L), Array.MaxLength));
            int read = await request.Body.ReadAsync(buffer.AsMemory(filled), cancellation).ConfigureAwait(false);
            if (read == 0) break;
            filled += read;
            if (filled > maxBytes) throw TooLarge();
        }
        return filled == buffer.Length ? buffer : buffer[..filled];
    }

    // The most a body's buffer takes before its bytes come, and the longest declared body given its whole length at once.
    private const int FirstBufferBytes = 1024;
    private const int ExactBufferBytes = 4096;

    /// <summary>
    /// The server's own body limit for a route capped at <paramref name="maxBytes"/>. Each route counts its payload
    /// exactly while reading; the server counts the chunk framing of a chunked body too, so its limit leaves room for
    /// that and only stops a body far over the cap early.
    /// </summary>
    public static long ServerLimitFor(long maxBytes) => maxBytes + maxBytes / 4 + 4096;

    public static BadHttpRequestException TooLarge() =>
        new("The request body is too large.", StatusCodes.Status413PayloadTooLarge);
}
