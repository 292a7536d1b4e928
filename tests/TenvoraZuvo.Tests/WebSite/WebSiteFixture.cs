/*
 * Runs a real LocalBackendServer over a temporary directory and gives tests the HTTP calls a
 * browser or partner server would make to its web-site routes. xUnit runs InitializeAsync before
 * the tests and DisposeAsync after them, and one instance serves the whole collection. The usual
 * path is RegisterAsync for cookies, LatestCodeAsync for the code sent, then VerifyAsync with
 * both. Cookies travel as plain dictionaries, so a test can hold several sessions at once or alter
 * one. Time moves only when a test advances Clock.
 */
using TenvoraZuvo.Tests.Shared;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using TenvoraZuvo.LocalBackend;
using TenvoraZuvo.LocalBackend.Kernel;
using TenvoraZuvo.Tests.Shell;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.WebSite;

/// <summary>A back end on a free port with a manual clock and cheap password hashes, for the web-site routes.</summary>
public sealed class WebSiteFixture : IAsyncLifetime
{
    /// <summary>
    /// The server is started with this value and Sign uses it by default, so signatures match
    /// unless a test passes another secret.
    /// </summary>
    public const string Secret = "5f1c2a9e-7b3d-4e8a-9c61-2d4b8f0e3a17";

    /// <summary>The fixed values of the test-id sign-in, which this back end takes (its switch is on).</summary>
    public const string TestIdEmail = "test-id@example.test";
    public const string TestIdPhone = "+923000000001";
    /// <summary>
    /// Incremented before use, so the first phone is 03001000001. Starting here also keeps
    /// generated numbers clear of the test-id phone, whose last seven digits are 0000001.
    /// </summary>
    private static int _next = 1000000;

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "tz-website-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A fixed start makes waits exact: after a 12-second advance, a 30-second interval has exactly
    /// 18 left.
    /// </summary>
    public ManualTimeProvider Clock { get; } = new(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));

    public LocalBackendServer Server { get; private set; } = null!;

    public HttpClient Http { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        string data = Path.Combine(Root, "server");
        Directory.CreateDirectory(data);
        // The settings must be on disk before the server starts on this directory.
        File.WriteAllText(Path.Combine(data, BackendSettings.FileName),
            "{\"passwordHashIterations\": 1000, \"testIdEmail\": \"" + TestIdEmail + "\", \"testIdPhone\": \"" + TestIdPhone + "\"}");
        // Port 0 lets the system choose a free port, so the address is known only from BaseUrl
        // after the start.
        Server = await LocalBackendServer.StartAsync(new LocalBackendOptions
        {
            DataDirectory = data, Port = 0, EnableDevRoutes = true, EnableTestIdSignIn = true, Clock = Clock, S2SAuthSecret = Secret,
        });
        // With its own cookie store on, the handler would keep each Set-Cookie and mix one
        // account's cookies into another's requests.
        Http = new HttpClient(new HttpClientHandler { UseCookies = false }) { BaseAddress = Server.BaseUrl };
    }

    public async Task DisposeAsync()
    {
        // The server stops before the directory is deleted, because its data lies inside. A file
        // still in use then leaves the directory behind instead of failing the run.
        Http.Dispose();
        await Server.StopAsync();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A phone number no other test uses, in "03…" form.</summary>
    public static string NewPhone() => "0300" + Interlocked.Increment(ref _next).ToString("D7", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Drops the leading 0, so 03001000001 becomes +923001000001. The input must be in local form:
    /// a number already starting with + would come out wrong.
    /// </summary>
    public static string Plus92(string phone) => "+92" + phone[1..];

    public static string NewEmail() => "p" + Guid.NewGuid().ToString("N")[..10] + "@mail.com";

    /// <summary>
    /// The leading slash is cut so that the path resolves relative to BaseAddress. The setup
    /// callback runs last before sending, which is where callers add headers. The answer's body is
    /// already buffered when this returns, so disposing of the request does not affect it.
    /// </summary>
    public async Task<HttpResponseMessage> PostAsync(string path, string json, HttpMethod? method = null, Action<HttpRequestMessage>? setup = null)
    {
        using var request = new HttpRequestMessage(method ?? HttpMethod.Post, path.TrimStart('/'))
        {
            Content = new StringContent(json, Encoding.UTF8, "application/json"),
        };
        setup?.Invoke(request);
        return await Http.SendAsync(request);
    }

    /// <summary>
    /// Values are escaped by the serializer and all go out as strings. A repeated key throws.
    /// </summary>
    public static string Json(params (string Key, string Value)[] fields) =>
        JsonSerializer.Serialize(fields.ToDictionary(f => f.Key, f => f.Value));

    /// <summary>
    /// The clone does not depend on the parsed document, so callers can keep the element.
    /// </summary>
    public static async Task<JsonElement> ReadJsonAsync(HttpResponseMessage response) =>
        JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();

    /// <summary>
    /// Keeps the part before the first semicolon and splits it at the first equals sign only:
    /// "a=b=c; Path=/" gives a with the value b=c. Without the header the result is empty, and a
    /// name set twice throws.
    /// </summary>
    public static Dictionary<string, string> Cookies(HttpResponseMessage response) =>
        response.Headers.TryGetValues("Set-Cookie", out var values)
            ? values.Select(v => v.Split(';')[0].Split('=', 2)).ToDictionary(p => p[0], p => p[1])
            : new Dictionary<string, string>();

    /// <summary>Registers an account; answers its cookies.</summary>
    public async Task<Dictionary<string, string>> RegisterAsync(string identifier, string phone, string password = "secret1")
    {
        // Takes the phone in local form and converts it here, so passing a +92 number would garble
        // it.
        var response = await PostAsync(WebSitePaths.Register, Json(("email", identifier), ("first_name", "Ali"), ("last_name", "Khan"),
            ("password", password), ("phone", Plus92(phone)), ("platform", "zuvo")));
        // A refused registration fails the test at this point, before missing cookies cause a less
        // clear error later.
        Assert.Equal(200, (int)response.StatusCode);
        return Cookies(response);
    }

    /// <summary>
    /// Reads the newest code sent to a target, whichever account asked for it, so call it straight
    /// after the send of interest. The target is the +92 phone or the email address. The route
    /// needs the development key, and the escaping keeps the plus sign intact in the path.
    /// </summary>
    public async Task<string> LatestCodeAsync(string target)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "dev/codes/" + Uri.EscapeDataString(target));
        request.Headers.Add(WireRoutes.DevKeyHeader, Server.DevKey);
        using var response = await Http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        var reply = await response.Content.ReadFromJsonAsync<WebSiteCodeReply>();
        return reply!.Code;
    }

    /// <summary>
    /// Takes the local phone form, unlike SendCodeAsync. A given csrfHeader replaces the header
    /// alone and leaves the cookie true, which makes the two disagree.
    /// </summary>
    public async Task<HttpResponseMessage> VerifyAsync(Dictionary<string, string> cookies, string phone, string code, string? csrfHeader = null) =>
        await PostAsync(WebSitePaths.VerifyPhoneCode, Json(("phone_number", Plus92(phone)), ("otp", code)), setup: request =>
        {
            request.Headers.Add("Cookie", $"csrftoken={cookies["csrftoken"]}; sessionid={cookies["sessionid"]}; basket_id={cookies["basket_id"]}");
            request.Headers.Add(WebSitePaths.CsrfHeader, csrfHeader ?? cookies["csrftoken"]);
        });

    /// <summary>Asks for a phone code as the web site's verification screen does: with the session's cookies and CSRF header.</summary>
    public async Task<HttpResponseMessage> SendCodeAsync(Dictionary<string, string>? cookies, string plus92Phone, bool resend = false)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get,
            WebSitePaths.SendVerificationCode.TrimStart('/') + Uri.EscapeDataString(plus92Phone) + (resend ? WebSitePaths.ResendQuery : ""));
        // Null cookies mean a visitor without a session: neither the Cookie nor the CSRF header is
        // sent.
        if (cookies is not null)
        {
            request.Headers.Add("Cookie", $"csrftoken={cookies["csrftoken"]}; sessionid={cookies["sessionid"]}; basket_id={cookies["basket_id"]}");
            request.Headers.Add(WebSitePaths.CsrfHeader, cookies["csrftoken"]);
        }
        return await Http.SendAsync(request);
    }

    /// <summary>The login cookies the app keeps in its credential store.</summary>
    public static Dictionary<string, string> StoredCookies() => new()
    {
        ["csrftoken"] = TenvoraZuvo.Platform.Engine.SecureStore.Current.Get(TenvoraZuvo.App.Accounts.Auth.KEY_CSRFTOKEN),
        ["sessionid"] = TenvoraZuvo.Platform.Engine.SecureStore.Current.Get(TenvoraZuvo.App.Accounts.Auth.KEY_SESSIONID),
        ["basket_id"] = TenvoraZuvo.Platform.Engine.SecureStore.Current.Get(TenvoraZuvo.App.Accounts.Auth.KEY_BASKETID),
    };

    /// <summary>An account registered and verified; answers the cookies of its registration.</summary>
    public async Task<Dictionary<string, string>> VerifiedAccountAsync(string identifier, string phone, string password = "secret1")
    {
        var cookies = await RegisterAsync(identifier, phone, password);
        // Relies on the registration having just sent a code, so the phone must still have room in
        // its rate window.
        var verified = await VerifyAsync(cookies, phone, await LatestCodeAsync(Plus92(phone)));
        Assert.True((await ReadJsonAsync(verified)).GetProperty("status").GetBoolean());
        return cookies;
    }

    /// <summary>
    /// The HMAC-SHA256 covers the UTF-8 bytes of the body, so the exact string signed must be the
    /// one sent; a changed space or field order breaks the match.
    /// </summary>
    public static string Sign(string body, string secret = Secret) =>
        WebSitePaths.HmacPrefix + Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(body)));

    public async Task<HttpResponseMessage> ServerToServerAsync(string body, string? authorization)
    {
        return await PostAsync(WebSitePaths.ServerToServerBase + WebSitePaths.ServerToServerLogin, body, setup: request =>
        {
            // Added without validation so that a malformed value also reaches the server; null
            // sends no header at all.
            if (authorization is not null) request.Headers.TryAddWithoutValidation("Authorization", authorization);
        });
    }

    /// <summary>
    /// Joined by hand to fix the field order and spacing that the signature depends on. Nothing is
    /// escaped, so values must not contain quotes or backslashes.
    /// </summary>
    public static string S2SBody(string email, string sessionId, string phone) =>
        "{\"email\":\"" + email + "\",\"sessionId\":\"" + sessionId + "\",\"phoneNumber\":\"" + phone + "\"}";
}

/// <summary>
/// The shared web site. Its sign-in classes drive the app and one counts the process's key derivations, so the
/// collection runs alone, as the process-wide state asks.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WebSiteCollection : ICollectionFixture<WebSiteFixture>
{
    /// <summary>
    /// Test classes join the shared fixture by giving this same name in their Collection attribute,
    /// which needs a constant.
    /// </summary>
    public const string Name = "Web site";
}
