using System.Net.Http.Json;
using System.Text.Json;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Platform.Identity;

/// <summary>
/// The back end's identity stand-ins as the kits reach them: list and add test identities, ask for a one-time
/// Google code or Facebook access token. Every call may fault with <see cref="HttpRequestException"/> (unreachable)
/// or <see cref="IdentityRefusedException"/> (a refusal with the back end's message). Every call carries the back
/// end's identity key, without which the stand-ins answer 404. Credentials and the key are never logged.
/// </summary>
public sealed class IdentityDirectory : IDisposable
{
    private static readonly JsonSerializerOptions _options = new() { PropertyNameCaseInsensitive = false };
    private readonly HttpClient _http;

    /// <summary>The refusal of a back end that does not know the key this directory sends (or none).</summary>
    public const string NoKey = "The sign-in service did not accept this game: it needs the back end's identity key.";

    /// <param name="baseUrl">The back end.</param>
    /// <param name="identityKey">The key the back end made at its start (empty when it is not known: every call is then refused).</param>
    /// <param name="handler">The HTTP handler; by default a new one.</param>
    public IdentityDirectory(Uri baseUrl, string identityKey, HttpMessageHandler? handler = null)
    {
        _http = handler is null ? new HttpClient() : new HttpClient(handler);
        _http.BaseAddress = baseUrl;
        _http.Timeout = TimeSpan.FromSeconds(20);
        if (!string.IsNullOrEmpty(identityKey)) _http.DefaultRequestHeaders.TryAddWithoutValidation(IdentityPaths.KeyHeader, identityKey);
    }

    public Task<IReadOnlyList<IdentityAccountRecord>> ListAsync(string provider) =>
        SendAsync<IReadOnlyList<IdentityAccountRecord>>(HttpMethod.Get, IdentityPaths.Accounts(provider), null);

    public Task<IdentityAccountRecord> AddAsync(string provider, string name, string email) =>
        SendAsync<IdentityAccountRecord>(HttpMethod.Post, IdentityPaths.Accounts(provider), new NewIdentityRequest(name, email));

    public async Task<string> GoogleCodeAsync(string subject, string clientId) =>
        (await SendAsync<GoogleCodeReply>(HttpMethod.Post, IdentityPaths.GoogleCode, new GoogleCodeRequest(subject, clientId)).ConfigureAwait(false)).Code;

    public async Task<string> FacebookTokenAsync(string subject, IReadOnlyList<string> permissions) =>
        (await SendAsync<FacebookTokenReply>(HttpMethod.Post, IdentityPaths.FacebookToken, new FacebookTokenRequest(subject, permissions)).ConfigureAwait(false))
        .AccessToken;

    private async Task<T> SendAsync<T>(HttpMethod method, string path, object? body)
    {
        using var request = new HttpRequestMessage(method, path.TrimStart('/'));
        if (body is not null) request.Content = JsonContent.Create(body, body.GetType(), options: _options);
        using var response = await _http.SendAsync(request).ConfigureAwait(false);
        var bytes = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
            throw new IdentityRefusedException((int)response.StatusCode, response.StatusCode == System.Net.HttpStatusCode.NotFound && bytes.Length == 0 ? NoKey : MessageOf(bytes));
        try
        {
            return JsonSerializer.Deserialize<T>(bytes, _options) ?? throw new IdentityRefusedException((int)response.StatusCode, "The answer was empty.");
        }
        catch (JsonException)
        {
            throw new IdentityRefusedException((int)response.StatusCode, "The answer could not be read.");
        }
    }

    private static string MessageOf(byte[] body)
    {
        try
        {
            using var document = JsonDocument.Parse(body);
            return document.RootElement.ValueKind == JsonValueKind.Object && document.RootElement.TryGetProperty("message", out var m)
                && m.ValueKind == JsonValueKind.String ? m.GetString()! : "";
        }
        catch (JsonException)
        {
            return "";
        }
    }

    public void Dispose() => _http.Dispose();
}
