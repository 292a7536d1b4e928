using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.Channel;

/// <summary>One listen of one connection, fed by the <see cref="ChannelFanOut"/>.</summary>
internal sealed class ChannelSubscription(ChannelConnection connection, ChannelFanOut fanOut, long id, string path)
{
    private volatile bool _stopped;

    public long Id => id;

    public string Path => path;

    public string UserId => connection.UserId;

    public bool IsActive => !_stopped && !connection.IsClosed;

    public void Stop()
    {
        _stopped = true;
        fanOut.Remove(this);
    }

    /// <summary>Queues a whole frame; false when the connection is closed or was just closed for falling behind.</summary>
    public bool Send(byte[] frame) => !_stopped && connection.Enqueue(frame);

    /// <summary>The caller may not read the document's state: the listen ends with code 7.</summary>
    public void Refuse()
    {
        _stopped = true;
        connection.Enqueue(ChannelFrameCodec.WriteError(id, BackendErrorCode.PermissionDenied, "Missing or insufficient permissions."));
        connection.Forget(id);
        fanOut.Remove(this);
    }
}
