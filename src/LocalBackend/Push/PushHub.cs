using TenvoraZuvo.LocalBackend.Channel;
using TenvoraZuvo.LocalBackend.Kernel;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.Push;

/// <summary>
/// Which open event channels receive the messages of which push token. A channel is bound to a token only when the
/// token was issued to the channel's own user, so nobody can listen in on another user's messages by naming a token.
/// </summary>
internal sealed class PushHub : IPushBinder
{
    private readonly BackendRuntime _runtime;
    private readonly object _lock = new();
    private readonly Dictionary<string, HashSet<ChannelConnection>> _byToken = new(StringComparer.Ordinal);
    private readonly Dictionary<ChannelConnection, string> _byConnection = new();

    /// <summary>One per running back end, registered in its service container.</summary>
    internal PushHub(BackendRuntime runtime) => _runtime = runtime;

    /// <summary>Binds the connection to <paramref name="token"/> (replacing its earlier binding), or refuses with an error frame.</summary>
    public void Bind(ChannelConnection connection, string? token)
    {
        if (token is null || !PushWire.IsValidToken(token) || PushTokenStore.OwnerOf(_runtime.Database, token) != connection.UserId)
        {
            connection.Enqueue(ChannelFrameCodec.WriteError(PushWire.FrameId, BackendErrorCode.PermissionDenied, "The push token is not the caller's."));
            return;
        }
        lock (_lock)
        {
            RemoveLocked(connection);
            if (connection.IsClosed) return;
            if (!_byToken.TryGetValue(token, out var connections)) _byToken[token] = connections = new HashSet<ChannelConnection>();
            connections.Add(connection);
            _byConnection[connection] = token;
        }
    }

    /// <summary>Forgets a connection (when it closes).</summary>
    public void Release(ChannelConnection connection)
    {
        lock (_lock) RemoveLocked(connection);
    }

    /// <summary>Hands a message to every open channel bound to a token subscribed to <paramref name="topic"/>; answers how many.</summary>
    public int Send(string topic, string? title, string? body, IReadOnlyDictionary<string, string>? data)
    {
        var tokens = PushTokenStore.TokensOf(_runtime.Database, topic);
        if (tokens.Count == 0) return 0;
        var frame = ChannelFrameCodec.WritePushMessage(topic, title, body, data);
        var targets = new List<ChannelConnection>();
        lock (_lock)
        {
            foreach (var token in tokens)
                if (_byToken.TryGetValue(token, out var connections)) targets.AddRange(connections);
        }
        int delivered = 0;
        foreach (var connection in targets)
            if (connection.Enqueue(frame)) delivered++;
        return delivered;
    }

    private void RemoveLocked(ChannelConnection connection)
    {
        if (!_byConnection.Remove(connection, out var token)) return;
        if (_byToken.TryGetValue(token, out var connections) && connections.Remove(connection) && connections.Count == 0)
            _byToken.Remove(token);
    }
}
