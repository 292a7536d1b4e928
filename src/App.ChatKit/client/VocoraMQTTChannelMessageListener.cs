/*
 * Links a session's MQTT connection to the event properties that subscribers set. Open builds a
 * connection from the repository's session and hooks its three reports to the Handle methods;
 * OnSessionUpdate swaps in a new one, and Close lets go of it. A push goes through HandleMessage
 * to HandlePayload, which parses the envelope, picks a reader by type and lets Raise call the
 * subscriber. The Handle methods compare the sender with _connection or _closing, so those two
 * fields decide which reports count.
 */
using System.Text;
using System.Text.Json.Nodes;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.App.Chat.Client;

/// <summary>
/// Turns the broker's pushes into typed events on the main thread. It owns the connection of the current session,
/// rebuilds it when the session is renewed and renews the session when the broker refuses the token. Reports of a
/// connection it has dropped are only logged; the pending close completes once, on the report of the connection that
/// <see cref="Close"/> asked to disconnect.
/// </summary>
public class VocoraMQTTChannelMessageListener : IVocoraChannelMessageListener, IVocoraGroupListener, IVocoraUserListener
{
    public static readonly VocoraException ERROR_INVALID_APP_ID = VocoraException.ERROR_INVALID_APP_ID;
    public static readonly VocoraException ERROR_INVALID_DISPATCHER = new(VocoraError.ERROR_BAD_ARGUMENT, "invalid_dispatcher");
    public static readonly VocoraException ERROR_CONNECTION_FAILED = new(VocoraError.ERROR_REQUEST_FAILED, "request_failed");
    public static readonly VocoraException ERROR_AUTH_FAILED = new(VocoraError.ERROR_AUTH_FAILED, "auth_failed");

    /// <summary>
    /// Guards the swaps of _connection, _repository and _closing in Open, OnSessionUpdate and
    /// Close. Connect and disconnect calls are made after it is released.
    /// </summary>
    private readonly object _lock = new();
    private readonly IVocoraActionDispatcher _dispatcher;
    private readonly VocoraClientOptions _options;
    private string _userId = "";
    private IVocoraMqttConnection? _connection;
    /// <summary>
    /// The connection whose end completes a pending Close. It is kept apart from _connection
    /// because that field is already null by the time the report arrives.
    /// </summary>
    private IVocoraMqttConnection? _closing;
    private VocoraSessionRepository? _repository;
    private Action? _closeCallback;

    public VocoraMQTTChannelMessageListener(string? appId, IVocoraActionDispatcher? dispatcher, VocoraClientOptions? options = null)
    {
        if (string.IsNullOrEmpty(appId)) throw ERROR_INVALID_APP_ID;
        _dispatcher = dispatcher ?? throw ERROR_INVALID_DISPATCHER;
        _options = options ?? new VocoraClientOptions();
    }

    public Action<bool>? OnConnected { get; set; }
    /// <summary>
    /// The argument is null after a requested close and also after the loss of an established
    /// connection; a failed attempt passes one of the ERROR_ values.
    /// </summary>
    public Action<VocoraException?>? OnDisconnected { get; set; }
    public Action<VocoraChannelMessage>? OnMessagePublished { get; set; }
    public Action<VocoraChannelMessage>? OnMessageUpdated { get; set; }
    public Action<VocoraChannelMessage>? OnMessageDeleted { get; set; }
    public Action<VocoraGroupUpdateEventData>? OnGroupUpdated { get; set; }
    public Action<VocoraGroupMemberEventData>? OnGroupMemberAdded { get; set; }
    public Action<VocoraGroupMemberEventData>? OnGroupMemberRemoved { get; set; }
    public Action<VocoraGroupMemberEventData>? OnGroupMemberUpdated { get; set; }
    public Action<VocoraUserUpdateEventData>? OnUserUpdated { get; set; }

    protected string UserId => _userId;

    /// <summary>
    /// Null before Open and again after Close, whereas UserId keeps its last value.
    /// </summary>
    protected VocoraSessionRepository? Repository => _repository;

    /// <summary>
    /// Turns false as soon as Close lets go of the connection, even if the broker has not yet seen
    /// the disconnect.
    /// </summary>
    public bool IsConnected => _connection?.IsConnected == true;

    public void Open(string? userId, VocoraSessionRepository? sessionRepository)
    {
        // While a connection is held, a second call does nothing: its arguments are neither
        // checked nor stored.
        if (_connection is not null) return;
        if (string.IsNullOrEmpty(userId)) throw VocoraException.ERROR_INVALID_USER_ID;
        _repository = sessionRepository ?? throw VocoraException.ERROR_INVALID_SESSION_REPOSITORY;
        _userId = userId;
        _repository.OnSessionUpdate += OnSessionUpdate;
        IVocoraMqttConnection connection;
        lock (_lock)
        {
            connection = CreateConnection();
            Attach(connection);
            // Must be set before ConnectAsync, because the handlers ignore a sender that is not
            // _connection.
            _connection = connection;
        }
        connection.ConnectAsync();
        _closeCallback = null;
    }

    /// <summary>The connection for the current session.</summary>
    protected virtual IVocoraMqttConnection CreateConnection()
    {
        // Both callers hold _lock and have a repository, so an override may rely on that too. The
        // user id serves as MQTT user name, the token as password and the subscriber id as client
        // id; without a clean session, the broker can resume that client's subscriptions.
        var session = _repository!.Session;
        return new VocoraMQTTConnection(_userId, session.Token, session.SubscriberId, retry: true, cleanSession: false, _dispatcher,
            _options.MqttHost, _options.MqttPort, _options.MqttUseTls, _options.RetryDelayMs);
    }

    public void Close(Action? callback)
    {
        _closeCallback = callback;
        IVocoraMqttConnection? old;
        lock (_lock)
        {
            old = _connection;
            if (old is not null)
            {
                // Unsubscribing comes before the repository is cleared, so a later renewal cannot
                // open a connection for a closed listener.
                if (_repository is not null) _repository.OnSessionUpdate -= OnSessionUpdate;
                _connection = null;
                _repository = null;
                _closing = old;
            }
        }
        // With nothing open no report will come, so the callback runs here and OnDisconnected is
        // not raised.
        if (old is null)
        {
            _closeCallback = null;
            VocoraUtils.DoCallback(callback);
            return;
        }
        old.DisconnectAsync();
    }

    private void Attach(IVocoraMqttConnection connection)
    {
        // The handlers are not detached when a connection is replaced, which is why each one
        // checks its sender.
        connection.Connected += HandleConnected;
        connection.Disconnected += HandleDisconnected;
        connection.MessageReceived += HandleMessage;
    }

    private void OnSessionUpdate()
    {
        try
        {
            IVocoraMqttConnection? old;
            IVocoraMqttConnection fresh;
            lock (_lock)
            {
                // Close may have cleared the repository while this notification was on its way;
                // going on would reopen the connection.
                if (_repository is null) return;
                old = _connection;
                fresh = CreateConnection();
                Attach(fresh);
                // Assigned only once the new connection exists: if CreateConnection throws, say on
                // an empty token, the old one stays current and connected.
                _connection = fresh;
            }
            // Also ends the old connection's retry loop, which would otherwise go on with the old
            // token. Its final report matches neither field, so subscribers see no disconnect
            // during a renewal.
            old?.DisconnectAsync();
            fresh.ConnectAsync();
        }
        catch (Exception e)
        {
            VocoraLogger.E("Reconnect Session", e);
        }
    }

    private void HandleConnected(IVocoraMqttConnection sender, bool sessionPresent)
    {
        VocoraLogger.D("MQTT - OnConnected: " + (sessionPresent ? "True" : "False"));
        if (!ReferenceEquals(sender, _connection)) return;
        // The flag is inverted: sessionPresent false gives true, telling the subscriber that the
        // broker resumed no earlier session.
        OnConnected?.Invoke(!sessionPresent);
    }

    private void HandleDisconnected(IVocoraMqttConnection sender, VocoraMqttDisconnectedArgs args)
    {
        VocoraLogger.D("MQTT - OnDisconnected: " + (args.ClientWasConnected ? "True" : "False"));
        if (ReferenceEquals(sender, _closing))
        {
            // Both fields are cleared before the code they lead to runs, so a callback that calls
            // Open or Close again does not meet leftovers of this close.
            _closing = null;
            OnDisconnected?.Invoke(null);
            var callback = _closeCallback;
            _closeCallback = null;
            VocoraUtils.DoCallback(callback);
            return;
        }
        if (!ReferenceEquals(sender, _connection)) return;
        // No exception means an established connection ended. The connection schedules its own
        // retry, so nothing is restarted here.
        if (args.Exception is null)
        {
            OnDisconnected?.Invoke(null);
        }
        else if (args.Exception.GetType() == typeof(VocoraMqttAuthException))
        {
            OnDisconnected?.Invoke(ERROR_AUTH_FAILED);
            // Only return code 5 arrives as this exception type; code 4, for example, ends in the
            // branch below. A renewed session comes back through OnSessionUpdate, which replaces
            // the connection.
            _repository?.FetchToken(null);
        }
        else
        {
            OnDisconnected?.Invoke(ERROR_CONNECTION_FAILED);
        }
    }

    private void HandleMessage(IVocoraMqttConnection sender, byte[] payload)
    {
        // Drops pushes that were already queued on the dispatcher when their connection was closed
        // or replaced.
        if (!ReferenceEquals(sender, _connection)) return;
        HandlePayload(payload);
    }

    /// <summary>Reads one push and raises its event. Log lines name the type and length, never the payload.</summary>
    protected void HandlePayload(byte[] payload)
    {
        // Declared outside the try so that the catch can name the type; it is still null when the
        // envelope itself could not be parsed.
        string? type = null;
        // Covers the subscriber's handler as well as the parsing, so an exception thrown there is
        // logged below and does not reach the dispatcher.
        try
        {
            var envelope = new VocoraTopicMessage(VocoraJsonReader.ParseObject(Encoding.UTF8.GetString(payload)));
            type = envelope.Type;
            VocoraLogger.D("OnMessage with id: " + envelope.Id);
            switch (envelope.Type)
            {
                case ChatWire.MessagePublished: Raise(OnMessagePublished, ReadMessage(envelope)); break;
                case ChatWire.MessageUpdated: Raise(OnMessageUpdated, ReadMessage(envelope)); break;
                case ChatWire.MessageDeleted: Raise(OnMessageDeleted, ReadMessage(envelope)); break;
                case ChatWire.GroupMemberAdded: Raise(OnGroupMemberAdded, ReadMember(envelope)); break;
                case ChatWire.GroupMemberUpdated: Raise(OnGroupMemberUpdated, ReadMember(envelope)); break;
                case ChatWire.GroupMemberRemoved: Raise(OnGroupMemberRemoved, ReadMember(envelope)); break;
                case ChatWire.GroupUpdated: Raise(OnGroupUpdated, ReadGroup(envelope)); break;
                case ChatWire.UserUpdated: Raise(OnUserUpdated, ReadUser(envelope)); break;
                // Shares OnUserUpdated with profile changes; subscribers tell them apart by
                // Reason.
                case ChatWire.UserPresenceUpdated: Raise(OnUserUpdated, ReadPresence(envelope)); break;
                default:
                    VocoraLogger.W("unrecognized packet received: " + Describe(type, payload));
                    break;
            }
        }
        catch (Exception e)
        {
            VocoraLogger.W("received invalid message: " + Describe(type, payload), e);
        }
    }

    /// <summary>
    /// A 12-byte push that failed before its type was read gives "type (none), 12 bytes".
    /// </summary>
    private static string Describe(string? type, byte[] payload) =>
        "type " + (type ?? "(none)") + ", " + payload.Length + " bytes";

    /// <summary>
    /// The readers return a function, so the event data is parsed only if someone subscribed;
    /// without a handler, malformed data goes unnoticed.
    /// </summary>
    private static void Raise<T>(Action<T>? handler, Func<T> build)
    {
        if (handler is null) return;
        handler(build());
    }

    /// <summary>
    /// The envelope carries its data as JSON text, hence this second parse.
    /// </summary>
    private static JsonObject DataOf(VocoraTopicMessage envelope) => VocoraJsonReader.ParseObject(envelope.Data);

    private static Func<VocoraChannelMessage> ReadMessage(VocoraTopicMessage envelope) => () =>
    {
        var data = DataOf(envelope);
        Dictionary<string, string>? map = null;
        // The inner "data" is again JSON text in a string, as VocoraMessageBodies.Message writes
        // it. The map stays null when no object can be read from it.
        if (VocoraJsonReader.TryParseObject(VocoraJsonReader.Text(data, "data")) is { } inner) map = VocoraJsonReader.TextMap(inner);
        // Translations are a nested object, not text; if missing or of another kind they become an
        // empty map, never null.
        var translations = data.TryGetPropertyValue("translations", out var t) && t is JsonObject tr
            ? VocoraJsonReader.TextMap(tr)
            : new Dictionary<string, string>();
        return new VocoraChannelMessage(envelope.Id, envelope.From, VocoraJsonReader.Text(data, "nick"), VocoraJsonReader.Text(data, "to"),
            VocoraJsonReader.Text(data, "body"), map, translations, envelope.Created);
    };

    /// <summary>
    /// The sender of the envelope is the group; the member's own id is in the data.
    /// </summary>
    private static Func<VocoraGroupMemberEventData> ReadMember(VocoraTopicMessage envelope) => () =>
    {
        var data = DataOf(envelope);
        return new VocoraGroupMemberEventData
        {
            GroupId = envelope.From,
            MemberId = VocoraJsonReader.Text(data, "id"),
            State = VocoraUtils.ParseState(VocoraJsonReader.Text(data, "state")),
            Role = VocoraUtils.ParseRole(VocoraJsonReader.Text(data, "role")),
        };
    };

    private static Func<VocoraGroupUpdateEventData> ReadGroup(VocoraTopicMessage envelope) => () =>
    {
        var data = DataOf(envelope);
        VocoraLogger.D(envelope.Data ?? "");
        var update = new VocoraGroupUpdateEventData { GroupId = envelope.From };
        // For other reasons only GroupId is filled and Reason keeps its default.
        if (VocoraJsonReader.Text(data, "reason") == "profile")
        {
            update.Reason = VocoraGroupUpdateEventData.UpdateReason.Profile;
            update.Title = VocoraJsonReader.Text(data, "title");
            update.ImageURL = VocoraJsonReader.Text(data, "image_url");
            update.Description = VocoraJsonReader.Text(data, "description");
            update.Type = VocoraJsonReader.Text(data, "type");
        }
        return update;
    };

    private static Func<VocoraUserUpdateEventData> ReadUser(VocoraTopicMessage envelope) => () =>
    {
        var data = DataOf(envelope);
        VocoraLogger.D(envelope.Data ?? "");
        return new VocoraUserUpdateEventData
        {
            Reason = VocoraUserUpdateEventData.UpdateReason.Profile,
            UserId = envelope.From,
            Nick = VocoraJsonReader.Text(data, "nick"),
            StatusMessage = VocoraJsonReader.Text(data, "status_message"),
            ProfileUrl = VocoraJsonReader.Text(data, "profile_url"),
        };
    };

    /// <summary>
    /// Sets no profile fields, so a subscriber must check Reason before copying Nick or ProfileUrl.
    /// </summary>
    private static Func<VocoraUserUpdateEventData> ReadPresence(VocoraTopicMessage envelope) => () =>
    {
        var data = DataOf(envelope);
        VocoraLogger.D(envelope.Data ?? "");
        return new VocoraUserUpdateEventData
        {
            Reason = VocoraUserUpdateEventData.UpdateReason.Presence,
            UserId = envelope.From,
            Online = VocoraJsonReader.Bool(data, "is_online"),
        };
    };
}
