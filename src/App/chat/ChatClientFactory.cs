using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.App.Core;

namespace TenvoraZuvo.App.Chat;

/// <summary>Builds the chat kit's client from the app's chat settings, against the local back end's chat endpoint.</summary>
public static class ChatClientFactory
{
    /// <summary>The chat client for the app's <paramref name="appSettings"/> and its back end, or none when chat is not configured.</summary>
    public static async Task<IVocoraClient?> CreateAsync(AppSettings appSettings)
    {
        ArgumentNullException.ThrowIfNull(appSettings);
        // The chat app id and secret come from the app's settings and never reach a log line.
        var settings = new ChatClientSettings(appSettings);
        if (settings.AppId.Length == 0 || settings.AppSecret.Length == 0)
        {
            VocoraLogger.E("Chat is not configured: the chat application id or secret is missing.");
            return null;
        }
        if (Platform.Backend.BackendApp.DefaultInstance is not { } app)
        {
            VocoraLogger.E("Chat is not configured: there is no back end.");
            return null;
        }
        await BackendConnection.Ready;
        var endpointUrl = settings.EndpointFor(BackendConnection.BaseUrl);
        var options = endpointUrl is null ? null : await new ChatEndpoint(endpointUrl).ResolveAsync(new PlatformIdTokenSource(app.Auth));
        if (options is null)
        {
            VocoraLogger.E("Chat is not configured: the chat endpoint is unknown.");
            return null;
        }
        return new VocoraClient(settings.AppId, settings.AppSecret, options);
    }
}
