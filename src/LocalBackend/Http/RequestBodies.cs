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
        using var buffer = new MemoryStream(request.ContentLength is long length ? (int)length : 256);
        var chunk = new byte[8192];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, cancellation).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > maxBytes) throw TooLarge();
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    public static BadHttpRequestException TooLarge() =>
        new("The request body is too large.", StatusCodes.Status413PayloadTooLarge);
}
