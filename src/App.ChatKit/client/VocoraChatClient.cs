namespace TenvoraZuvo.App.Chat.Client;

/// <summary>Channel operations over the auth client, with the realtime listener and the group, user and notification clients.</summary>
public sealed class VocoraChatClient : IVocoraChatClient
{
    public static readonly VocoraException ERROR_INVALID_DISPATCHER = new(VocoraError.ERROR_BAD_ARGUMENT, "invalid_dispatcher");
    public static readonly VocoraException ERROR_INVALID_REST_CLIENT = new(VocoraError.ERROR_BAD_ARGUMENT, "invalid_rest_client");
    public static readonly VocoraException ERROR_INVALID_CHANNEL = new(VocoraError.ERROR_BAD_ARGUMENT, "invalid_channel_id");
    public static readonly VocoraException ERROR_INVALID_USER = new(VocoraError.ERROR_BAD_ARGUMENT, "invalid_user_id");
    public static readonly VocoraException ERROR_INVALID_MESSAGE_ID = new(VocoraError.ERROR_BAD_ARGUMENT, "invalid_message_id");
    public static readonly VocoraException ERROR_INVALID_MESSAGE_QUERY_COUNT = new(VocoraError.ERROR_BAD_ARGUMENT, "invalid_query_count");
    public static readonly VocoraException ERROR_INVALID_RESPONSE_FORMAT = new(VocoraError.ERROR_REQUEST_FAILED, "invalid_response_format");

    private const string NotOpen = "Chat client should be opened before usage.";

    private readonly VocoraMQTTChannelMessageListener _listener;
    private readonly VocoraGroups _groups;
    private readonly VocoraUsers _users;
    private readonly VocoraUserNotifications _notifications;
    private readonly string _host;
    private string _userId = "";
    private IVocoraAuthRestClient? _auth;

    public VocoraChatClient(string? appId, IVocoraActionDispatcher? dispatcher, VocoraClientOptions? options = null,
        VocoraMQTTChannelMessageListener? listener = null)
    {
        if (dispatcher is null) throw ERROR_INVALID_DISPATCHER;
        options ??= new VocoraClientOptions();
        _host = options.ApiBaseUrl;
        _listener = listener ?? new VocoraMQTTChannelMessageListener(appId, dispatcher, options);
        _groups = new VocoraGroups(_host);
        _users = new VocoraUsers(_host);
        _notifications = new VocoraUserNotifications(_host);
    }

    public bool IsConnected => _listener.IsConnected;
    public IVocoraChannelMessageListener Listener => _listener;
    public IVocoraGroupListener GroupListener => _listener;
    public IVocoraUserListener UserListener => _listener;
    public IVocoraGroups Groups => _groups;
    public IVocoraUsers Users => _users;
    public IVocoraUserNotifications UserNotifications => _notifications;

    private bool IsOpen => _userId.Length > 0;

    public void Open(string? userId, IVocoraAuthRestClient? authClient, VocoraSessionRepository? sessionRepository)
    {
        if (IsOpen)
        {
            VocoraLogger.W("Chat client should be closed before opening.");
            return;
        }
        VocoraUtils.DoCallback(() =>
        {
            if (string.IsNullOrEmpty(userId)) throw VocoraException.ERROR_INVALID_USER_ID;
            if (authClient is null) throw ERROR_INVALID_REST_CLIENT;
            if (sessionRepository is null) throw VocoraException.ERROR_INVALID_SESSION_REPOSITORY;
            _userId = userId;
            _auth = authClient;
            _listener.Open(userId, sessionRepository);
            _groups.Open(authClient);
            _users.Open(authClient);
            _notifications.Open(authClient);
        });
    }

    public void Close(Action? callback)
    {
        if (!IsOpen)
        {
            VocoraLogger.W(NotOpen);
            return;
        }
        _userId = "";
        _auth = null;
        _users.Close();
        _groups.Close();
        _notifications.Close();
        _listener.Close(callback);
    }

    private bool Gate()
    {
        if (IsOpen && _auth is not null) return true;
        VocoraLogger.W(NotOpen);
        return false;
    }

    private static Action<string?, VocoraException?> Done(Action<VocoraException?>? callback) =>
        (_, error) => VocoraUtils.DoCallback(error, callback);

    /// <summary>The filled path, or null after refusing the callback (empty ids, "." and "..").</summary>
    private static string? Path(string template, VocoraException refusal, Action refuse, params string?[] ids)
    {
        foreach (var id in ids)
        {
            if (string.IsNullOrEmpty(id))
            {
                refuse();
                return null;
            }
        }
        var path = VocoraConfig.FillPath(template, ids!);
        if (path is null) refuse();
        return path;
    }

    public void Subscribe(string channelId, Action<VocoraException?>? callback)
    {
        if (!Gate()) return;
        var path = Path(VocoraConfig.API_PATH_SUBSCRIBERS, ERROR_INVALID_CHANNEL, () => VocoraUtils.DoCallback(ERROR_INVALID_CHANNEL, callback), channelId);
        if (path is null) return;
        _auth!.Post(_host, path, "", Done(callback));
    }

    public void Unsubscribe(string channelId, Action<VocoraException?>? callback)
    {
        if (!Gate()) return;
        var path = Path(VocoraConfig.API_PATH_SUBSCRIBERS, ERROR_INVALID_CHANNEL, () => VocoraUtils.DoCallback(ERROR_INVALID_CHANNEL, callback), channelId);
        if (path is null) return;
        _auth!.Delete(_host, path, "", Done(callback));
    }

    public void QueryLatest(string channelId, int count, Action<List<VocoraChannelMessage>?, VocoraException?>? callback) =>
        QueryLatest(channelId, count, -1, callback);

    public void QueryLatest(string channelId, int count, long beforeId, Action<List<VocoraChannelMessage>?, VocoraException?>? callback)
    {
        if (!Gate()) return;
        var path = Path(VocoraConfig.API_PATH_MESSAGES, ERROR_INVALID_CHANNEL, () => VocoraUtils.DoCallback(null, ERROR_INVALID_CHANNEL, callback), channelId);
        if (path is null) return;
        if (count < 0)
        {
            VocoraUtils.DoCallback(null, ERROR_INVALID_MESSAGE_QUERY_COUNT, callback);
            return;
        }
        if (count == 0)
        {
            VocoraUtils.DoCallback(new List<VocoraChannelMessage>(), null, callback);
            return;
        }
        _auth!.Get(_host, VocoraMessageBodies.Query(path, count, beforeId), (text, error) =>
        {
            if (error is not null)
            {
                VocoraUtils.DoCallback(null, error, callback);
                return;
            }
            List<VocoraChannelMessage> messages;
            try
            {
                messages = VocoraMessageBodies.Messages(text);
            }
            catch (Exception e)
            {
                VocoraLogger.W("The chat service's answer could not be read", e);
                VocoraUtils.DoCallback(null, ERROR_INVALID_RESPONSE_FORMAT, callback);
                return;
            }
            VocoraUtils.DoCallback(messages, null, callback);
        });
    }

    public void PublishMessage(string channelId, string nick, string body, string? locale, Dictionary<string, string>? data,
        bool translate, bool filter, bool persist, Action<VocoraException?>? callback)
    {
        if (!Gate()) return;
        var path = Path(VocoraConfig.API_PATH_MESSAGES, ERROR_INVALID_CHANNEL, () => VocoraUtils.DoCallback(ERROR_INVALID_CHANNEL, callback), channelId);
        if (path is null) return;
        _auth!.Post(_host, path, VocoraMessageBodies.Message(nick, body, locale, data, translate, filter, persist), Done(callback));
    }

    public void UpdateMessage(string channelId, long messageId, string nick, string body, string? locale, Dictionary<string, string>? data,
        bool translate, bool filter, bool persist, Action<VocoraException?>? callback)
    {
        if (!Gate()) return;
        var path = MessagePath(channelId, messageId, callback);
        if (path is null) return;
        _auth!.Post(_host, path, VocoraMessageBodies.Message(nick, body, locale, data, translate, filter, persist), Done(callback));
    }

    public void DeleteMessage(string channelId, long messageId, Action<VocoraException?>? callback)
    {
        if (!Gate()) return;
        var path = MessagePath(channelId, messageId, callback);
        if (path is null) return;
        _auth!.Delete(_host, path, "", Done(callback));
    }

    private static string? MessagePath(string channelId, long messageId, Action<VocoraException?>? callback)
    {
        var path = Path(VocoraConfig.API_PATH_MESSAGES, ERROR_INVALID_CHANNEL,
            () => VocoraUtils.DoCallback(ERROR_INVALID_CHANNEL, callback), channelId);
        if (path is null) return null;
        if (messageId <= 0)
        {
            VocoraUtils.DoCallback(ERROR_INVALID_MESSAGE_ID, callback);
            return null;
        }
        return path + "/" + messageId.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void Ban(string channelId, string userId, Action<VocoraException?>? callback) => Moderate(true, VocoraConfig.API_PATH_BAN, channelId, userId, callback);

    public void Unban(string channelId, string userId, Action<VocoraException?>? callback) => Moderate(false, VocoraConfig.API_PATH_BAN, channelId, userId, callback);

    public void Mute(string channelId, string userId, Action<VocoraException?>? callback) => Moderate(true, VocoraConfig.API_PATH_MUTE, channelId, userId, callback);

    public void Unmute(string channelId, string userId, Action<VocoraException?>? callback) => Moderate(false, VocoraConfig.API_PATH_MUTE, channelId, userId, callback);

    private void Moderate(bool post, string template, string channelId, string userId, Action<VocoraException?>? callback)
    {
        if (!Gate()) return;
        var path = Path(template, ERROR_INVALID_CHANNEL, () => VocoraUtils.DoCallback(ERROR_INVALID_CHANNEL, callback), channelId);
        if (path is null) return;
        if (string.IsNullOrEmpty(userId))
        {
            VocoraUtils.DoCallback(ERROR_INVALID_USER, callback);
            return;
        }
        var body = VocoraMessageBodies.User(userId);
        if (post) _auth!.Post(_host, path, body, Done(callback));
        else _auth!.Delete(_host, path, body, Done(callback));
    }
}
