/*
 * Serves user profiles through a queue in which only the head is on the wire. GetUser enqueues and
 * starts SendHead when the queue was idle; each answer stores a model in Users, runs the callback
 * and sends the next request. Open attaches the realtime handlers and Close detaches them: a
 * reconnect that needs a sync refetches the cached users, and a user event updates the cached
 * model before OnUserUpdated is raised.
 */
namespace TenvoraZuvo.App.Chat.Client;

/// <summary>
/// Chat user profiles fetched one request at a time and cached by id, kept current by realtime user events while
/// someone listens. A waiting request meets a closed client only to leave the queue, so the queue never stalls.
/// Main thread only.
/// </summary>
public class VocoraUserRepository : IVocoraUserRepository
{
    /// <summary>
    /// The request in flight stays at the head until its answer is handled, so a non-empty queue
    /// means busy.
    /// </summary>
    private readonly Queue<GetUserRequest> _requests = new();

    public VocoraUserRepository(IVocoraClient? client) => Client = client;

    public sealed record GetUserRequest(string UserId, Action<VocoraUserModel?, VocoraException?>? Callback);

    public IVocoraClient? Client { get; }

    public Dictionary<string, VocoraUserModel> Users { get; } = new(StringComparer.Ordinal);

    public Action<VocoraUserModel>? OnUserUpdated { get; set; }

    private bool IsClosed => Client is null || Client.State == VocoraClientState.Closed;

    public void Open(string userId)
    {
        if (Client is null) return;
        try
        {
            Client.Chat.Listener.OnConnected += Listener_OnConnected;
            Client.Chat.Listener.OnDisconnected += Listener_OnDisconnected;
            Client.Chat.UserListener.OnUserUpdated += Listener_OnUserUpdated;
        }
        catch (VocoraException e)
        {
            VocoraLogger.E(e.Message);
        }
    }

    public void Close()
    {
        // The cache is emptied even without a client; waiting requests are left to SendHead.
        Users.Clear();
        if (Client is null) return;
        try
        {
            Client.Chat.Listener.OnConnected -= Listener_OnConnected;
            Client.Chat.Listener.OnDisconnected -= Listener_OnDisconnected;
            Client.Chat.UserListener.OnUserUpdated -= Listener_OnUserUpdated;
        }
        catch (VocoraException e)
        {
            VocoraLogger.E(e.Message);
        }
    }

    public void GetUser(string? userId, Action<VocoraUserModel?, VocoraException?>? cb)
    {
        // Neither early return calls cb; the caller learns of it only through the log.
        if (IsClosed)
        {
            VocoraLogger.W("VocoraClient should be opened before fetching user.");
            return;
        }
        if (userId is null)
        {
            VocoraLogger.E("VocoraClient unable to fetch, userId is null.");
            return;
        }
        _requests.Enqueue(new GetUserRequest(userId, cb));
        // A count of 1 means nothing was in flight. With a higher count the running request's
        // answer sends this one later.
        if (_requests.Count == 1) SendHead();
    }

    private void SendHead()
    {
        // A request that meets a closed client leaves without a callback, like every call on a closed client.
        while (_requests.Count > 0 && IsClosed) _requests.Dequeue();
        if (_requests.Count == 0) return;
        var request = _requests.Peek();
        Client!.Chat.Users.GetUser(request.UserId, (user, error) =>
        {
            VocoraUserModel? model = null;
            if (error is null && user is not null)
            {
                model = new VocoraUserModel(user, Client);
                // Each successful fetch replaces the cached instance, keyed by the id in the
                // answer.
                Users[model.Id] = model;
            }
            // The callback runs before the dequeue. If it calls GetUser, the count is then at
            // least 2, so that request only waits; with the dequeue first, it would be sent there
            // and again by SendHead below.
            VocoraUtils.DoCallback(model, error, request.Callback);
            _requests.Dequeue();
            SendHead();
        });
    }

    private void Listener_OnConnected(bool syncRequired)
    {
        if (!syncRequired) return;
        if (IsClosed)
        {
            VocoraLogger.W("VocoraClient should be opened before subscribing user.");
            return;
        }
        // Iterates over a copy because an answer writes to Users, which must not change while it
        // is enumerated.
        foreach (var (id, cached) in Users.ToList())
        {
            GetUser(id, (fresh, error) =>
            {
                if (error is not null || fresh is null) return;
                // The captured instance may still be held by callers, while SendHead has stored a
                // new one, so it gets the fresh values too.
                cached.Apply(fresh);
                if (cached.IsSubscribed) cached.Subscribe(null);
            });
        }
    }

    private void Listener_OnDisconnected(VocoraException? error)
    {
    }

    private void Listener_OnUserUpdated(VocoraUserUpdateEventData data)
    {
        // Without a listener, or for a user not in the cache, the event is dropped and no model
        // changes.
        if (OnUserUpdated is null || data.UserId is null || !Users.TryGetValue(data.UserId, out var model)) return;
        model.Update(data);
        OnUserUpdated(model);
    }
}
