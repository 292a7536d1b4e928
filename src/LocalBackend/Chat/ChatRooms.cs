using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.Chat;

/// <summary>
/// Room subscriptions of the subscribers (one per chat session), in memory beside their broker connections. A
/// subscriber's rooms outlive its connection, so a reconnect of the same session is subscribed to them again at once;
/// subscriptions made while it has none are kept until it connects. Subscribers without a connection are kept up to
/// a cap per user and in all, the longest gone dropped first. Every delivery is checked against this table, so a
/// subscription removed here stops deliveries at once. The lock guards the tables only.
/// </summary>
public sealed class ChatRooms(ITeamMembership membership, ChatSettings settings)
{
    public const int MaxRoomsPerSubscriber = 256;
    public const int MaxUserSubscriptions = 1000;

    /// <summary>Subscribers without a connection kept per user: as many as the user may hold live sessions.</summary>
    public const int MaxIdleSubscribersPerUser = ChatStore.MaxSessionsPerUser;

    /// <summary>Subscribers without a connection kept in all.</summary>
    public const int MaxIdleSubscribers = 10_000;

    private long _idleStamp;

    private readonly object _lock = new();
    private readonly Dictionary<string, Subscriber> _subscribers = new();
    private readonly Dictionary<string, IDisposable> _follows = new();

    /// <summary>Rooms the table took from an open connection: (subscriber id, room), for the broker to unsubscribe.</summary>
    public event Action<string, string>? RoomDropped;

    /// <summary>A room only a team's members may use: any but "global" and the public rooms.</summary>
    public bool IsTeamRoom(string room) => !settings.IsPublicRoom(room);

    /// <summary>
    /// Adds a room; false when the subscriber holds the most rooms it may. <paramref name="connected"/> tells whether the
    /// caller must subscribe the open broker connection now (else it is subscribed when it connects).
    /// </summary>
    public bool Subscribe(ChatSessionCaller caller, string room, out bool connected)
    {
        connected = false;
        lock (_lock)
        {
            var subscriber = Get(caller);
            if (!subscriber.Rooms.Contains(room) && subscriber.Rooms.Count >= MaxRoomsPerSubscriber) return false;
            subscriber.Rooms.Add(room);
            connected = subscriber.ConnectionId is not null;
        }
        if (IsTeamRoom(room)) EnsureFollowing(caller.UserId);
        return true;
    }

    public void Unsubscribe(ChatSessionCaller caller, string room)
    {
        bool removed;
        lock (_lock) removed = _subscribers.TryGetValue(caller.SubscriberId, out var subscriber) && subscriber.Rooms.Remove(room) && subscriber.ConnectionId is not null;
        if (removed) RoomDropped?.Invoke(caller.SubscriberId, room);
    }

    /// <summary>Records a user subscription (no user events are produced); false past the cap.</summary>
    public bool SubscribeUser(ChatSessionCaller caller, string userId, bool subscribe)
    {
        lock (_lock)
        {
            var subscriber = Get(caller);
            if (!subscribe) return subscriber.Users.Remove(userId) || true;
            if (!subscriber.Users.Contains(userId) && subscriber.Users.Count >= MaxUserSubscriptions) return false;
            subscriber.Users.Add(userId);
            return true;
        }
    }

    /// <summary>A broker connection opened; answers the rooms to subscribe it to.</summary>
    public List<string> Connected(string subscriberId, string userId, string connectionId)
    {
        lock (_lock)
        {
            if (!_subscribers.TryGetValue(subscriberId, out var subscriber)) _subscribers[subscriberId] = subscriber = new Subscriber(userId);
            subscriber.ConnectionId = connectionId;
            return subscriber.Rooms.ToList();
        }
    }

    /// <summary>
    /// A broker connection closed (unless a newer connection took over): its rooms are kept for the next connection of
    /// the same session, within the caps on subscribers without a connection.
    /// </summary>
    public void Disconnected(string subscriberId, string connectionId)
    {
        var unfollowed = new List<string>();
        lock (_lock)
        {
            if (!_subscribers.TryGetValue(subscriberId, out var subscriber) || subscriber.ConnectionId != connectionId) return;
            subscriber.ConnectionId = null;
            subscriber.IdleSince = ++_idleStamp;
            var idle = _subscribers.Where(pair => pair.Value.ConnectionId is null).ToList();
            var dropped = idle.Where(pair => pair.Value.UserId == subscriber.UserId)
                .OrderByDescending(pair => pair.Value.IdleSince).Skip(MaxIdleSubscribersPerUser)
                .Concat(idle.OrderByDescending(pair => pair.Value.IdleSince).Skip(MaxIdleSubscribers))
                .Select(pair => pair.Key).Distinct().ToList();
            foreach (var id in dropped)
            {
                string userId = _subscribers[id].UserId;
                _subscribers.Remove(id);
                if (!_subscribers.Values.Any(s => s.UserId == userId)) unfollowed.Add(userId);
            }
        }
        foreach (var userId in unfollowed.Distinct()) StopFollowing(userId);
    }

    /// <summary>Whether the subscriber's current connection may receive the room's events.</summary>
    public bool Holds(string subscriberId, string room)
    {
        lock (_lock) return _subscribers.TryGetValue(subscriberId, out var subscriber) && subscriber.ConnectionId is not null && subscriber.Rooms.Contains(room);
    }

    public bool IsOnline(string userId)
    {
        lock (_lock) return _subscribers.Values.Any(s => s.UserId == userId && s.ConnectionId is not null);
    }

    public IReadOnlyList<string> RoomsOf(string subscriberId)
    {
        lock (_lock) return _subscribers.TryGetValue(subscriberId, out var subscriber) ? subscriber.Rooms.ToList() : [];
    }

    private Subscriber Get(ChatSessionCaller caller)
    {
        if (!_subscribers.TryGetValue(caller.SubscriberId, out var subscriber)) _subscribers[caller.SubscriberId] = subscriber = new Subscriber(caller.UserId);
        return subscriber;
    }

    private void EnsureFollowing(string userId)
    {
        lock (_lock)
            if (_follows.ContainsKey(userId)) return;
        // Outside the lock: following reads the store under its writer, whose notifications take this lock.
        var follow = membership.Follow(userId, isMember => MembershipChanged(userId, isMember));
        bool keep;
        lock (_lock) keep = _follows.TryAdd(userId, follow);
        if (!keep) follow.Dispose();
    }

    private void StopFollowing(string userId)
    {
        IDisposable? follow;
        lock (_lock)
            if (!_follows.Remove(userId, out follow)) return;
        follow.Dispose();
    }

    private void MembershipChanged(string userId, Func<string, bool> isMember)
    {
        var dropped = new List<(string Subscriber, string Room, bool Connected)>();
        lock (_lock)
        {
            foreach (var (id, subscriber) in _subscribers)
            {
                if (subscriber.UserId != userId) continue;
                foreach (var room in subscriber.Rooms.Where(r => IsTeamRoom(r) && !isMember(r)).ToList())
                {
                    subscriber.Rooms.Remove(room);
                    dropped.Add((id, room, subscriber.ConnectionId is not null));
                }
            }
        }
        foreach (var (subscriber, room, connected) in dropped)
            if (connected) RoomDropped?.Invoke(subscriber, room);
    }

    private sealed class Subscriber(string userId)
    {
        public string UserId { get; } = userId;
        public HashSet<string> Rooms { get; } = new();
        public HashSet<string> Users { get; } = new();
        public string? ConnectionId { get; set; }

        /// <summary>When the connection went, in the table's own order; the longest gone is dropped first.</summary>
        public long IdleSince { get; set; }
    }
}
