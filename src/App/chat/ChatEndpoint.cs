using System.Text.Json;
using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Chat;

/// <summary>
/// Where the chat service is: asked of the endpoint route on a worker thread the first time chat needs it, and again
/// after a failure (logged). Without an answer no kit is built.
/// </summary>
public sealed class ChatEndpoint(Uri endpointUrl, HttpClient? http = null)
{
    private readonly HttpClient _http = http ?? new HttpClient(new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false, UseProxy = false })
    {
        Timeout = TimeSpan.FromSeconds(15),
    };
    private Task<VocoraClientOptions?>? _pending;

    /// <summary>
    /// The kit's options for this endpoint with <paramref name="idTokens"/> and <paramref name="clock"/>, its actions on the
    /// main thread's schedule; null after a failure.
    /// </summary>
    public Task<VocoraClientOptions?> ResolveAsync(IVocoraIdTokenSource idTokens, TimeProvider? clock = null)
    {
        var pending = _pending;
        if (pending is null || (pending.IsCompleted && pending.Result is null))
            _pending = pending = Task.Run(() => FetchAsync(idTokens, clock ?? TimeProvider.System));
        return pending;
    }

    private async Task<VocoraClientOptions?> FetchAsync(IVocoraIdTokenSource idTokens, TimeProvider clock)
    {
        try
        {
            using var response = await _http.GetAsync(endpointUrl).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                Logger.LogEngineWarning("Chat endpoint answered " + (int)response.StatusCode + "; chat stays off until the next try.");
                return null;
            }
            using var document = JsonDocument.Parse(await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false));
            var root = document.RootElement;
            return new VocoraClientOptions
            {
                ApiBaseUrl = root.GetProperty(ChatWire.EndpointApiBaseUrl).GetString() ?? "",
                MqttHost = root.GetProperty(ChatWire.EndpointMqttHost).GetString() ?? "",
                MqttPort = root.GetProperty(ChatWire.EndpointMqttPort).GetInt32(),
                MqttUseTls = root.GetProperty(ChatWire.EndpointMqttUseTls).GetBoolean(),
                IdTokenSource = idTokens,
                Clock = clock,
                Schedule = MainThread.Schedule,
            };
        }
        catch (Exception e) when (e is HttpRequestException or JsonException or KeyNotFoundException or InvalidOperationException or TaskCanceledException or FormatException)
        {
            Logger.LogEngineWarning("Chat endpoint could not be read (" + e.GetType().Name + "); chat stays off until the next try.");
            return null;
        }
    }
}
