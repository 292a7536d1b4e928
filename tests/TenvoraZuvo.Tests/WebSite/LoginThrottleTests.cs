using TenvoraZuvo.LocalBackend.WebSite;
using TenvoraZuvo.Tests.Shared;
using TenvoraZuvo.Wire;
using static TenvoraZuvo.Tests.WebSite.WebSiteFixture;

namespace TenvoraZuvo.Tests.WebSite;

/// <summary>Password guessing against the login route slows to a crawl per account; the clock is the fixture's manual one.</summary>
[Collection(WebSiteCollection.Name)]
public sealed class LoginThrottleTests(WebSiteFixture site)
{
    private async Task<(int Status, string Message)> LoginAsync(string username, string password)
    {
        var response = await site.PostAsync(WebSitePaths.Login, Json(("username", username), ("password", password), ("platform", "zuvo")));
        var json = await ReadJsonAsync(response);
        return ((int)response.StatusCode, json.TryGetProperty("message", out var message) ? message.GetString()! : "");
    }

    private static (int, string) Wrong => (400, WebSiteAccountRoutes.WrongCredentials);

    private static (int, string) TooSoon(int seconds) => (429, "Too many attempts. Try again in " + seconds + " seconds.");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task SixWrongPasswordsMakeEvenTheRightOneWaitUntilItsDelayHasPassed(bool alternateEmailAndPhone)
    {
        string email = NewEmail(), phone = NewPhone();
        await site.VerifiedAccountAsync(email, phone);
        string Name(int i) => alternateEmailAndPhone && i % 2 == 1 ? phone : email;

        for (int i = 0; i < 5; i++) Assert.Equal(Wrong, await LoginAsync(Name(i), "wrong-" + i));
        Assert.Equal(TooSoon(1), await LoginAsync(Name(5), "wrong-5"));
        Assert.Equal(TooSoon(1), await LoginAsync(Name(6), "secret1"));

        site.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(Wrong, await LoginAsync(Name(7), "wrong-7"));
        Assert.Equal(TooSoon(2), await LoginAsync(Name(8), "secret1"));
        site.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(TooSoon(1), await LoginAsync(Name(9), "secret1"));
        site.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(200, (await LoginAsync(Name(10), "secret1")).Status);

        // The success cleared the count: the next wrong password is only wrong.
        Assert.Equal(Wrong, await LoginAsync(email, "wrong-again"));
        Assert.Equal(200, (await LoginAsync(email, "secret1")).Status);
    }

    [Fact]
    public async Task TheWaitDoublesUpToThirtySecondsThenAResetClearsIt()
    {
        string email = NewEmail(), phone = NewPhone();
        await site.VerifiedAccountAsync(email, phone);
        for (int i = 0; i < 5; i++) Assert.Equal(Wrong, await LoginAsync(email, "wrong"));
        foreach (int wait in new[] { 1, 2, 4, 8, 16, 30, 30 })
        {
            Assert.Equal(TooSoon(wait), await LoginAsync(email, "secret1"));
            site.Clock.Advance(TimeSpan.FromSeconds(wait));
            Assert.Equal(Wrong, await LoginAsync(email, "wrong"));
        }
        Assert.Equal(TooSoon(30), await LoginAsync(email, "secret1"));

        // A password reset clears the count, so the new password works at once.
        Assert.Equal(200, (int)(await site.PostAsync(WebSitePaths.ForgotPassword, Json(("email_or_phone", email)))).StatusCode);
        string code = await site.LatestCodeAsync(email);
        var reset = await site.PostAsync(WebSitePaths.ResetPassword, Json(("email_or_phone", email), ("otp_pin", code), ("new_password", "newpass1")));
        Assert.Equal(200, (int)reset.StatusCode);
        Assert.Equal(200, (await LoginAsync(email, "newpass1")).Status);
    }

    [Fact]
    public async Task WrongPasswordsOlderThanFifteenMinutesNoLongerCount()
    {
        string email = NewEmail();
        await site.VerifiedAccountAsync(email, NewPhone());
        for (int i = 0; i < 4; i++) Assert.Equal(Wrong, await LoginAsync(email, "wrong"));
        site.Clock.Advance(TimeSpan.FromMinutes(15));
        Assert.Equal(Wrong, await LoginAsync(email, "wrong"));
        Assert.Equal(200, (await LoginAsync(email, "secret1")).Status);
    }

    [Fact]
    public async Task ALoginNamingNoAccountPaysOneHashAndIsThrottledAlike()
    {
        var hashing = site.Server.Runtime.PasswordHashing;
        string nobody = NewEmail();
        for (int i = 0; i < 5; i++)
        {
            long before = hashing.HashesRun, derivationsBefore = PasswordHashes.KeyDerivations;
            Assert.Equal(Wrong, await LoginAsync(nobody, "secret1"));
            Assert.Equal(before + 1, hashing.HashesRun);
            // The dummy hash is a real key derivation, not only a turn of the limiter.
            Assert.Equal(derivationsBefore + 1, PasswordHashes.KeyDerivations);
        }
        long beforeRefusal = hashing.HashesRun, derivationsBeforeRefusal = PasswordHashes.KeyDerivations;
        Assert.Equal(TooSoon(1), await LoginAsync(nobody, "secret1"));
        Assert.Equal(beforeRefusal, hashing.HashesRun);
        Assert.Equal(derivationsBeforeRefusal, PasswordHashes.KeyDerivations);

        // A social account has no password: its login pays the same hash.
        string subject = Guid.NewGuid().ToString("N");
        string socialEmail = NewEmail();
        site.Server.SocialChecks.Register("hash-provider", (credential, _) => Task.FromResult<SocialIdentity?>(new SocialIdentity(subject, socialEmail)));
        Assert.Equal(200, (int)(await site.PostAsync(WebSitePaths.SocialLogin, Json(("access_token", "t"), ("provider", "hash-provider"), ("platform", "zuvo")))).StatusCode);
        long beforeSocial = hashing.HashesRun, derivationsBeforeSocial = PasswordHashes.KeyDerivations;
        Assert.Equal(Wrong, await LoginAsync(socialEmail, "secret1"));
        Assert.Equal(beforeSocial + 1, hashing.HashesRun);
        Assert.Equal(derivationsBeforeSocial + 1, PasswordHashes.KeyDerivations);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task LoginsFiredTogetherCheckNoMorePasswordsThanTheRuleAllows(bool accountExists)
    {
        string email = NewEmail();
        if (accountExists) await site.VerifiedAccountAsync(email, NewPhone());

        // Sixteen at once from a clean count: the five allowed wrong passwords are checked, the rest wait.
        var (checkedNow, answers) = await FireTogetherAsync(email, 16);
        Assert.Equal(5, checkedNow);
        Assert.Equal(5, answers.Count(a => a == Wrong));
        Assert.Equal(11, answers.Count(a => a == TooSoon(1)));

        // After each wait, sixteen at once get exactly one password checked.
        foreach (int wait in new[] { 1, 2, 4, 8 })
        {
            site.Clock.Advance(TimeSpan.FromSeconds(wait));
            (checkedNow, answers) = await FireTogetherAsync(email, 16);
            Assert.Equal(1, checkedNow);
            Assert.Equal(1, answers.Count(a => a == Wrong));
            Assert.Equal(15, answers.Count(a => a == TooSoon(wait * 2)));
        }
    }

    [Fact]
    public void ASlotGivenBackLeavesTheCountAsItWas()
    {
        var clock = new ManualTimeProvider(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
        var throttle = new LoginThrottle(clock, 2, 30);
        Assert.Equal(0, throttle.Reserve("k", out _));
        Assert.Equal(0, throttle.Reserve("k", out var second));
        Assert.Equal(1, throttle.Reserve("k", out _));

        // The second password was never checked (the server was busy): it does not count.
        throttle.Release("k", second);
        Assert.Equal(0, throttle.Reserve("k", out _));
        Assert.Equal(1, throttle.Reserve("k", out _));
        throttle.Clear("k");
        Assert.Equal(0, throttle.Reserve("k", out _));
    }

    // The clock moves between the failures, so the slot given back and the oldest one differ: the count keeps the
    // older failure (which leaves the window first) and the wait runs from it, not from the slot given back.
    [Fact]
    public void TheSlotGivenBackIsTheOneHandedBackNotTheOldestFailure()
    {
        var clock = new ManualTimeProvider(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
        var once = new LoginThrottle(clock, 1, 30);
        Assert.Equal(0, once.Reserve("k", out _));
        clock.Advance(TimeSpan.FromSeconds(5));
        Assert.Equal(0, once.Reserve("k", out var given));
        once.Release("k", given);
        // One wrong password 5 s ago: its 1 s wait is over.
        Assert.Equal(0, once.Reserve("k", out _));

        var twice = new LoginThrottle(clock, 2, 30);
        Assert.Equal(0, twice.Reserve("k", out _));
        clock.Advance(TimeSpan.FromMinutes(10));
        Assert.Equal(0, twice.Reserve("k", out var busy));
        twice.Release("k", busy);
        clock.Advance(TimeSpan.FromMinutes(6));
        // The one failure left is 16 minutes old and no longer counts: two logins go on before the third waits.
        Assert.Equal(0, twice.Reserve("k", out _));
        Assert.Equal(0, twice.Reserve("k", out _));
        Assert.Equal(1, twice.Reserve("k", out _));
    }

    // Logins the server was too busy to check (every hashing slot taken) give their throttle slots back: they are
    // no wrong passwords, so the right one goes through at once afterwards.
    [Fact]
    public async Task LoginsRefusedAsBusyDoNotCountAsWrongPasswords()
    {
        string email = NewEmail();
        await site.VerifiedAccountAsync(email, NewPhone());
        var hashing = site.Server.Runtime.PasswordHashing;
        using var release = new ManualResetEventSlim();
        using var running = new CountdownEvent(hashing.Slots);
        var blockers = Enumerable.Range(0, hashing.Slots).Select(_ => Task.Run(() => hashing.RunAsync(() =>
        {
            running.Signal();
            return release.Wait(TimeSpan.FromSeconds(120));
        }))).ToArray();
        try
        {
            Assert.True(running.Wait(TimeSpan.FromSeconds(60)), "The hashing slots were never all taken.");
            // As many as the wrong passwords allowed before a wait, each refused once its wait for a slot ran out.
            var busy = await Task.WhenAll(Enumerable.Range(0, 5).Select(i => LoginAsync(email, "unchecked-" + i)));
            Assert.All(busy, answer => Assert.Equal((429, PasswordHashLimiter.Busy), answer));
        }
        finally
        {
            release.Set();
            await Task.WhenAll(blockers);
        }

        Assert.Equal(200, (await LoginAsync(email, "secret1")).Status);
    }

    // Fires the logins with wrong passwords as one burst; the key derivations they caused and their answers.
    private async Task<(long Checked, (int, string)[] Answers)> FireTogetherAsync(string username, int count)
    {
        long before = PasswordHashes.KeyDerivations;
        using var start = new ManualResetEventSlim();
        var logins = Enumerable.Range(0, count).Select(i => Task.Run(async () =>
        {
            start.Wait();
            return await LoginAsync(username, "guess-" + i);
        })).ToArray();
        start.Set();
        var answers = await Task.WhenAll(logins);
        return (PasswordHashes.KeyDerivations - before, answers);
    }
}
