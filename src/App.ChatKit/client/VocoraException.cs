namespace TenvoraZuvo.App.Chat.Client;

/// <summary>The kit's only error: a code of <see cref="VocoraError"/> and a snake_case reason, which is also the message.</summary>
public class VocoraException : Exception
{
    public static readonly VocoraException ERROR_INVALID_APP_ID = new(VocoraError.ERROR_BAD_ARGUMENT, "invalid_app_id");
    public static readonly VocoraException ERROR_INVALID_APP_SECRET = new(VocoraError.ERROR_BAD_ARGUMENT, "invalid_app_secret");
    public static readonly VocoraException ERROR_INVALID_USER_ID = new(VocoraError.ERROR_BAD_ARGUMENT, "invalid_user_id");
    public static readonly VocoraException ERROR_INVALID_SESSION_REPOSITORY = new(VocoraError.ERROR_BAD_ARGUMENT, "invalid_session_repository");
    public static readonly VocoraException ERROR_INVALID_EVENTBUS = new(VocoraError.ERROR_BAD_ARGUMENT, "invalid_eventbus");
    public static readonly VocoraException ERROR_INVALID_MESSAGE_TYPE = new(VocoraError.ERROR_BAD_ARGUMENT, "invalid_message_type");
    public static readonly VocoraException ERROR_INVALID_MESSAGE_DATA = new(VocoraError.ERROR_BAD_ARGUMENT, "invalid_message_data");
    public static readonly VocoraException ERROR_INVALID_SUBSCRIBER_ID = new(VocoraError.ERROR_BAD_ARGUMENT, "invalid_subscriber_id");
    public static readonly VocoraException ERROR_INVALID_SESSION_TOKEN = new(VocoraError.ERROR_BAD_ARGUMENT, "invalid_session_token");

    public VocoraException(int code, string? reason) : base(reason ?? "")
    {
        Code = code;
        Reason = reason;
    }

    public int Code { get; }

    /// <summary>The reason; null when a refusal carried none.</summary>
    public string? Reason { get; }
}
