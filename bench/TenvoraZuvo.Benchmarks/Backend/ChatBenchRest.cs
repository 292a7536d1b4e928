/*
 * Opens chat sessions and sends authorised REST calls for the chat fan-out benchmark, which
 * supplies the HTTP client and the API base address. The token that a session call returns is what
 * later calls pass in their session header.
 */
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.LocalBackend;
using TenvoraZuvo.LocalBackend.Chat;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Benchmarks.Backend;

/// <summary>The chat benchmarks' REST calls against a local back end: a signed session for a user, and a session call.</summary>
internal static class ChatBenchRest
{
    public static async Task<(string Token, string SubscriberId)> SessionAsync(LocalBackendServer server, HttpClient http, string apiBase, string userId)
    {
        string idToken = server.Tokens.SignInWithCustomToken(server.Tokens.CreateCustomToken(userId))!.IdToken;
        string body = VocoraIdSecretSessionProvider.SessionBody(userId, "en", ChatSettings.DevelopmentAppId);
        // The signature below covers the UTF-8 bytes of this same string, so the body sent and the
        // body signed must stay identical.
        using var request = new HttpRequestMessage(HttpMethod.Post, apiBase + ChatWire.Sessions) { Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body)) };
        request.Headers.TryAddWithoutValidation(ChatWire.AuthorizationHeader, ChatWire.HmacPrefix
            + VocoraIdSecretSessionProvider.GenerateHmac(Encoding.UTF8.GetBytes(ChatSettings.DevelopmentAppSecret), Encoding.UTF8.GetBytes(body)));
        request.Headers.TryAddWithoutValidation(ChatWire.IdTokenHeader, idToken);
        using var response = await http.SendAsync(request);
        var reply = await response.Content.ReadFromJsonAsync<JsonElement>();
        // Both fields are required: GetProperty throws when the reply lacks one, which ends the
        // caller's setup.
        return (reply.GetProperty("token").GetString()!, reply.GetProperty("subscriber_id").GetString()!);
    }

    public static async Task SendAsync(HttpClient http, string apiBase, HttpMethod method, string path, string body, string token)
    {
        using var request = new HttpRequestMessage(method, apiBase + path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        request.Headers.TryAddWithoutValidation(ChatWire.SessionTokenHeader, token);
        using var response = await http.SendAsync(request);
        // A refused publish throws here at once, instead of leaving the benchmark to wait out its
        // arrival timeout.
        response.EnsureSuccessStatusCode();
    }
}
