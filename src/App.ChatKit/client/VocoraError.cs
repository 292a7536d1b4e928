namespace TenvoraZuvo.App.Chat.Client;

/// <summary>The codes of <see cref="VocoraException"/>.</summary>
public static class VocoraError
{
    public const int ERROR_BAD_ARGUMENT = 0x0F122400;
    public const int ERROR_REQUEST_FAILED = 0x0F122401;
    public const int ERROR_INVALID_REQUEST = 0x0F122402;
    public const int ERROR_AUTH_FAILED = 0x0F122403;
}
