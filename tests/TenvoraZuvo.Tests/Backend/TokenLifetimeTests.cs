/*
 * Checks when ID, refresh and custom tokens stop being accepted, by moving a fake clock instead of
 * waiting. InitializeAsync writes a settings file with known lifetimes and starts a server on that
 * clock; the test of the client hands it the same clock. The tests sign in, advance to one side of
 * a limit and look at the outcome through the token service, an HTTP route or the rows in the
 * database. Advancing also fires the timers due on the clock, such as the daily prune, so the
 * expected values rest on the order of sign-ins and advances.
 */
using Microsoft.Extensions.Time.Testing;
using TenvoraZuvo.LocalBackend;
using TenvoraZuvo.LocalBackend.Auth;
using TenvoraZuvo.LocalBackend.Kernel;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Backend;

/// <summary>Token lifetimes on a fake clock shared by a back end of its own and its client.</summary>
public sealed class TokenLifetimeTests : IAsyncLifetime
{
    private const int IdLifetime = 3600;
    private const int RefreshDays = 2;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tz-tokens-" + Guid.NewGuid().ToString("N"));
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test method. xUnit makes a new
    /// instance for each case, so the rows of a theory share neither server nor clock.
    /// </summary>
    private LocalBackendServer _server = null!;

    public async Task InitializeAsync()
    {
        string data = Path.Combine(_root, "server");
        Directory.CreateDirectory(data);
        // Must be written before the start, since the server takes its token lifetimes from this
        // file.
        File.WriteAllText(Path.Combine(data, BackendSettings.FileName),
            "{\"idTokenLifetimeSeconds\": " + IdLifetime + ", \"refreshTokenLifetimeDays\": " + RefreshDays + "}");
        _server = await LocalBackendServer.StartAsync(new LocalBackendOptions { DataDirectory = data, Port = 0, Clock = _clock });
    }

    public async Task DisposeAsync()
    {
        // The server goes first, so that it no longer works in the folder when that is deleted.
        await _server.DisposeAsync();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// At 3,599 seconds the token still holds; at 3,600, the instant of expiry itself, it is
    /// refused, as it is after that.
    /// </summary>
    [Theory]
    [InlineData(IdLifetime - 1, true)]
    [InlineData(IdLifetime, false)]
    [InlineData(IdLifetime + 1, false)]
    public void AnIdTokenIsValidUntilItsExpiry(int secondsLater, bool valid)
    {
        var issued = _server.Tokens.SignInWithCustomToken(_server.Tokens.CreateCustomToken("lifetime-id"))!;

        _clock.Advance(TimeSpan.FromSeconds(secondsLater));

        Assert.Equal(valid ? "lifetime-id" : null, _server.Tokens.ValidateIdToken(issued.IdToken));
    }

    [Theory]
    [InlineData(IdLifetime - 1, true)]
    [InlineData(IdLifetime, false)]
    [InlineData(IdLifetime + 1, false)]
    public async Task AnIdTokenCheckedBeforeStillEndsAtItsExpiryOnEveryRoute(int secondsLater, bool valid)
    {
        var issued = _server.Tokens.SignInWithCustomToken(_server.Tokens.CreateCustomToken("lifetime-cached"))!;
        using var http = new HttpClient { BaseAddress = _server.BaseUrl };
        // These two checks let the server see the token as good before the clock moves. If it
        // remembers that answer, the remembered one must still end at 3,600 seconds, both in the
        // service and over HTTP.
        Assert.Equal("lifetime-cached", _server.Tokens.ValidateIdToken(issued.IdToken));
        Assert.Equal(200, await ServerTimeStatusAsync(http, issued.IdToken));

        _clock.Advance(TimeSpan.FromSeconds(secondsLater));

        Assert.Equal(valid ? "lifetime-cached" : null, _server.Tokens.ValidateIdToken(issued.IdToken));
        Assert.Equal(valid ? 200 : 401, await ServerTimeStatusAsync(http, issued.IdToken));
    }

    [Fact]
    public async Task ATokenAlteredFromOneCheckedBeforeIsRefused()
    {
        var issued = _server.Tokens.SignInWithCustomToken(_server.Tokens.CreateCustomToken("lifetime-altered"))!;
        using var http = new HttpClient { BaseAddress = _server.BaseUrl };
        Assert.Equal(200, await ServerTimeStatusAsync(http, issued.IdToken));
        string token = issued.IdToken;
        char last = token[^1];
        // Swaps the last character for one that is sure to differ, B for an A and A for anything
        // else, so the length stays the same.
        string altered = token[..^1] + (last == 'A' ? 'B' : 'A');
        // Holds the whole accepted token as its prefix, so recognising a checked token by its
        // beginning alone would let this one through.
        string longer = token + "A";

        Assert.Null(_server.Tokens.ValidateIdToken(altered));
        Assert.Null(_server.Tokens.ValidateIdToken(longer));
        Assert.Equal(401, await ServerTimeStatusAsync(http, altered));
        // Refusing the near copies must not cost the real token its validity.
        Assert.Equal("lifetime-altered", _server.Tokens.ValidateIdToken(token));
    }

    private static async Task<int> ServerTimeStatusAsync(HttpClient http, string idToken)
    {
        // Without its leading slash the route is resolved beneath the client's BaseAddress rather
        // than from the root of the host.
        using var request = new HttpRequestMessage(HttpMethod.Post, WireRoutes.Callable.TrimStart('/') + "/" + Wire.Functions.QuizCalls.ServerTime)
        {
            Content = new ByteArrayContent(CallableEnvelope.WriteRequest(null)),
        };
        // Sends the header just as composed, without HttpClient parsing it, so an altered token
        // reaches the server unchanged.
        request.Headers.TryAddWithoutValidation("Authorization", WireRoutes.BearerPrefix + idToken);
        using var response = await http.SendAsync(request);
        return (int)response.StatusCode;
    }

    /// <summary>
    /// Two days are 172,800 seconds: one second earlier the refresh still works, at that instant it
    /// returns null. The ID token ran out long before, so the refresh token alone decides.
    /// </summary>
    [Theory]
    [InlineData(RefreshDays * 86400 - 1, true)]
    [InlineData(RefreshDays * 86400, false)]
    public void ARefreshTokenGetsNoIdTokenAfterItsLifetime(int secondsLater, bool valid)
    {
        var issued = _server.Tokens.SignInWithCustomToken(_server.Tokens.CreateCustomToken("lifetime-refresh"))!;

        _clock.Advance(TimeSpan.FromSeconds(secondsLater));

        Assert.Equal(valid, _server.Tokens.Refresh(issued.RefreshToken) is not null);
    }

    /// <summary>
    /// Counts the rows themselves, because Refresh refuses an expired token whether or not its row
    /// is still stored.
    /// </summary>
    private long StoredRefreshTokens(string userId) => _server.Runtime.Database.Read(connection =>
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM refresh_tokens WHERE uid = $uid;";
        command.Parameters.AddWithValue("$uid", userId);
        return (long)command.ExecuteScalar()!;
    });

    [Fact]
    public void TheDailyPruneOnTheInjectedClockRemovesExpiredRefreshTokensOnly()
    {
        // Each sign-in stores one refresh token good for two days: this one, from day 0, ends on
        // day 2, and the one from day 1 ends on day 3. The counts after those days are therefore 1
        // and 0.
        _server.Tokens.SignInWithCustomToken(_server.Tokens.CreateCustomToken("lifetime-prune"));
        _clock.Advance(TimeSpan.FromDays(1));
        _server.Tokens.SignInWithCustomToken(_server.Tokens.CreateCustomToken("lifetime-prune"));

        // The first token's lifetime ends with the second daily prune, the other's a day later.
        _clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(1, StoredRefreshTokens("lifetime-prune"));
        _clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(0, StoredRefreshTokens("lifetime-prune"));
    }

    /// <summary>
    /// Counts the whole table with no filter by user, which works because the server belongs to a
    /// single test case.
    /// </summary>
    private long StoredUsedCustomTokens() => _server.Runtime.Database.Read(connection =>
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM used_custom_tokens;";
        return (long)command.ExecuteScalar()!;
    });

    // Finding the expired used custom tokens reads the whole table, so a rush of sign-ins must not each do it: the
    // work of one sign-in would grow with every sign-in of the tokens' lifetime before it.
    [Fact]
    public void ARushOfSignInsSweepsTheUsedCustomTokensOnceAnInterval()
    {
        const int players = 400;
        // ToArray creates all the tokens here, so the parallel part below consists of sign-ins
        // only.
        var tokens = Enumerable.Range(0, players).Select(i => _server.Tokens.CreateCustomToken("lifetime-rush-" + i)).ToArray();
        long before = _server.Tokens.UsedTokenSweeps;

        // The clock stands still, so all 400 sign-ins fall on one instant, up to eight at a time,
        // and just one of them may sweep. None of the tokens has expired, so all 400 rows remain.
        Parallel.For(0, players, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i => Assert.NotNull(_server.Tokens.SignInWithCustomToken(tokens[i])));

        Assert.Equal(before + 1, _server.Tokens.UsedTokenSweeps);
        Assert.Equal(players, StoredUsedCustomTokens());
        // One second short of the interval there is no new sweep; the further second below reaches
        // it exactly, and the next sign-in sweeps again.
        _clock.Advance(TimeSpan.FromSeconds(TokenService.UsedTokenSweepSeconds - 1));
        Assert.NotNull(_server.Tokens.SignInWithCustomToken(_server.Tokens.CreateCustomToken("lifetime-rush-late")));
        Assert.Equal(before + 1, _server.Tokens.UsedTokenSweeps);
        _clock.Advance(TimeSpan.FromSeconds(1));
        Assert.NotNull(_server.Tokens.SignInWithCustomToken(_server.Tokens.CreateCustomToken("lifetime-rush-next")));
        Assert.Equal(before + 2, _server.Tokens.UsedTokenSweeps);
    }

    // A sweep takes only the tokens past their expiry: one used within its lifetime stays refused, and the used ones
    // leave the table at the first sweep after they expire.
    [Fact]
    public void AUsedCustomTokenStaysRefusedAcrossSweepsAndLeavesAfterItsExpiry()
    {
        // Taken from the running server's settings, as the file written for these tests does not
        // set this lifetime.
        var lifetime = TimeSpan.FromSeconds(_server.Runtime.Settings.CustomTokenLifetimeSeconds);
        string used = _server.Tokens.CreateCustomToken("lifetime-sweep");
        Assert.NotNull(_server.Tokens.SignInWithCustomToken(used));

        _clock.Advance(TimeSpan.FromSeconds(TokenService.UsedTokenSweepSeconds));
        long sweeps = _server.Tokens.UsedTokenSweeps;
        Assert.NotNull(_server.Tokens.SignInWithCustomToken(_server.Tokens.CreateCustomToken("lifetime-sweep-other")));
        Assert.Equal(sweeps + 1, _server.Tokens.UsedTokenSweeps);
        // A sweep that dropped every used token would have forgotten this one, and it would sign
        // in a second time here.
        Assert.Null(_server.Tokens.SignInWithCustomToken(used));
        // The rows of the first token and the other one; the refused attempt added none.
        Assert.Equal(2, StoredUsedCustomTokens());

        // The first token is past its expiry, the second a second short of its own.
        _clock.Advance(lifetime - TimeSpan.FromSeconds(1));
        // This sign-in sweeps only if the lifetime less one second is no shorter than the sweep
        // interval; the expected count depends on that.
        Assert.NotNull(_server.Tokens.SignInWithCustomToken(_server.Tokens.CreateCustomToken("lifetime-sweep-last")));
        // Two again, but not the same two: the sweep took the first token's row, the other's
        // stayed and this sign-in added its own.
        Assert.Equal(2, StoredUsedCustomTokens());
    }

    /// <summary>
    /// With 121 seconds left the client keeps its token; with exactly 120 left, at 3,480 seconds,
    /// it already fetches a new one.
    /// </summary>
    [Theory]
    [InlineData(IdLifetime - 121, false)]
    [InlineData(IdLifetime - 120, true)]
    [InlineData(IdLifetime - 1, true)]
    public async Task TheClientRefreshesItsIdTokenInsideItsMarginBeforeExpiry(int secondsLater, bool refreshed)
    {
        // Nothing pumps this TestMainThread, so what the client posts stays queued; the awaited
        // calls below have to finish without it.
        using var client = BackendApp.Create(new BackendClientOptions
        {
            BaseUrl = _server.BaseUrl,
            DataDirectory = Path.Combine(_root, "client-" + Guid.NewGuid().ToString("N")),
            PostToMainThread = new TestMainThread().Post,
            Clock = _clock,
        }, makeDefault: false);
        await client.Auth.SignInWithCustomTokenAsync(_server.Tokens.CreateCustomToken("lifetime-client"));
        var first = await client.Auth.GetIdTokenAsync();

        _clock.Advance(TimeSpan.FromSeconds(secondsLater));
        var now = await client.Auth.GetIdTokenAsync();

        Assert.Equal(refreshed, now != first);
        // In all three rows the first token has not expired yet, so the returned one must be valid
        // whether it is old or new.
        Assert.Equal("lifetime-client", _server.Tokens.ValidateIdToken(now));
    }

    /// <summary>
    /// The maximum itself is accepted and one second more is not; 59 tests the lower end. 4,300,000
    /// seconds are 4,300,000,000 milliseconds, more than the 4,294,967,294 that a .NET timer takes.
    /// </summary>
    [Theory]
    [InlineData("idTokenLifetimeSeconds", BackendSettings.MaxTokenLifetimeSeconds, true)]
    [InlineData("idTokenLifetimeSeconds", BackendSettings.MaxTokenLifetimeSeconds + 1, false)]
    [InlineData("idTokenLifetimeSeconds", 4_300_000, false)]
    [InlineData("customTokenLifetimeSeconds", 4_300_000, false)]
    [InlineData("idTokenLifetimeSeconds", 59, false)]
    public void TheSettingsCheckCapsTokenLifetimesBelowWhatAChannelTimerHolds(string key, int seconds, bool accepted)
    {
        string folder = Path.Combine(_root, "settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // Sets a single key, so a refusal can only be due to its value.
        File.WriteAllText(Path.Combine(folder, BackendSettings.FileName), "{\"" + key + "\": " + seconds + "}");

        // Kept as a delegate so that the exception is raised inside Assert.Throws and not before
        // it.
        var load = () => BackendSettings.LoadOrCreate(folder);

        if (accepted) Assert.NotNull(load());
        else Assert.Throws<InvalidDataException>(load);
    }
}
