using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.Channel;

/// <summary>One listen of one connection: turns the store's snapshots into frames, checking the read rule on each.</summary>
internal sealed class ChannelSubscription(ChannelConnection connection, long id, string path) : IDocumentObserver
{
    private volatile bool _stopped;

    public long Id => id;

    public string Path => path;

    public IDisposable? Registration { get; set; }

    public void Stop()
    {
        _stopped = true;
        Registration?.Dispose();
    }

    public bool OnSnapshot(StoredDocument snapshot)
    {
        if (_stopped || connection.IsClosed) return false;
        if (!DocumentAccessRules.CanRead(connection.UserId, path, snapshot.Data))
        {
            _stopped = true;
            connection.Enqueue(ChannelFrameCodec.WriteError(id, BackendErrorCode.PermissionDenied, "Missing or insufficient permissions."));
            connection.Forget(id);
            return false;
        }
        return connection.EnqueueSnapshot(id, snapshot);
    }
}
