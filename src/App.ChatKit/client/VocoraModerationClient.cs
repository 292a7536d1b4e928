/*
 * Checks texts and message reports locally, posts them as JSON through the auth client given to
 * Open, and turns each answer into a result or an error for the callback. SanitizeText and
 * ReportMessage share one path: Gate, argument checks, Post, then parsing of the answer in the
 * continuation. Open must come first, because a call on a closed client only logs a warning and
 * leaves its callback uninvoked. The open or closed state is nothing more than whether _auth is
 * set.
 */
namespace TenvoraZuvo.App.Chat.Client;

/// <summary>Text sanitising and message reports.</summary>
public sealed class VocoraModerationClient : IVocoraModerationClient
{
    /// <summary>
    /// Both limits are inclusive: five texts of 1024 characters pass, while a sixth text or a
    /// 1025th character is refused.
    /// </summary>
    public const int MAX_TEXT_LIST_SIZE = 5;
    public const int MAX_TEXT_LENGTH = 1024;

    private static VocoraException Bad(string reason) => new(VocoraError.ERROR_BAD_ARGUMENT, reason);

    public static readonly VocoraException ERROR_INVALID_REST_CLIENT = Bad("invalid_rest_client");
    public static readonly VocoraException ERROR_INVALID_TEXT_LIST = Bad("invalid_text_list");
    public static readonly VocoraException ERROR_INVALID_TEXT_LIST_SIZE = Bad("invalid_text_list_size");
    /// <summary>
    /// Carries a different code from its neighbours because the arguments were accepted and sent;
    /// it is the answer that could not be read.
    /// </summary>
    public static readonly VocoraException ERROR_INVALID_RESPONSE_FORMAT = new(VocoraError.ERROR_REQUEST_FAILED, "invalid_response_format");
    public static readonly VocoraException ERROR_INVALID_CHANNEL_ID = Bad("invalid_channel_id");
    public static readonly VocoraException ERROR_INVALID_MESSAGE = Bad("invalid_message");
    public static readonly VocoraException ERROR_INVALID_MESSAGE_ID = Bad("invalid_message_id");
    public static readonly VocoraException ERROR_INVALID_LANGUAGE = Bad("invalid_language");
    public static readonly VocoraException ERROR_INVALID_USER_ID = Bad("invalid_user_id");
    public static readonly VocoraException ERROR_INVALID_OFFENCE = Bad("invalid_offence");

    private readonly string _host;
    private IVocoraAuthRestClient? _auth;

    public VocoraModerationClient(string host = "") => _host = host;

    public bool IsOpen => _auth is not null;

    public void Open(IVocoraAuthRestClient? authClient)
    {
        if (_auth is not null)
        {
            VocoraLogger.W("Moderation client should be closed before opening.");
            return;
        }
        // The throw is evaluated before the assignment, so a null client leaves _auth null and
        // IsOpen false.
        VocoraUtils.DoCallback(() => _auth = authClient ?? throw ERROR_INVALID_REST_CLIENT);
    }

    /// <summary>
    /// Drops the reference without disposing the client, and allows a later Open. The continuations
    /// of requests already posted do not look at _auth, so closing does not silence them.
    /// </summary>
    public void Close() => _auth = null;

    private bool Gate()
    {
        if (_auth is not null) return true;
        VocoraLogger.W("Moderation client should be opened before usage.");
        return false;
    }

    public void SanitizeText(List<string>? texts, Action<List<string>?, VocoraException?>? callback)
    {
        if (!Gate()) return;
        if (texts is null)
        {
            VocoraUtils.DoCallback(null, ERROR_INVALID_TEXT_LIST, callback);
            return;
        }
        if (texts.Count > MAX_TEXT_LIST_SIZE)
        {
            VocoraUtils.DoCallback(null, ERROR_INVALID_TEXT_LIST_SIZE, callback);
            return;
        }
        // Length counts UTF-16 units, so an emoji stored as a surrogate pair uses two of the 1024.
        // An empty list passes these checks and is posted.
        if (texts.Any(t => t is null || t.Length > MAX_TEXT_LENGTH))
        {
            VocoraUtils.DoCallback(null, ERROR_INVALID_TEXT_LIST, callback);
            return;
        }
        _auth!.Post(_host, VocoraConfig.API_PATH_CONTENT_MODERATION, VocoraJsonWriter.Write(texts), (text, error) =>
        {
            if (error is not null)
            {
                VocoraUtils.DoCallback(null, error, callback);
                return;
            }
            List<string> result;
            try
            {
                // ToList runs the lazy Select inside the try; without it a bad element would throw
                // later, outside the catch. An element without text becomes "" instead of being
                // dropped, so positions match those in the answer.
                result = VocoraJsonReader.ParseArray(text).Select(e => VocoraJsonReader.TextOf(e) ?? "").ToList();
            }
            catch (Exception e)
            {
                VocoraLogger.W("The chat service's answer could not be read", e);
                VocoraUtils.DoCallback(null, ERROR_INVALID_RESPONSE_FORMAT, callback);
                return;
            }
            VocoraUtils.DoCallback(result, null, callback);
        });
    }

    /// <summary>The report body; "time" is whole seconds as a 64-bit integer, "description" only when given.</summary>
    public static string ReportBody(string channelId, string message, string messageId, IVocoraLanguageCode language, string userId,
        string offense, string? description, long nowMs)
    {
        // The integer division below drops the milliseconds: 1999 becomes 1. The language must not
        // be null here; ReportMessage refuses null before calling.
        var members = new VocoraJsonMembers()
            .Add("channel_id", channelId)
            .Add("message", message)
            .Add("message_id", messageId)
            .Add("language", language.Code)
            .Add("user_id", userId)
            .Add("offense", offense)
            .Add("time", nowMs / 1000);
        if (!string.IsNullOrEmpty(description)) members.Add("description", description);
        return VocoraJsonWriter.Write(members);
    }

    public void ReportMessage(string channelId, string message, string messageId, IVocoraLanguageCode? language, string userId,
        string offense, string? description, Action<string?, VocoraException?>? callback)
    {
        if (!Gate()) return;
        // The first failing check decides the error: an empty channelId together with a null
        // language yields ERROR_INVALID_CHANNEL_ID. The description is not checked because it is
        // optional, and a string of spaces passes.
        VocoraException? refusal =
            string.IsNullOrEmpty(channelId) ? ERROR_INVALID_CHANNEL_ID
            : string.IsNullOrEmpty(message) ? ERROR_INVALID_MESSAGE
            : string.IsNullOrEmpty(messageId) ? ERROR_INVALID_MESSAGE_ID
            : language is null ? ERROR_INVALID_LANGUAGE
            : string.IsNullOrEmpty(userId) ? ERROR_INVALID_USER_ID
            : string.IsNullOrEmpty(offense) ? ERROR_INVALID_OFFENCE
            : null;
        if (refusal is not null)
        {
            VocoraUtils.DoCallback(null, refusal, callback);
            return;
        }
        var body = ReportBody(channelId, message, messageId, language!, userId, offense, description, VocoraUtils.Now());
        _auth!.Post(_host, VocoraConfig.API_PATH_REPORTS, body, (text, error) =>
        {
            if (error is not null)
            {
                VocoraUtils.DoCallback(null, error, callback);
                return;
            }
            string? id;
            try
            {
                // The id is passed on without a null check, so callers should judge success by the
                // error argument.
                id = VocoraJsonReader.Text(VocoraJsonReader.ParseObject(text), "id");
            }
            catch (Exception e)
            {
                VocoraLogger.W("The chat service's answer could not be read", e);
                VocoraUtils.DoCallback(null, ERROR_INVALID_RESPONSE_FORMAT, callback);
                return;
            }
            VocoraUtils.DoCallback(id, null, callback);
        });
    }
}
