using TenvoraZuvo.Wire.Functions;
using BenchmarkDotNet.Attributes;
using TenvoraZuvo.LocalBackend;
using TenvoraZuvo.LocalBackend.Functions.Users;
using TenvoraZuvo.Platform.Backend;

namespace TenvoraZuvo.Benchmarks.Backend;

/// <summary>
/// <c>userSearch</c> by nick prefix with 100,000 profiles in the database, one call over loopback through the whole
/// client and server stack. The target is under 10 ms per call.
/// </summary>
[Config(typeof(BackendBenchmarkConfig))]
public class UserSearchBenchmarks
{
    private const int Users = 100_000;
    private string _root = null!;
    private LocalBackendServer _server = null!;
    private BackendApp _client = null!;
    private CallableReference _search = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = BenchBackend.NewRoot("search");
        _server = LocalBackendServer.StartAsync(BenchBackend.Options(_root))
            .GetAwaiter().GetResult();
        const int batch = 5_000;
        for (int start = 0; start < Users; start += batch)
        {
            int first = start;
            _server.Documents.RunTransaction(t =>
            {
                for (int i = first; i < first + batch; i++)
                    t.Set("userProfiles/bench-user-" + i, new Dictionary<string, object?>
                    {
                        ["nick"] = "player" + i,
                        ["displayNick"] = "Player" + i,
                        ["avatar"] = "http://myUrl/0" + (i % 10),
                        ["powerUps"] = new Dictionary<string, object?> { ["POWER_UP_LIFELINE"] = 1L },
                    });
                return true;
            });
        }
        _client = BackendApp.Create(new BackendClientOptions
        {
            BaseUrl = _server.BaseUrl,
            DataDirectory = Path.Combine(_root, "client"),
            PostToMainThread = action => action(),
            Log = (_, _) => { },
        });
        _client.Auth.SignInWithCustomTokenAsync(_server.Tokens.CreateCustomToken("bench-searcher")).GetAwaiter().GetResult();
        _search = _client.Functions.GetCallable(UserCalls.Search);
        _search.CallAsync("player4").GetAwaiter().GetResult();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.Dispose();
        _server.StopAsync().GetAwaiter().GetResult();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>A prefix that 11,111 users share: the answer is the first 20 by nick.</summary>
    [Benchmark]
    public async Task<object?> SearchByCommonPrefix() => (await _search.CallAsync("player4")).Data;

    /// <summary>A prefix of one user.</summary>
    [Benchmark]
    public async Task<object?> SearchByRarePrefix() => (await _search.CallAsync("PLAYER99999")).Data;
}
