using TenvoraZuvo.App.Core;

namespace TenvoraZuvo.App.Chat;

/// <summary>
/// The chat settings of the app: the chat app id and secret (configuration, never logged) and the endpoint address,
/// empty for the endpoint route of the connected back end.
/// </summary>
public sealed class ChatClientSettings
{
    public const string AppIdKey = AppSettings.ChatAppIdKey;
    public const string AppSecretKey = AppSettings.ChatAppSecretKey;
    public const string EndpointUrlKey = "chatEndpointUrl";

    public ChatClientSettings(AppSettings settings)
    {
        AppId = settings.Get(AppIdKey);
        AppSecret = settings.Get(AppSecretKey);
        EndpointUrl = settings.Get(EndpointUrlKey);
    }

    public string AppId { get; }

    public string AppSecret { get; }

    public string EndpointUrl { get; }

    /// <summary>The endpoint route to ask: the setting, or the route of the back end at <paramref name="backendBaseUrl"/>.</summary>
    public Uri? EndpointFor(Uri? backendBaseUrl)
    {
        if (EndpointUrl.Length > 0) return Uri.TryCreate(EndpointUrl, UriKind.Absolute, out var url) ? url : null;
        return backendBaseUrl is null ? null : new Uri(backendBaseUrl, Wire.ChatWire.Endpoint.TrimStart('/'));
    }
}
