using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.Channel;

/// <summary>
/// One state of a document on its way to its listeners: who may read it, worked out once, and its frame for each
/// listen id, built once whatever number of workers hand it out. Most listeners of a path share one listen id, so the
/// first id met is kept at hand and the others by id.
/// </summary>
internal sealed class ChangeFrames(StoredDocument snapshot)
{
    private readonly DocumentReaders _readers = DocumentAccessRules.ReadersOf(snapshot.Path, snapshot.Data);
    private readonly object _gate = new();
    private long _sharedId;
    private byte[]? _shared;
    private Dictionary<long, byte[]>? _others;

    /// <summary>Hands the state to each listener that is still listening, or ends the listen of one that may not read it.</summary>
    public void HandOut(ReadOnlySpan<ChannelSubscription> listeners)
    {
        // The shared frame is read once per slice; the gate is taken only for a listen id not met yet.
        long sharedId = 0;
        byte[]? shared = null;
        foreach (var listener in listeners)
        {
            if (!listener.IsActive) continue;
            if (!_readers.Includes(listener.UserId))
            {
                listener.Refuse();
                continue;
            }
            if (shared is null || listener.Id != sharedId)
            {
                var frame = FrameFor(listener.Id, out bool isShared);
                if (isShared)
                {
                    sharedId = listener.Id;
                    shared = frame;
                }
                listener.Send(frame);
                continue;
            }
            listener.Send(shared);
        }
    }

    private byte[] FrameFor(long id, out bool isShared)
    {
        lock (_gate)
        {
            if (_shared is null)
            {
                _sharedId = id;
                _shared = FrameOf(id);
            }
            isShared = id == _sharedId;
            if (isShared) return _shared;
            _others ??= new Dictionary<long, byte[]>();
            if (!_others.TryGetValue(id, out var frame)) _others[id] = frame = FrameOf(id);
            return frame;
        }
    }

    private byte[] FrameOf(long id)
    {
        var head = ChannelFrameCodec.WriteSnapshotHead(id);
        var tail = snapshot.SnapshotTail;
        var frame = new byte[head.Length + tail.Length];
        head.CopyTo(frame, 0);
        tail.CopyTo(frame, head.Length);
        return frame;
    }
}
