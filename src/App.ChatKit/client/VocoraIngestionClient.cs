/*
 * Turns calls such as TextMessageSent into events and moves them through the event log to the
 * service. BuildEvent puts each one in the log; the interval's tick calls Flush, which posts the
 * front of the log through the REST client given to Open and drops it once the answer allows. Open
 * must come first, since the recording methods only warn and return while the user id is empty.
 * Close sends one last batch and clears the state when that is answered. The session keys in
 * Preferences outlive the app, which lets the next Open report how long the last session ran.
 */
using System.Globalization;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Chat.Client;

/// <summary>
/// Records usage sessions and sent messages and posts them to the chat service's "/events" in batches of at most 128,
/// every <see cref="LOG_FLUSH_INTERVAL"/> ms while open and once more at close. A session's end is reported by the
/// next open from the stored session keys. Main thread only.
/// </summary>
public sealed class VocoraIngestionClient : IVocoraIngestionClient
{
#pragma warning disable CA1707 // the constant names are the kit's
    public const int LOG_FLUSH_INTERVAL = 5000;
    public const int EVENT_VER = 1;
    public const string PLATFORM = "android";
    public const string KEY_SESSION = "vocora_session";
    public const string KEY_SESSION_START_TS = "vocora_session_start_ts";
    public const string KEY_SESSION_UPDATE_TS = "vocora_session_update_ts";
    public const int BATCH_SIZE = 128;
    public static readonly VocoraException ERROR_INVALID_CLIENT = new(VocoraError.ERROR_BAD_ARGUMENT, "invalid_client");
#pragma warning restore CA1707

    private readonly IVocoraEventLog _log;
    private readonly IVocoraActionDispatcher _dispatcher;
    private readonly VocoraInterval _timer;
    private readonly string _host;
    private readonly TimeProvider _clock;
    private IVocoraAuthRestClient? _rest;
    private string _userId = "";
    /// <summary>
    /// Local clock minus service clock, in ms, fixed at Open. With local 10000 and service 9400 it
    /// is 600, so a local time of 12000 later reads as 11400 in service time.
    /// </summary>
    private long _timeOffset;
    private long _startTime;
    private string _sessionId = "";
    /// <summary>
    /// Set only while a close is under way; otherwise null, which makes RunOnLogEmpty do nothing.
    /// </summary>
    private Action? _onLogEmpty;
    /// <summary>
    /// True from the start of a flush until its answer. Events stay in the log while they are
    /// posted, so a second flush in that time would send the same batch again.
    /// </summary>
    private bool _flushing;

    public VocoraIngestionClient(IVocoraEventLog? log, IVocoraActionDispatcher? dispatcher, string apiBaseUrl = "", TimeProvider? clock = null)
    {
        _log = log ?? throw new VocoraException(VocoraError.ERROR_BAD_ARGUMENT, "invalid_event_log");
        _dispatcher = dispatcher ?? throw new VocoraException(VocoraError.ERROR_BAD_ARGUMENT, "invalid_dispatcher");
        _host = apiBaseUrl;
        _clock = clock ?? TimeProvider.System;
        _timer = new VocoraInterval(_dispatcher, Flush, LOG_FLUSH_INTERVAL);
    }

    public string? BuildVer { get; set; }

    public string? CustomDimesion01 { get; set; }

    public string? CustomDimesion02 { get; set; }

    public string? CustomDimesion03 { get; set; }

    public bool IsOpen => _userId.Length > 0;

    /// <summary>The events waiting for their post.</summary>
    public int Pending => _log.Count;

    private long LocalNow => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    private long ServiceNow => LocalNow - _timeOffset;

    public void Open(string? userId, long serverTime, IVocoraAuthRestClient? restClient)
    {
        if (IsOpen)
        {
            VocoraLogger.W("Ingestion is already opened");
            return;
        }
        if (string.IsNullOrEmpty(userId)) throw VocoraException.ERROR_INVALID_USER_ID;
        // Both arguments are checked before the user id is set, so an Open that throws leaves the
        // client closed.
        _rest = restClient ?? throw ERROR_INVALID_CLIENT;
        _userId = userId;
        _timeOffset = LocalNow - serverTime;
        _startTime = ServiceNow;
        _sessionId = Guid.NewGuid().ToString("D");
        // Must run before StartSession, which overwrites the stored keys that this reads.
        EndPreviousSession();
        StartSession();
        _timer.Enable();
        _onLogEmpty = null;
    }

    public void Close(Action? callback)
    {
        if (!IsOpen)
        {
            VocoraLogger.W("Ingestion must be opened before use.");
            return;
        }
        _timer.Disable();
        StoreUpdateTime();
        // Set before Flush, because Flush runs it at once when the log is empty or a post is
        // already running. Otherwise the client stays open until the last post is answered,
        // whether that succeeds or not.
        _onLogEmpty = () => FinishClose(callback);
        Flush();
    }

    private void FinishClose(Action? callback)
    {
        // The state is cleared before the callback, so a caller that opens again from there finds
        // the client closed.
        _rest = null;
        _userId = "";
        _sessionId = "";
        _onLogEmpty = null;
        VocoraUtils.DoCallback(callback);
    }

    // The message text and the nick stay out of the log; the channel and the length are enough to follow a send.
    public void TextMessageSent(string? channelId, string? content, string? senderNick)
    {
        if (!IsOpen)
        {
            VocoraLogger.W("Ingestion must be opened before use.");
            return;
        }
        VocoraLogger.D("Text Message Sent => channel:" + channelId + " length:" + (content?.Length ?? 0).ToString(CultureInfo.InvariantCulture));
        // The event, unlike the log line, carries the text and the nick. A null argument leaves
        // its member out.
        var fields = new VocoraJsonMembers();
        if (channelId is not null) fields.Add("channel_id", channelId);
        if (content is not null) fields.Add("content", content);
        if (senderNick is not null) fields.Add("nick", senderNick);
        BuildEvent(_sessionId, VocoraEventType.text_msg_sent, ServiceNow, fields);
    }

    public void ProductPurchased(string? productId, double amount, string? currency, string? receipt)
    {
        if (!IsOpen)
        {
            VocoraLogger.W("Ingestion must be opened before use.");
            return;
        }
        VocoraLogger.D("Product Purchased => id:" + productId + " amount:" + amount.ToString(CultureInfo.InvariantCulture) + " currency:" + currency);
        var fields = new VocoraJsonMembers();
        if (productId is not null) fields.Add("product_id", productId);
        if (currency is not null) fields.Add("currency", currency);
        if (receipt is not null) fields.Add("receipt", receipt);
        fields.Add("amount", amount);
        BuildEvent(_sessionId, VocoraEventType.product_purchased, ServiceNow, fields);
    }

    private void StoreUpdateTime()
    {
        // Moved forward by each event and by Close; the last value stored becomes the end time of
        // this session when the next Open reports it.
        Preferences.SetString(KEY_SESSION_UPDATE_TS, ServiceNow.ToString(CultureInfo.InvariantCulture));
        Preferences.Save();
    }

    private void BuildEvent(string sessionId, VocoraEventType type, long time, VocoraJsonMembers? fields)
    {
        StoreUpdateTime();
        VocoraEvent? item = null;
        try
        {
            item = new VocoraEvent(_userId, type, EVENT_VER, sessionId, time, PLATFORM, BuildVer, CustomDimesion01, CustomDimesion02, CustomDimesion03, fields);
        }
        catch (VocoraException e)
        {
            VocoraLogger.E("Invalid event encountered: " + e.Message);
        }
        // After a failed build the item is null, which the in-memory log drops with a warning, so
        // a bad event does not throw at the caller.
        _log.Put(item);
    }

    private void StartSession()
    {
        VocoraLogger.D("Session Started");
        Preferences.SetString(KEY_SESSION, _sessionId);
        Preferences.SetString(KEY_SESSION_START_TS, _startTime.ToString(CultureInfo.InvariantCulture));
        Preferences.Save();
        BuildEvent(_sessionId, VocoraEventType.session_started, _startTime, null);
    }

    private void EndPreviousSession()
    {
        string previous = Preferences.GetString(KEY_SESSION);
        if (string.IsNullOrEmpty(previous)) return;
        // Both times are read before BuildEvent, which stores the current time over the update
        // key.
        long start = ReadTime(KEY_SESSION_START_TS);
        long update = ReadTime(KEY_SESSION_UPDATE_TS);
        VocoraLogger.D("Session Ended");
        // Whole seconds from ms: a start of 1000000 and an update of 1065900 give 65.
        BuildEvent(previous, VocoraEventType.session_ended, update, new VocoraJsonMembers().Add("duration", (update - start) / 1000));
        Preferences.DeleteKey(KEY_SESSION);
        Preferences.DeleteKey(KEY_SESSION_START_TS);
        Preferences.DeleteKey(KEY_SESSION_UPDATE_TS);
        Preferences.Save();
    }

    /// <summary>
    /// A missing or unreadable time becomes the current service time, so a session with neither
    /// time gets a duration of about 0.
    /// </summary>
    private long ReadTime(string key) =>
        long.TryParse(Preferences.GetString(key), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long value) ? value : ServiceNow;

    private void RunOnLogEmpty() => _onLogEmpty?.Invoke();

    private void Flush()
    {
        if (_flushing)
        {
            RunOnLogEmpty();
            return;
        }
        var rest = _rest;
        _flushing = true;
        List<VocoraEvent> batch = new();
        // Relies on the log calling back before Read returns; the next line already looks at the
        // batch.
        _log.Read(BATCH_SIZE, events => batch = events);
        if (batch.Count == 0 || rest is null)
        {
            _flushing = false;
            RunOnLogEmpty();
            return;
        }
        string body = VocoraJsonWriter.Write(batch.Select(e => e.ToJson()).ToList());
        rest.Post(_host, VocoraConfig.API_PATH_EVENTS, body, (_, error) =>
        {
            // Only a failed request keeps the batch, for a later tick to send again. With any
            // other outcome it is dropped, so a batch the service refuses does not block the
            // events behind it.
            if (error is { Code: VocoraError.ERROR_REQUEST_FAILED })
            {
                VocoraLogger.W("Failed to submit events to service");
            }
            else
            {
                if (error is { Code: VocoraError.ERROR_INVALID_REQUEST }) VocoraLogger.E("Submission of some events failed: " + error.Message);
                // Events filed behind the batch's last one during the post stay in the log.
                _log.RollTo(batch[^1]);
            }
            // The running mark goes first, so a close that finished meanwhile cannot leave it set.
            _flushing = false;
            RunOnLogEmpty();
        });
    }
}
