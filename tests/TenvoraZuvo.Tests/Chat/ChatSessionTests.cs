/*
 * Checks how a chat session is issued, from the signed request body to the token that comes back.
 * The route tests post hand-built requests to the fixture's server, while the provider tests call
 * FetchToken either against that server or against a recording client with a canned answer.
 * FetchToken reports through a callback, and where an answer has to arrive, the test must keep
 * calling the dispatcher's Process until it does. The signature covers the exact bytes of the
 * body, so body and signature are always built from the same string.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.LocalBackend.Chat;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Chat;

/// <summary>Session issuance: the signature is the app check, the id token the proof of who asks.</summary>
[Collection(BackendCollection.Name)]
public sealed class ChatSessionTests(BackendFixture fixture)
{
    /// <summary>
    /// The key is the UTF-8 bytes of the secret's text as written, not a decoded form of it.
    /// </summary>
    private static readonly byte[] _secret = Encoding.UTF8.GetBytes(ChatSettings.DevelopmentAppSecret);

    [Fact]
    public void TheSessionBodyAndItsSignatureMatchTheKnownAnswer()
    {
        string body = VocoraIdSecretSessionProvider.SessionBody("u_ann", "en", ChatSettings.DevelopmentAppId);
        // The spaces after the commas are part of the signed bytes, so a change of formatting
        // alone would change the signature below.
        Assert.Equal("{\"user_id\":\"u_ann\", \"locale\":\"en\", \"app_id\":\"3d1f0c52-6b8e-4a97-b2c4-9e5a7f1d0c83\"}", body);
        string signature = VocoraIdSecretSessionProvider.GenerateHmac(_secret, Encoding.UTF8.GetBytes(body));
        Assert.Equal("bMeskz+JHCEBSv07ebmPcHF2ndCY/nk3ivtsRmsQe9I=", signature);
        // An HMAC-SHA256 is 32 bytes, which base64 writes as 11 groups of 4 characters, 44 in all.
        Assert.Equal(44, signature.Length);
    }

    /// <summary>
    /// Each row after "good" spoils one thing and leaves the rest valid, so the status and reason
    /// point to a single check. The names are matched as text in the test's switches; a name that
    /// no switch knows sends a good request.
    /// </summary>
    public static TheoryData<string, int, string> Cases => new()
    {
        { "good", 200, "" },
        { "bad signature", 401, "invalid_signature" },
        { "unknown app id", 400, "invalid_app_id" },
        { "no id token", 401, "sign_in_required" },
        { "another user's id token", 401, "user_mismatch" },
        { "empty locale", 400, "invalid_locale" },
        { "not json", 400, "invalid_request_content" },
        { "unknown key", 400, "invalid_request_content" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task TheSessionRouteChecksInOrderAndOnlyA200CarriesAToken(string @case, int status, string reason)
    {
        // Gives each case its own user: "another user's id token" becomes
        // "session-another-users-id-token".
        string user = "session-" + @case.Replace(' ', '-').Replace("'", "");
        var mine = await (await ChatKitHarness.SignInAsync(fixture, user)).GetIdTokenAsync();
        var other = await (await ChatKitHarness.SignInAsync(fixture, "session-other")).GetIdTokenAsync();
        // The malformed bodies are still signed with the right key below, so they pass the
        // signature check and fail on their content.
        string body = @case switch
        {
            "unknown app id" => VocoraIdSecretSessionProvider.SessionBody(user, "en", Guid.NewGuid().ToString()),
            "empty locale" => VocoraIdSecretSessionProvider.SessionBody(user, "", ChatSettings.DevelopmentAppId),
            "not json" => "user_id=" + user,
            "unknown key" => "{\"user_id\":\"" + user + "\", \"locale\":\"en\", \"app_id\":\"" + ChatSettings.DevelopmentAppId + "\", \"admin\":\"1\"}",
            _ => VocoraIdSecretSessionProvider.SessionBody(user, "en", ChatSettings.DevelopmentAppId),
        };
        // The bad signature comes from a random key, so it is well formed and wrong only in value.
        string signature = VocoraIdSecretSessionProvider.GenerateHmac(
            @case == "bad signature" ? Encoding.UTF8.GetBytes(Guid.NewGuid().ToString()) : _secret, Encoding.UTF8.GetBytes(body));
        string? idToken = @case switch { "no id token" => null, "another user's id token" => other, _ => mine };

        using var http = new HttpClient();
        // Sends the body as raw bytes so that what arrives is exactly what was signed.
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(fixture.Server.BaseUrl, "v1/sessions")) { Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body)) };
        request.Headers.TryAddWithoutValidation(ChatWire.AuthorizationHeader, ChatWire.HmacPrefix + signature);
        if (idToken is not null) request.Headers.TryAddWithoutValidation(ChatWire.IdTokenHeader, idToken);
        using var response = await http.SendAsync(request);
        var reply = await response.Content.ReadFromJsonAsync<JsonElement>();

        Assert.Equal(status, (int)response.StatusCode);
        if (status == 200)
        {
            Assert.NotEmpty(reply.GetProperty("token").GetString()!);
            Assert.Equal(24, reply.GetProperty("subscriber_id").GetString()!.Length);
            // The time arrives as a JSON string and must be in milliseconds; a count of seconds
            // would be about a thousand times smaller and fail.
            Assert.True(long.Parse(reply.GetProperty("now_ts").GetString()!, System.Globalization.CultureInfo.InvariantCulture) > 1_600_000_000_000);
        }
        else
        {
            Assert.Equal(reason, reply.GetProperty("reason").GetString());
            // A refusal must not carry a token next to its reason.
            Assert.False(reply.TryGetProperty("token", out _));
        }
    }

    [Fact]
    public async Task EverySessionHasASubscriberIdOfItsOwnAndOlderTokensStayValid()
    {
        var idTokens = await ChatKitHarness.SignInAsync(fixture, "session-renew");
        var options = await ChatKitHarness.OptionsAsync(fixture.Server, idTokens);
        var dispatcher = new VocoraActionDispatcher();
        var provider = new VocoraIdSecretSessionProvider(ChatSettings.DevelopmentAppId, ChatSettings.DevelopmentAppSecret,
            ChatKitHarness.RestClient(dispatcher), idTokens, dispatcher, options.ApiBaseUrl);
        var sessions = new List<VocoraSession>();
        // Each round waits for its own answer: round 0 until the list holds one session, round 1
        // until it holds two. The second fetch therefore starts only after the first has finished.
        for (int i = 0; i < 2; i++)
        {
            provider.FetchToken("session-renew", "en", (session, error) => { Assert.Null(error); sessions.Add(session); });
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (sessions.Count <= i && watch.Elapsed < TimeSpan.FromSeconds(60)) dispatcher.Process();
        }
        Assert.Equal(2, sessions.Count);
        Assert.NotEqual(sessions[0].SubscriberId, sessions[1].SubscriberId);
        Assert.NotEqual(sessions[0].Token, sessions[1].Token);
        // Both tokens are used after the second was issued, so the first one passing shows that a
        // renewal does not revoke it.
        foreach (var session in sessions)
        {
            using var http = new HttpClient();
            using var request = new HttpRequestMessage(HttpMethod.Post, options.ApiBaseUrl + "/notifications");
            request.Headers.TryAddWithoutValidation(ChatWire.SessionTokenHeader, session.Token);
            using var response = await http.SendAsync(request);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }
    }

    [Fact]
    public void WithoutASignedInUserNothingIsSentAndTheFetchFailsAtOnce()
    {
        var rest = new RecordingRestClient();
        var provider = new VocoraIdSecretSessionProvider("app", "secret", rest, new NoUser(), new VocoraActionDispatcher(), "http://127.0.0.1:1/v1");
        VocoraException? error = null;
        // Process is never called on the dispatcher here, so the error must be set before
        // FetchToken returns; a queued callback would leave it null.
        provider.FetchToken("u", "en", (_, e) => error = e);
        Assert.Equal(VocoraError.ERROR_AUTH_FAILED, error!.Code);
        Assert.Equal("sign_in_required", error.Reason);
        Assert.Empty(rest.Requests);
    }

    /// <summary>
    /// A null reason marks the one answer that counts as a session. It has no now_ts, which shows
    /// that the time is optional while token and subscriber_id are not.
    /// </summary>
    [Theory]
    [InlineData("{\"subscriber_id\":\"s\", \"now_ts\":\"1\"}", "session_creation_failed")]
    [InlineData("{\"token\":\"\", \"subscriber_id\":\"s\"}", "session_creation_failed")]
    [InlineData("{\"token\":\"t\"}", "session_creation_failed")]
    [InlineData("not json", "session_creation_failed")]
    [InlineData("{\"token\":\"t\", \"subscriber_id\":\"s\"}", null)]
    public void ASessionAnswerWithoutTokenOrSubscriberIdIsNoSession(string answer, string? reason)
    {
        var dispatcher = new VocoraActionDispatcher();
        var rest = new RecordingRestClient { Answer = answer };
        var provider = new VocoraIdSecretSessionProvider("app", "secret", rest, new SignedIn(), dispatcher, "http://127.0.0.1:1/v1");
        VocoraException? error = null;
        VocoraSession? session = null;
        // The session is a value type, so this assignment gives the nullable local a value even
        // when the fetch failed. That is what ends the wait loop in the failing cases.
        provider.FetchToken("u", "en", (s, e) => { session = s; error = e; });
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (session is null && watch.Elapsed < TimeSpan.FromSeconds(5)) dispatcher.Process();
        Assert.Equal(reason, error?.Reason);
        // A missing now_ts is read as 0.
        if (reason is null) Assert.Equal(0, session!.Value.ServerTimestamp);
        var sent = Assert.Single(rest.Requests);
        // The expected signature is recomputed from the recorded body, which proves that the
        // header matches what was really sent.
        Assert.Equal("HMAC-SHA256 " + VocoraIdSecretSessionProvider.GenerateHmac(Encoding.UTF8.GetBytes("secret"), Encoding.UTF8.GetBytes(sent.Body!)),
            sent.Headers["Authorization"]);
        Assert.Equal("id-token", sent.Headers["Id-Token"]);
    }

    /// <summary>
    /// Reports no user and also hands out no token, so the provider has nothing to send.
    /// </summary>
    private sealed class NoUser : IVocoraIdTokenSource
    {
        public bool HasSignedInUser => false;

        public Task<string?> GetIdTokenAsync() => Task.FromResult<string?>(null);
    }

    /// <summary>
    /// Hands out a fixed token, which the test expects to find unchanged in the Id-Token header.
    /// </summary>
    private sealed class SignedIn : IVocoraIdTokenSource
    {
        public bool HasSignedInUser => true;

        public Task<string?> GetIdTokenAsync() => Task.FromResult<string?>("id-token");
    }
}
