using Microsoft.Extensions.Time.Testing;
using TenvoraZuvo.LocalBackend.Auth;
using TenvoraZuvo.LocalBackend.Kernel;
using TenvoraZuvo.LocalBackend.Storage;

namespace TenvoraZuvo.Tests.Backend;

/// <summary>
/// The cache of validated id tokens at its cap, on a service of its own with a small cap: a full cache lets go of
/// tokens one at a time, those not checked since it last came round and the expired, and keeps the tokens in use.
/// </summary>
public sealed class IdTokenCacheTests : IDisposable
{
    private const int Cap = 8;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tz-token-cache-" + Guid.NewGuid().ToString("N"));
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
    private readonly BackendDatabase _database;
    private readonly TokenService _tokens;
    private int _users;

    public IdTokenCacheTests()
    {
        Directory.CreateDirectory(_root);
        _database = BackendDatabase.Open(Path.Combine(_root, "backend.db"));
        _tokens = new TokenService(SigningKeys.LoadOrCreate(Path.Combine(_root, "keys.json")), _database,
            BackendSettings.LoadOrCreate(_root), _clock, Cap);
    }

    public void Dispose()
    {
        _database.Dispose();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private (string UserId, string Token) SignIn()
    {
        string userId = "cache-user-" + Interlocked.Increment(ref _users);
        return (userId, _tokens.SignInWithCustomToken(_tokens.CreateCustomToken(userId))!.IdToken);
    }

    private void Check((string UserId, string Token) caller) => Assert.Equal(caller.UserId, _tokens.ValidateIdToken(caller.Token));

    // How many callers in use: one, half the cap, all but one of it.
    [Theory]
    [InlineData(1)]
    [InlineData(Cap / 2)]
    [InlineData(Cap - 1)]
    public void TokensInUseStayCachedWhileManyMoreCallersComeAndGo(int inUse)
    {
        var steady = Enumerable.Range(0, inUse).Select(_ => SignIn()).ToArray();
        foreach (var caller in steady) Check(caller);

        // Callers seen once each, many times the cap: every one of the steady callers is checked between them.
        var once = new List<string>();
        for (int i = 0; i < 10 * Cap; i++)
        {
            var passing = SignIn();
            Check(passing);
            once.Add(passing.Token);
            Assert.All(steady, caller => Assert.True(_tokens.HoldsIdToken(caller.Token), "A token in use was let go."));
            Assert.InRange(_tokens.CachedIdTokenCount, 1, Cap);
            foreach (var caller in steady) Check(caller);
        }
        // The cache went on taking new callers: the latest is held, the earliest passing ones were let go.
        Assert.True(_tokens.HoldsIdToken(once[^1]));
        Assert.False(_tokens.HoldsIdToken(once[0]));
    }

    [Fact]
    public void AFullCacheLetsGoOfExpiredTokensAndStillAnswersThemAsExpired()
    {
        var early = Enumerable.Range(0, Cap).Select(_ => SignIn()).ToArray();
        foreach (var caller in early) Check(caller);
        _clock.Advance(TimeSpan.FromSeconds(BackendSettings.LoadOrCreate(_root).IdTokenLifetimeSeconds + 1));

        var late = Enumerable.Range(0, Cap).Select(_ => SignIn()).ToArray();
        foreach (var caller in late) Check(caller);

        Assert.All(late, caller => Assert.True(_tokens.HoldsIdToken(caller.Token)));
        Assert.All(early, caller => Assert.Null(_tokens.ValidateIdToken(caller.Token)));
        Assert.Equal(Cap, _tokens.CachedIdTokenCount);
    }
}
