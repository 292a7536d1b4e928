/*
 * Times a login as three HTTP calls in a row against a back end in the same process, each needing
 * the result of the one before. The password login sets a session cookie, the signed
 * server-to-server call sends that session id and gets a custom token as its reply body, and the
 * last call exchanges the token. Setup registers the one account and confirms its phone first, so
 * the measured calls do only the login.
 */
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using TenvoraZuvo.LocalBackend;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Benchmarks.Backend;

/// <summary>
/// The e-mail login round trip over loopback at the default password-hash cost: the login route, the signed
/// server-to-server route and the custom-token exchange. PBKDF2 dominates it; the target is under 400 ms.
/// </summary>
[Config(typeof(Config))]
public class EmailLoginRoundTripBenchmarks
{
    /// <summary>
    /// Given to the server's options and used again to sign the request; the two have to be equal
    /// for the signature to match.
    /// </summary>
    private const string Secret = "5f1c2a9e-7b3d-4e8a-9c61-2d4b8f0e3a17";
    private const string Email = "bench@mail.com";
    private const string Phone = "+923001112233";
    private string _root = null!;
    private LocalBackendServer _server = null!;
    private HttpClient _http = null!;

    private sealed class Config : ManualConfig
    {
        public Config()
        {
            // One invocation per iteration makes each of the 30 results a single login, so the
            // median and P95 describe logins and not averages of several.
            AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithLaunchCount(1).WithWarmupCount(3).WithIterationCount(30)
                .WithInvocationCount(1).WithUnrollFactor(1).WithId("PerLogin"));
            AddColumn(StatisticColumn.Median, StatisticColumn.P95);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _root = BenchBackend.NewRoot("login");
        // Port 0 lets the system pick a free port, so the address is read back from the server
        // below.
        _server = LocalBackendServer.StartAsync(new LocalBackendOptions
        {
            DataDirectory = _root, Port = 0, EnableDevRoutes = true, S2SAuthSecret = Secret,
        }).GetAwaiter().GetResult();
        // With the handler's cookie container off, the Cookie header set by hand below is sent as
        // written and no session carries over between logins.
        _http = new HttpClient(new HttpClientHandler { UseCookies = false }) { BaseAddress = _server.BaseUrl };
        _http.DefaultRequestHeaders.Add(WireRoutes.DevKeyHeader, _server.DevKey);
        var register = Post(WebSitePaths.Register, Json(("email", Email), ("first_name", "B"), ("last_name", "M"), ("password", "secret1"),
            ("phone", Phone), ("platform", "zuvo")));
        var cookies = Cookies(register);
        // Escaping turns the number's leading plus into %2B.
        string code = _http.GetFromJsonAsync<WebSiteCodeReply>("dev/codes/" + Uri.EscapeDataString(Phone)).GetAwaiter().GetResult()!.Code;
        using var verify = new HttpRequestMessage(HttpMethod.Post, WebSitePaths.VerifyPhoneCode.TrimStart('/'))
        {
            Content = new StringContent(Json(("phone_number", Phone), ("otp", code)), Encoding.UTF8, "application/json"),
        };
        // Registration's cookies go back by hand, and the CSRF token goes twice: in the cookie and
        // in its own header.
        verify.Headers.Add("Cookie", "csrftoken=" + cookies["csrftoken"] + "; sessionid=" + cookies["sessionid"]);
        verify.Headers.Add(WebSitePaths.CsrfHeader, cookies["csrftoken"]);
        _http.Send(verify).EnsureSuccessStatusCode();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _http.Dispose();
        _server.StopAsync().GetAwaiter().GetResult();
        try
        {
            // A folder that cannot be deleted because of an I/O error is left behind and does not
            // fail the run.
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Benchmark]
    public string LoginServerToServerAndTokenExchange()
    {
        var login = Post(WebSitePaths.Login, Json(("username", Email), ("password", "secret1"), ("platform", "zuvo")));
        // Kept as one string because the signature covers its exact bytes: the same text is sent
        // and hashed.
        string body = "{\"email\":\"" + Email + "\",\"sessionId\":\"" + Cookies(login)["sessionid"] + "\",\"phoneNumber\":\"" + Phone + "\"}";
        using var s2s = new HttpRequestMessage(HttpMethod.Post, (WebSitePaths.ServerToServerBase + WebSitePaths.ServerToServerLogin).TrimStart('/'))
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        s2s.Headers.TryAddWithoutValidation("Authorization",
            WebSitePaths.HmacPrefix + Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(Secret), Encoding.UTF8.GetBytes(body))));
        using var tokenReply = _http.Send(s2s).EnsureSuccessStatusCode();
        string token = tokenReply.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        using var exchange = _http.PostAsJsonAsync(WireRoutes.SignInWithCustomToken.TrimStart('/'), new CustomTokenSignInRequest(token), AuthWire.JsonOptions)
            .GetAwaiter().GetResult().EnsureSuccessStatusCode();
        // Reading the reply is part of the measured time.
        return exchange.Content.ReadAsStringAsync().GetAwaiter().GetResult();
    }

    private HttpResponseMessage Post(string path, string json) =>
        _http.PostAsync(path.TrimStart('/'), new StringContent(json, Encoding.UTF8, "application/json")).GetAwaiter().GetResult().EnsureSuccessStatusCode();

    private static string Json(params (string Key, string Value)[] fields) => JsonSerializer.Serialize(fields.ToDictionary(f => f.Key, f => f.Value));

    /// <summary>
    /// Takes the text before the first semicolon and splits it at the first equals sign only, so
    /// "sessionid=ab=; Path=/" gives "sessionid" and "ab=". A reply without cookies, or with one
    /// name twice, throws.
    /// </summary>
    private static Dictionary<string, string> Cookies(HttpResponseMessage response) =>
        response.Headers.GetValues("Set-Cookie").Select(v => v.Split(';')[0].Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
}
