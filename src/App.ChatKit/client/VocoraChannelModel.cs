namespace TenvoraZuvo.App.Chat.Client;

/// <summary>
/// One subscribed channel: subscribes it, loads its latest page, pages back through its history and keeps its
/// messages sorted by id, at most one per id. Results are announced through the events of <see cref="VocoraService"/>.
/// Main thread only.
/// </summary>
public class VocoraChannelModel
{
    private readonly SortedDictionary<long, VocoraChannelMessage> _store = new(VocoraChannelMessageComparer.Default);
    private bool _cached;
    private IReadOnlyList<VocoraChannelMessage> _messages = Array.Empty<VocoraChannelMessage>();

    public VocoraChannelModel(VocoraChannelMeta meta)
    {
        ArgumentNullException.ThrowIfNull(meta);
        Meta = meta;
    }

    public VocoraChannelMeta Meta { get; }

    public string Id => Meta.Id;

    public string Name => Meta.Name;

    /// <summary>The stored messages in ascending id order; taken afresh on the first read after a change.</summary>
    public virtual IReadOnlyList<VocoraChannelMessage> Messages
    {
        get
        {
            if (!_cached)
            {
                _messages = _store.Values.ToList();
                _cached = true;
            }
            return _messages;
        }
    }

    internal int StoredCount => _store.Count;

    /// <summary>Adds a message whose id is not stored yet; the first copy of an id stays. <paramref name="notify"/> has no effect.</summary>
    public void AddMessage(VocoraChannelMessage message, bool notify = false)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (_store.TryAdd(message.Id, message)) _cached = false;
    }

    public void UpdateMessage(VocoraChannelMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (!_store.ContainsKey(message.Id)) return;
        _store[message.Id] = message;
        _cached = false;
    }

    public void RemoveMessage(VocoraChannelMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (_store.Remove(message.Id)) _cached = false;
    }

    public void AddMessages(IEnumerable<VocoraChannelMessage>? messages)
    {
        if (messages is null) return;
        foreach (var message in messages) AddMessage(message);
    }

    public void Reset()
    {
        _store.Clear();
        _cached = false;
    }

    protected static IVocoraChatClient? Chat => VocoraService.Instance.Client?.Chat;

    public virtual void Subscribe(Action<VocoraException?>? callback)
    {
        var chat = Chat;
        if (chat is null) return;
        chat.Subscribe(Id, error =>
        {
            if (error is null) VocoraService.Instance.OnChannelSubscribed?.Invoke(Id);
            VocoraUtils.DoCallback(error, callback);
        });
    }

    public virtual void Unsubscribe(Action<VocoraException?>? callback)
    {
        try
        {
            var chat = Chat;
            if (chat is null) return;
            chat.Unsubscribe(Id, error =>
            {
                if (error is null)
                {
                    VocoraLogger.D("Unsubscribed " + Id);
                    VocoraService.Instance.OnChannelUnsubscribed?.Invoke(Id);
                }
                VocoraUtils.DoCallback(error, callback);
            });
        }
        catch (VocoraException)
        {
            VocoraLogger.E("Something went wrong while calling Unsubscribe of VocoraService.");
        }
    }

    public virtual void SubscribeAndQueryLatest()
    {
        try
        {
            Subscribe(error =>
            {
                if (error is not null)
                {
                    VocoraLogger.E("Subscribe Error " + Id + " ex " + error.Message);
                    return;
                }
                VocoraLogger.D("Subscribed " + Id);
                if (Meta.InitialQueryMessageCount > 0) QueryLatest(Meta.InitialQueryMessageCount);
                else VocoraService.Instance.OnChannelMessagesAvailable?.Invoke(Id);
            });
        }
        catch (VocoraException e)
        {
            VocoraLogger.E("SubscribeAndQuery ex " + e.Message);
        }
    }

    /// <summary>Asks for the latest page; a successful answer replaces the whole store.</summary>
    protected virtual void QueryLatest(int count)
    {
        Chat?.QueryLatest(Id, count, (messages, error) => ApplyLatest(messages, error));
    }

    protected void ApplyLatest(List<VocoraChannelMessage>? messages, VocoraException? error)
    {
        if (error is not null)
        {
            VocoraLogger.E("QueryLatest " + error.Message);
            return;
        }
        Reset();
        AddMessages(messages);
        VocoraService.Instance.OnChannelMessagesAvailable?.Invoke(Id);
    }

    /// <summary>
    /// Asks for the page older than the oldest stored message and returns true; false, without calling
    /// <paramref name="complete"/>, when the store is empty or its oldest id is -1.
    /// </summary>
    public virtual bool FetchHistory(Action? complete)
    {
        if (_store.Count == 0) return false;
        long oldest = _store.Keys.First();
        if (oldest == -1) return false;
        try
        {
            QueryBefore(Meta.InitialQueryMessageCount, oldest, (messages, error) => ApplyHistory(messages, error, complete));
        }
        catch (VocoraException e)
        {
            VocoraLogger.E("FetchHistory ex " + e.Message);
        }
        return true;
    }

    protected virtual void QueryBefore(int count, long beforeId, Action<List<VocoraChannelMessage>?, VocoraException?> callback)
    {
        Chat?.QueryLatest(Id, count, beforeId, callback);
    }

    protected void ApplyHistory(List<VocoraChannelMessage>? messages, VocoraException? error, Action? complete)
    {
        if (error is null)
        {
            AddMessages(messages);
            VocoraService.Instance.OnChannelMessagesAvailable?.Invoke(Id);
        }
        VocoraUtils.DoCallback(complete);
    }

    public virtual void PublishMessage(string nick, string body, string? locale, Dictionary<string, string>? data, bool translate,
        Action<VocoraException?>? callback)
    {
        Chat?.PublishMessage(Id, nick, body, locale, data, translate, Meta.FilterContent, Meta.PersistMessages,
            error => VocoraUtils.DoCallback(error, callback));
    }
}
