using System.Net;
using System.Net.Http.Headers;
using System.Text;
using TenvoraZuvo.LocalBackend.LogCollector;
using TenvoraZuvo.Tests.Chat;
using TenvoraZuvo.Wire;
using TenvoraZuvo.Wire.Functions;

namespace TenvoraZuvo.Tests.Backend;

/// <summary>
/// Each route's body cap, read from outside as the numbers the back end's documentation gives: a body of the cap is
/// read, one byte more is answered 413, and the largest body the game sends on a route passes.
/// </summary>
[Collection(BackendCollection.Name)]
public sealed class RouteBodyCapTests(BackendFixture fixture)
{
    public enum Caller
    {
        Nobody,
        IdToken,
        ChatSession,
    }

    private const string FormType = "application/x-www-form-urlencoded";
    private const string JsonType = "application/json";

    public static TheoryData<string, string, Caller, string, int> Routes => new()
    {
        { "POST", WireRoutes.Callable + "/" + QuizCalls.ServerTime, Caller.IdToken, JsonType, 64 * 1024 },
        { "POST", WireRoutes.Queries, Caller.IdToken, JsonType, 16 * 1024 },
        { "POST", WireRoutes.AnalyticsEvents, Caller.IdToken, JsonType, 256 * 1024 },
        { "POST", WireRoutes.SignInWithCustomToken, Caller.Nobody, JsonType, 16 * 1024 },
        { "POST", WireRoutes.Refresh, Caller.Nobody, JsonType, 16 * 1024 },
        { "POST", WireRoutes.PushRegister, Caller.IdToken, JsonType, 16 * 1024 },
        { "POST", WebSitePaths.Login, Caller.Nobody, JsonType, 16 * 1024 },
        { "POST", WebSitePaths.Register, Caller.Nobody, JsonType, 16 * 1024 },
        { "POST", WebSitePaths.ServerToServerBase + WebSitePaths.ServerToServerLogin, Caller.Nobody, JsonType, 16 * 1024 },
        { "POST", WireRoutes.LogInputs + "/" + LogCollectorSettings.DevelopmentCustomerToken + "/tag/caps", Caller.Nobody, FormType, 64 * 1024 },
        { "POST", StreamWire.Prefix + "/caps/join", Caller.Nobody, JsonType, 4 * 1024 },
        { "POST", ChatWire.ApiPrefix + ChatWire.Sessions, Caller.Nobody, JsonType, 4 * 1024 },
        { "POST", ChatWire.ApiPrefix + ChatWire.ChannelMessages.Replace("{0}", "global", StringComparison.Ordinal), Caller.ChatSession, JsonType, 64 * 1024 },
        { "POST", ChatWire.ApiPrefix + ChatWire.ModeratedTexts, Caller.ChatSession, JsonType, 64 * 1024 },
        { "POST", ChatWire.ApiPrefix + ChatWire.Events, Caller.ChatSession, JsonType, 256 * 1024 },
        { "PUT", WireRoutes.StorageObjects + "/users/route-caps/avatar.jpg", Caller.IdToken, "image/jpeg", 8 << 20 },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public async Task ABodyOfTheCapIsReadAndOneByteMoreIs413(string method, string route, Caller caller, string contentType, int cap)
    {
        var (atCap, _) = await SendAsync(method, route, caller, contentType, Junk(cap));
        var (over, _) = await SendAsync(method, route, caller, contentType, Junk(cap + 1));

        Assert.True(atCap != HttpStatusCode.RequestEntityTooLarge, route + " refused a body of " + cap + " bytes");
        Assert.True(over == HttpStatusCode.RequestEntityTooLarge, route + " answered " + over + " to a body of " + (cap + 1) + " bytes");
    }

    // Every character written as \uXXXX, as a client's encoder may: the longest text a field of the route accepts.
    private static string Escaped(char c, int count) =>
        "\"" + string.Concat(Enumerable.Repeat("\\u" + ((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture), count)) + "\"";

    public static TheoryData<string, string, Caller, string> LargestRealBodies => new()
    {
        // An invitation batch: 100 numbers of 64 characters, the most the function takes.
        { "invitation", WireRoutes.Callable + "/" + UserCalls.Invite, Caller.IdToken,
            "{\"data\":[" + string.Join(",", Enumerable.Repeat(Escaped('5', 64), 100)) + "]}" },
        // The texts sent for moderation: 5 of 1,024 characters.
        { "moderated texts", ChatWire.ApiPrefix + ChatWire.ModeratedTexts, Caller.ChatSession,
            "[" + string.Join(",", Enumerable.Repeat(Escaped('\u00e9', 1024), 5)) + "]" },
    };

    [Theory]
    [MemberData(nameof(LargestRealBodies))]
    public async Task TheLargestBodyTheGameSendsOnARoutePasses(string what, string route, Caller caller, string json)
    {
        var (status, body) = await SendAsync("POST", route, caller, JsonType, Encoding.UTF8.GetBytes(json));

        Assert.True(status == HttpStatusCode.OK, what + " (" + json.Length + " bytes): " + status + " " + body);
    }

    private static byte[] Junk(int length)
    {
        var bytes = new byte[length];
        bytes.AsSpan().Fill((byte)'x');
        return bytes;
    }

    private async Task<(HttpStatusCode Status, string Body)> SendAsync(string method, string route, Caller caller, string contentType, byte[] body)
    {
        string? credential = caller switch
        {
            Caller.IdToken => fixture.Server.Tokens.SignInWithCustomToken(fixture.Server.Tokens.CreateCustomToken("route-caps"))!.IdToken,
            Caller.ChatSession => (await ChatKitHarness.SessionAsync(fixture, "route-caps")).Token,
            _ => null,
        };
        // The server answers 413 before reading a body declared too long and then closes the connection: a client still
        // writing the body can fail with a broken pipe before it reads the answer, so such a send is tried again.
        for (var attempt = 1; ; attempt++)
        {
            using var request = new HttpRequestMessage(new HttpMethod(method), new Uri(fixture.Server.BaseUrl, route.TrimStart('/')))
            {
                Content = new ByteArrayContent(body),
            };
            request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
            if (caller == Caller.IdToken) request.Headers.TryAddWithoutValidation("Authorization", WireRoutes.BearerPrefix + credential);
            if (caller == Caller.ChatSession) request.Headers.TryAddWithoutValidation(ChatWire.SessionTokenHeader, credential);
            try
            {
                using var http = new HttpClient { Timeout = TimeSpan.FromMinutes(2) };
                using var response = await http.SendAsync(request);
                return (response.StatusCode, await response.Content.ReadAsStringAsync());
            }
            catch (HttpRequestException e) when (attempt < 5 && e.InnerException is IOException)
            {
            }
        }
    }
}
