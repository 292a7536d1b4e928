using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App;
using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.LocalBackend.Auth;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Tests.Framework;
using TenvoraZuvo.Tests.Services;
using TenvoraZuvo.Tests.WebSite;

namespace TenvoraZuvo.Tests.Accounts;

[Collection(WebSiteCollection.Name)]
public sealed class LogoutAndRestartTests : IDisposable
{
    private const string ImageCacheCleared = "[ImageCache] All ImageCache cached files has been cleared.";
    private readonly AccountsHost _host;
    private readonly string _uid = UserIds.NewId();
    /// <summary>
    /// Takes any event marked to persist, so the test does not depend on one particular key; this
    /// is the single preference that a logout must leave.
    /// </summary>
    private readonly string _keptKey = AnalyticsEvent.All.First(e => e.Persist).Value;

    public LogoutAndRestartTests(WebSiteFixture site)
    {
        _host = new AccountsHost(site.Server.BaseUrl.AbsoluteUri, WebSiteFixture.Secret);
        ReleaseStandIns.RegisterAll();
        _host.Complete(done => _host.Service.Init(done), "Init");
        // Signs in at the platform client and not through the e-mail provider, so the provider
        // learns of it only while frames are stepped, which the next line waits for.
        _host.Platform.Auth.SignInWithCustomTokenAsync(site.Server.Tokens.CreateCustomToken(_uid)).GetAwaiter().GetResult();
        _host.StepUntil(() => _host.Email.signedIn, "the mirrored sign-in");
        Logger.UserId = _uid;
        Preferences.SetString(_keptKey, "1");
        // Values of several kinds go into both stores, so that a logout which clears only known
        // sign-in keys would leave some behind and fail.
        Preferences.SetString(Auth.KEY_EMAIL, "a@b.c");
        Preferences.SetString("splash_first_launch", "no");
        SecureStore.Current.Set(Auth.KEY_SESSIONID, "s1", persist: true);
        SecureStore.Current.Set(AuthEmail.KEY_PASS_ID, "secret1");
        _host.Frame.Frame.OpenWindow("HomeView");
        _host.Frame.Settle();
    }

    public void Dispose()
    {
        // The user id is static and would otherwise stay set for tests that run later.
        Logger.UserId = null;
        _host.Dispose();
    }

    private List<string> Lines => _host.Frame.Host.Log.Messages().ToList();

    private TestScreens.Window StartView => _host.Frame.Screen<TestScreens.Window>(Constants.View.VIEW_GET_STARTED);

    // The composition hands over to the whole set: the accounts host and the stand-ins hold all of it but these.
    private static void RegisterTheRestOfTheComposedSet()
    {
        // Needed only by the tests that compose the app; the others release what the constructor
        // registered.
        ServiceProvider.Register<ConfigService>();
        ServiceProvider.Register<NotificationService>();
        ServiceProvider.Register<VocoraService>();
    }

    private void AssertReleasedInOrder()
    {
        // Keeps only the names after "release ", in the order logged. Comparing whole lists also
        // catches a service released twice or not at all.
        var released = Lines.Where(l => l.StartsWith("release ", StringComparison.Ordinal)).Select(l => l["release ".Length..]);
        Assert.Equal(ReleaseStandIns.Order, released);
    }

    private void AssertStartViewOpenedAsTheStartScreen()
    {
        Assert.True(StartView.IsVisible);
        var held = StartView.Held!;
        // The properties come from the caller and not the prefab, so they are compared as one
        // tuple with what a start screen needs.
        Assert.Equal((WindowPriority.ForceForeground, true, true), (held.WindowQueuePriority, held.HideOnForegroundLost, held.SuppressPrefabProperties));
    }

    [Fact]
    public void LogoutReleasesInOrderSignsOutAndLeavesOnlyTheKeptPreferences()
    {
        _host.Service.Logout();
        _host.StepUntil(() => StartView.IsVisible, "the start screen");

        AssertReleasedInOrder();
        var lines = Lines;
        int lastRelease = lines.FindLastIndex(l => l.StartsWith("release ", StringComparison.Ordinal));
        int cacheCleared = lines.IndexOf(ImageCacheCleared);
        int signedOut = lines.IndexOf("Signed out " + _uid);
        // Sign-out has to come last, after the services have let go of the user and the cached
        // images are gone. A line that is missing has index -1 and breaks one of the comparisons.
        Assert.True(lastRelease < cacheCleared && cacheCleared < signedOut, string.Join("\n", lines));
        Assert.Null(_host.Client.CurrentUser);
        Assert.False(_host.Frame.Screen("HomeView").IsVisible);
        // The whole key list is compared, so "splash_first_launch" must go as well, though it has
        // nothing to do with the login.
        Assert.Equal([_keptKey], Preferences.Store.Keys);
        Assert.Empty(SecureStore.Current.Names);
        Assert.Null(Logger.UserId);
        AssertStartViewOpenedAsTheStartScreen();
    }

    [Fact]
    public void RestartReleasesAndClosesEverythingThenOpensTheStartScreenThreeSecondsLater()
    {
        _host.Service.Restart();
        AssertReleasedInOrder();
        // Only a logout empties the image cache; a restart keeps it for the same user.
        Assert.DoesNotContain(ImageCacheCleared, Lines);
        // The two steps enclose the three-second delay: at 2.9 seconds home is closed and nothing
        // has replaced it, at 3.4 the start screen is there.
        _host.Frame.Host.StepSeconds(2.9);
        Assert.False(StartView.IsVisible);
        Assert.False(_host.Frame.Screen("HomeView").IsVisible);
        _host.Frame.Host.StepSeconds(0.5);
        AssertStartViewOpenedAsTheStartScreen();

        // From here on the checks mirror those of the logout: user, preferences, secure store and
        // log id all have to survive.
        Assert.Equal(_uid, _host.Client.CurrentUser?.UserId);
        Assert.True(_host.Email.signedIn);
        Assert.False(_host.Email.isNewUser);
        Assert.Equal("a@b.c", Preferences.GetString(Auth.KEY_EMAIL));
        Assert.Equal("s1", SecureStore.Current.Get(Auth.KEY_SESSIONID));
        Assert.Equal(_uid, Logger.UserId);
    }

    [Fact]
    public void EachServiceReleasesOnceHoweverOftenTheAppComposes()
    {
        RegisterTheRestOfTheComposedSet();
        // Composing twice must not enter a service twice for release, or its name would appear
        // twice in the log.
        AppComposition.ComposeServices();
        AppComposition.ComposeServices();
        _host.Service.Restart();
        AssertReleasedInOrder();
    }

    [Fact]
    public void TheForcedUpdateAlertsConfirmRestartsThroughTheAuthService()
    {
        RegisterTheRestOfTheComposedSet();
        AppComposition.ComposeServices();
        var config = ServiceProvider.Get<ConfigService>()!;
        var alerts = new RecordingAlertPopup();
        config.AlertPopup = alerts;
        config.NativeFeatures = new DesktopNativeFeatures();
        // A required version of 9.9 is above the running one, which makes the config service ask
        // for an update through the recording popup.
        config.Handle_OnConfigUpdate(Snapshot.Of(("minVersion", 9.9)));
        // Runs the confirm action directly; Single also proves that just one alert was requested.
        alerts.Requests.Single().OnConfirm!();
        AssertReleasedInOrder();
        // Longer than the restart's three-second delay, so the start screen must be open by now.
        _host.Frame.Host.StepSeconds(3.5);
        Assert.True(StartView.IsVisible);
    }
}
