/*
 * Reads one document or runs one query per call, each on the thread pool. Both entry points send
 * through SendAsync, which fetches a token, makes the request and turns known failures into
 * DocumentException; Parse then does the same for a reply that is not readable JSON. The caller's
 * own cancellation is not mapped and ends the task as cancelled.
 */
using System.Text.Json;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Platform.Backend;

/// <summary>The one-time reads over HTTP, mapping every failure to a <see cref="DocumentException"/>.</summary>
internal sealed class DocumentReads(BackendHttp http, AuthClient auth, TimeSpan timeout)
{
    /// <summary>
    /// The caller's token goes to SendAsync but not to Task.Run, so the delegate starts even when
    /// the token is already cancelled.
    /// </summary>
    public Task<DocumentSnapshot> GetAsync(string path, CancellationToken cancellation) =>
        Task.Run(async () =>
        {
            var body = await SendAsync(HttpMethod.Get, WireRoutes.Documents.TrimStart('/') + "/" + path, null, cancellation).ConfigureAwait(false);
            var record = Parse(() => DocumentWireCodec.ReadDocument(body));
            return new DocumentSnapshot(path, record.Data);
        }, CancellationToken.None);

    public Task<QuerySnapshot> QueryAsync(QueryRequest query, CancellationToken cancellation) =>
        Task.Run(async () =>
        {
            var body = await SendAsync(HttpMethod.Post, WireRoutes.Queries.TrimStart('/'), DocumentWireCodec.WriteQuery(query), cancellation)
                .ConfigureAwait(false);
            var records = Parse(() => DocumentWireCodec.ReadQueryResult(body));
            var snapshots = new List<DocumentSnapshot>(records.Count);
            foreach (var record in records)
            {
                // One foreign record fails the whole query: with "rewards" queried, a record at
                // "config/feature" throws. IsDocument runs first, so CollectionOf sees valid
                // document paths only.
                if (!DocumentPath.IsDocument(record.Path) || DocumentPath.CollectionOf(record.Path) != query.Collection)
                    throw new DocumentException(BackendErrorCode.Internal, "The query answered a document of another collection.");
                snapshots.Add(new DocumentSnapshot(record.Path, record.Data));
            }
            return new QuerySnapshot(snapshots);
        }, CancellationToken.None);

    private async Task<byte[]> SendAsync(HttpMethod method, string route, byte[]? body, CancellationToken cancellation)
    {
        int status;
        byte[] reply;
        try
        {
            string? token = await auth.TryGetIdTokenAsync(cancellation).ConfigureAwait(false);
            (status, reply) = await http.SendAsync(method, route, body, token, timeout, cancellation).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
            // The filter limits this to the caller's token; a cancellation from elsewhere is not
            // reported as the caller's.
            throw;
        }
        catch (TimeoutException e)
        {
            throw new DocumentException(BackendErrorCode.DeadlineExceeded, e.Message);
        }
        catch (AuthException e)
        {
            throw new DocumentException(BackendErrorCode.Unavailable, e.Message);
        }
        catch (Exception e) when (BackendHttp.IsTransportFailure(e))
        {
            throw new DocumentException(BackendErrorCode.Unavailable, "The back end cannot be reached: " + e.Message);
        }
        // Tested before the status, so the server's own code and message win over the generic
        // error. A 502 without an envelope falls through to Internal.
        if (ErrorEnvelope.TryRead(reply, out var error)) throw new DocumentException(error.Code, error.Message);
        if (status != 200) throw new DocumentException(BackendErrorCode.Internal, "Malformed reply (HTTP " + status + ").");
        return reply;
    }

    private static T Parse<T>(Func<T> read)
    {
        try
        {
            return read();
        }
        catch (JsonException)
        {
            throw new DocumentException(BackendErrorCode.Internal, "Malformed reply.");
        }
    }
}
