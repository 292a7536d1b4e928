using BenchmarkDotNet.Attributes;
using TenvoraZuvo.LocalBackend;
using TenvoraZuvo.LocalBackend.Dev;
using TenvoraZuvo.LocalBackend.Show;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Wire.Functions;

namespace TenvoraZuvo.Benchmarks.Backend;

/// <summary>
/// The standings over 100,000 ranked players (filled straight into the database as the development fill does), one
/// call over loopback through the whole client and server stack. The caller ranks about 50,000th. Beside them in the
/// same run, <c>serverTime</c> through the same stack as the yardstick. Targets: the boards (answered from the kept
/// boards between score changes) at most 1.5 times <c>serverTime</c>, the own standings and <c>userGet</c> under
/// 10 ms median.
/// </summary>
[Config(typeof(BackendBenchmarkConfig))]
public class StandingsBenchmarks
{
    private const int Players = 100_000;
    private const string Caller = "bench-standings-caller";
    private string _root = null!;
    private LocalBackendServer _server = null!;
    private BackendApp _client = null!;
    private CallableReference _boards = null!;
    private CallableReference _mine = null!;
    private CallableReference _user = null!;
    private CallableReference _serverTime = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = BenchBackend.NewRoot("standings");
        _server = LocalBackendServer.StartAsync(BenchBackend.Options(_root))
            .GetAwaiter().GetResult();
        var now = DateTimeOffset.UtcNow;
        RewardDevRoutes.Fill(_server.Documents, Players, now, new Random(7));
        _server.Documents.RunTransaction(t =>
        {
            // All-time scores are spread evenly from 1,000 to 1,000,000, so the middle score sits about halfway down.
            UserStats.Put(t, Caller, new UserStats.Row(500_000, UserStats.WeekOf(now), 250_000, 10));
            t.Set("userProfiles/" + Caller, new Dictionary<string, object?> { ["displayNick"] = "Caller", ["avatar"] = "http://myUrl/01" });
            return true;
        });
        _client = BackendApp.Create(new BackendClientOptions
        {
            BaseUrl = _server.BaseUrl,
            DataDirectory = Path.Combine(_root, "client"),
            PostToMainThread = action => action(),
            Log = (_, _) => { },
        });
        _client.Auth.SignInWithCustomTokenAsync(_server.Tokens.CreateCustomToken(Caller)).GetAwaiter().GetResult();
        _boards = _client.Functions.GetCallable(StandingsCalls.PlayerStandings);
        _mine = _client.Functions.GetCallable(StandingsCalls.MyStandings);
        _user = _client.Functions.GetCallable(UserCalls.Get);
        _serverTime = _client.Functions.GetCallable(QuizCalls.ServerTime);
        _boards.CallAsync(null).GetAwaiter().GetResult();
        _serverTime.CallAsync(null).GetAwaiter().GetResult();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.Dispose();
        _server.StopAsync().GetAwaiter().GetResult();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public async Task<object?> ServerTime() => (await _serverTime.CallAsync(null)).Data;

    [Benchmark]
    public async Task<object?> PlayerStandings() => (await _boards.CallAsync(null)).Data;

    [Benchmark]
    public async Task<object?> MyStandings() => (await _mine.CallAsync(null)).Data;

    [Benchmark]
    public async Task<object?> UserGet() => (await _user.CallAsync(Caller)).Data;
}
