using BenchmarkDotNet.Attributes;
using TenvoraZuvo.LocalBackend;
using TenvoraZuvo.Platform.Backend;

namespace TenvoraZuvo.Benchmarks.Backend;

/// <summary>
/// The wallet's query: one player's open rewards among 1,000,000 reward documents of 100,000 players, through the
/// back end's query route over loopback. The target is under 5 ms median.
/// </summary>
[Config(typeof(BackendBenchmarkConfig))]
public class WalletQueryBenchmarks
{
    private const int Players = 100_000;
    private const int RewardsPerPlayer = 10;
    private string _root = null!;
    private LocalBackendServer _server = null!;
    private BackendApp _client = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = BenchBackend.NewRoot("wallet");
        _server = LocalBackendServer.StartAsync(BenchBackend.Options(_root))
            .GetAwaiter().GetResult();
        const int batch = 10_000;
        for (int start = 0; start < Players; start += batch)
        {
            int first = start;
            _server.Documents.RunTransaction(t =>
            {
                for (int p = first; p < first + batch; p++)
                    for (int r = 0; r < RewardsPerPlayer; r++)
                        t.Set("rewards/bench-" + p + "-" + r, new Dictionary<string, object?>
                        {
                            ["userId"] = "bench-player-" + p,
                            ["createdAt"] = TenvoraZuvo.Wire.Timestamp.FromDateTimeOffset(DateTimeOffset.UtcNow.AddHours(-r)),
                            ["quizId"] = "quiz-" + r,
                            ["rewardStatus"] = r % 3 == 0 ? "REDEEMED" : "NONE",
                            ["amount"] = new Dictionary<string, object?> { ["daily"] = 100L * r, ["power"] = 0L },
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
        _client.Auth.SignInWithCustomTokenAsync(_server.Tokens.CreateCustomToken("bench-player-50000")).GetAwaiter().GetResult();
        Winnings().GetAwaiter().GetResult();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.Dispose();
        _server.StopAsync().GetAwaiter().GetResult();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark]
    public async Task<int> Winnings() =>
        (await _client.Documents.Collection("rewards")
            .WhereEqualTo("userId", "bench-player-50000")
            .WhereIn("rewardStatus", new List<object?> { "NONE", "PENDING_APPROVAL" })
            .GetSnapshotAsync()).Count;
}
