/*
 * Drives sign-in, session restore and sign-out of a client against the fixture's back end, and
 * checks what is left on each side. Clients built over the same folder read the same stored
 * session, so a test that needs a second run of the app drops one client and builds another there.
 * The awaited calls end without a pump, while StateChanged is awaited by pumping the
 * TestMainThread. The last test starts a server of its own, because the fixture's server offers
 * the development functions that must be absent there.
 */
using System.Net;
using TenvoraZuvo.LocalBackend;
using TenvoraZuvo.LocalBackend.Dev;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Backend;

[Collection(BackendCollection.Name)]
public sealed class BackendSignInTests(BackendFixture fixture)
{
    [Fact]
    public async Task SignInWithCustomTokenSetsTheUserAndRaisesStateChangedOnTheMainThread()
    {
        var main = new TestMainThread();
        var client = fixture.CreateClient(main);
        AuthUser? seen = null;
        bool onMainThread = false;
        // The handler also notes whether it runs inside a main-thread pump, since the thread can't
        // be told once the handler has returned.
        client.Auth.StateChanged += user => { seen = user; onMainThread = main.IsCurrent; };

        var user = await client.Auth.SignInWithCustomTokenAsync(await fixture.CustomTokenAsync("signin-alice"));

        Assert.Equal("signin-alice", user.UserId);
        Assert.Equal("signin-alice", client.Auth.CurrentUser?.UserId);
        main.PumpUntil(() => seen is not null, what: "StateChanged");
        Assert.Equal("signin-alice", seen!.UserId);
        Assert.True(onMainThread);
    }

    [Fact]
    public async Task TheSignedInUserIsKeptAcrossRunsAndSignOutForgetsIt()
    {
        var main = new TestMainThread();
        string folder = Path.Combine(fixture.Root, "kept-" + Guid.NewGuid().ToString("N"));
        var first = await fixture.SignedInClientAsync(main, "signin-kept", folder);
        // Disposing without signing out leaves the stored session in the folder, which is what the
        // second client restores.
        first.Dispose();

        var second = fixture.CreateClient(main, folder);
        Assert.Equal("signin-kept", second.Auth.CurrentUser?.UserId);
        // The kept session gets a fresh id token, and the server sees the same caller.
        var who = await second.Functions.GetCallable(DevFunctions.WhoAmI).CallAsync();
        Assert.Equal("signin-kept", who.Data);
        // Single also demands that the session is the folder's one file. The mode is compared as a
        // whole, so any right for group or others fails the test; Windows has no Unix file modes
        // to read.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Directory.GetFiles(folder).Single()));

        await second.Auth.SignOutAsync();
        Assert.Null(second.Auth.CurrentUser);
        // A third client over the same folder shows that the sign-out removed the stored session,
        // not just the user held in memory.
        Assert.Null(fixture.CreateClient(main, folder).Auth.CurrentUser);
    }

    [Fact]
    public async Task ARevokedSessionSignsOutAtTheNextRefresh()
    {
        var main = new TestMainThread();
        string folder = Path.Combine(fixture.Root, "revoked-" + Guid.NewGuid().ToString("N"));
        var first = await fixture.SignedInClientAsync(main, "signin-revoked", folder);
        string saved = Path.Combine(folder, Directory.GetFiles(folder).Single());
        // The copy must be taken before the sign-out. Written back afterwards, it gives the next
        // client a local session that the server has already ended, so only the server's refusal
        // can sign it out.
        var copy = File.ReadAllBytes(saved);
        await first.Auth.SignOutAsync();
        File.WriteAllBytes(saved, copy);

        var restored = fixture.CreateClient(main, folder);
        var failure = await Assert.ThrowsAsync<AuthException>(() => restored.Auth.GetIdTokenAsync());

        Assert.Equal(BackendErrorCode.Unauthenticated, failure.ErrorCode);
        Assert.Null(restored.Auth.CurrentUser);
    }

    [Fact]
    public async Task AForgedCustomTokenIsRefused()
    {
        var client = fixture.CreateClient(new TestMainThread());
        string token = await fixture.CustomTokenAsync("signin-forged");
        // The last four characters are always changed: a token that ends in "AAAA" gets "BBBB", as
        // writing "AAAA" again would leave it valid.
        string forged = token[..^4] + (token[^4..] == "AAAA" ? "BBBB" : "AAAA");

        var failure = await Assert.ThrowsAsync<AuthException>(() => client.Auth.SignInWithCustomTokenAsync(forged));

        Assert.Equal(BackendErrorCode.Unauthenticated, failure.ErrorCode);
        Assert.Null(client.Auth.CurrentUser);
    }

    [Fact]
    public async Task WithoutTheSettingTheDevelopmentRoutesAndFunctionsDoNotExist()
    {
        await using var plain = await LocalBackendServer.StartAsync(new LocalBackendOptions
        {
            DataDirectory = Path.Combine(fixture.Root, "plain-" + Guid.NewGuid().ToString("N")),
            Port = 0,
        });
        Assert.Null(plain.DevKey);
        using var http = new HttpClient { BaseAddress = plain.BaseUrl };
        // A leading slash would make the route replace the whole path of BaseAddress; without it
        // the route is resolved under the base.
        var response = await http.PostAsync(WireRoutes.DevTestUser.TrimStart('/'), new StringContent("{}"));
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);

        var client = fixture.CreateClient(new TestMainThread(), baseUrl: plain.BaseUrl);
        // The token comes from this server's own Tokens, not from the fixture's. The client signs
        // in first so that the call is not refused for want of a caller, and the failure is about
        // the missing function.
        await client.Auth.SignInWithCustomTokenAsync(plain.Tokens.CreateCustomToken("plain-user"));
        var failure = await Assert.ThrowsAsync<FunctionsException>(() => client.Functions.GetCallable(DevFunctions.Echo).CallAsync("x"));
        Assert.Equal(BackendErrorCode.Unimplemented, failure.ErrorCode);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite,
                File.GetUnixFileMode(Path.Combine(plain.DataDirectory, plain.Runtime.Settings.KeysFile)));
    }
}
