using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Platform.Backend;

/// <summary>A document by path.</summary>
public sealed class DocumentReference
{
    private readonly DocumentClient _client;

    internal DocumentReference(DocumentClient client, string path)
    {
        _client = client;
        Path = path;
    }

    public string Path { get; }

    public string Id => DocumentPath.IdOf(Path);

    /// <summary>
    /// Follows the document: <paramref name="onSnapshot"/> gets the current state at once and then one snapshot per
    /// committed change, in order, on the main thread (a document that does not exist comes as a snapshot with
    /// <see cref="DocumentSnapshot.Exists"/> false). A lost connection is re-established by itself and the current
    /// state delivered again. An exception of the handler is logged and later snapshots still come.
    /// <paramref name="onError"/> (main thread) hears a refusal by the server, which ends the listener.
    /// </summary>
    public ListenerRegistration Listen(Action<DocumentSnapshot> onSnapshot, Action<DocumentException>? onError = null)
    {
        ArgumentNullException.ThrowIfNull(onSnapshot);
        return _client.Channel.Add(Path, onSnapshot, onError);
    }

    /// <summary>
    /// Reads the document from the server (no cache). Completes on a worker thread; faults with
    /// <see cref="DocumentException"/> (the server's refusal, 14 when unreachable, 4 after the time-out).
    /// </summary>
    public Task<DocumentSnapshot> GetSnapshotAsync(CancellationToken cancellation = default) => _client.Reads.GetAsync(Path, cancellation);
}
