/*
 * Launches the whole app on a headless host and checks which window, panel or alert the splash
 * leads to. A test first prepares a temporary data folder and the server's records, then
 * LaunchAsync brings up the host, the connection and the start-up scene in that order. After that
 * StepUntil runs frames until the screen under test appears, while replies arrive on other
 * threads. The frame, services, preferences, signals and connection are reached through statics,
 * so DisposeAsync must stop or reset what a launch leaves behind before the next test runs.
 */
using TenvoraZuvo.App.Lobby;
using TenvoraZuvo.App.Quiz.Rewards;
using TenvoraZuvo.App.Quiz.Standings;
using System.Diagnostics;
using TenvoraZuvo.App;
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Chat.Screens;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.App.Teams;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Tests.Ui;

namespace TenvoraZuvo.Tests.Shell;

/// <summary>The second launch stage on the headless host against the local back end: registration, the launch event and the routing.</summary>
[Collection(BackendCollection.Name)]
public sealed class SplashRoutingTests : IAsyncLifetime
{
    private readonly BackendFixture _fixture;
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case has its own folder. What a
    /// launch finds there was put there by the same case.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "tz-splash-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost? _host;

    public SplashRoutingTests(BackendFixture fixture) => _fixture = fixture;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // The host goes first so that no more frames run on a connection that is being stopped.
        // The folder is deleted last, once its users are closed.
        _host?.Dispose();
        await BackendConnection.StopAsync();
        FirebaseInitializer.ResetForTests();
        // The sign-in sets the log's user for the process.
        Logger.UserId = null;
        // A missing folder also ends here, since DirectoryNotFoundException is an IOException. A
        // file still in use leaves the folder behind without failing the test.
        try { Directory.Delete(_dataDir, true); }
        catch (IOException) { }
    }

    private HeadlessHost Host => _host!;

    // Starts the app on the data folder: the connection first (as the program does), then the start-up scene.
    private async Task LaunchAsync(bool offline = false, Action? beforeScene = null, Func<Task>? beforeSceneAsync = null)
    {
        _host = new HeadlessHost(new HostOptions { DataDirectory = _dataDir, Offline = offline, LogToConsole = false, LogToFile = false });
        Assert.True(await BackendConnection.StartAsync(_fixture.GameConnection(), _dataDir));
        FirebaseInitializer.ResetForTests();
        // The hooks run when the host and the connection exist but the scene does not. Preferences
        // written here are therefore in place when the splash reads them; written after the scene
        // is built, they could come too late to choose the route.
        beforeScene?.Invoke();
        if (beforeSceneAsync != null) await beforeSceneAsync();
        TenvoraZuvo.App.Program.BuildStartupScene();
    }

    // Frames until the condition holds; the back end answers on its own threads meanwhile.
    private bool StepUntil(Func<bool> condition)
    {
        // The limit is in real time, since the server's replies do not follow the host's frames.
        // The condition is tested before the first step, so one that already holds costs no frame.
        // A timeout returns false rather than throwing, which lets the caller's assert report the
        // window it was stuck on.
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(90)) return false;
            Host.Step();
            Thread.Sleep(2);
        }
        return true;
    }

    // Frames until the welcome window shows; the connection alert never shows on the way.
    private void StepToTheWelcomeWindowWithoutTheAlert()
    {
        bool alert = false;
        Assert.True(StepUntil(() =>
        {
            // The popup is sampled on each poll and the flag keeps a sighting, so an alert that
            // has closed again by the time the window shows still fails the test.
            alert |= CurrentPopup == Constants.View.VIEW_ALERT;
            return CurrentWindow == Constants.View.VIEW_GET_STARTED;
        }), "window " + CurrentWindow);
        Assert.False(alert);
    }

    /// <summary>
    /// Gives an empty id while there is no frame, so a test can poll from the moment of launch.
    /// </summary>
    private static string CurrentWindow => UIFrame.HasInstance ? UIFrame.Instance.CurrentWindowId() : "";

    private static string CurrentPopup => UIFrame.HasInstance ? UIFrame.Instance.CurrentPopupId() : "";

    private static GenericAlertView Alert() =>
        (GenericAlertView)UIFrame.Instance.PopupLayer!.ScreensById[Constants.View.VIEW_ALERT];

    private void Relaunch()
    {
        Host.Dispose();
        _host = null;
    }

    [Fact]
    public async Task TheEighteenServicesAreRegisteredInTheirOrderAndAppLaunchIsMarkedOnce()
    {
        await LaunchAsync();
        Assert.True(StepUntil(() => CurrentWindow == Constants.View.VIEW_GET_STARTED), "window " + CurrentWindow + " popup " + CurrentPopup);
        // The order matters here: the array is compared element by element with the components on
        // the service object.
        Type[] expected =
        [
            typeof(AuthService), typeof(StorageService), typeof(FirestoreService), typeof(CloudFunctionsService),
            typeof(AnalyticsService), typeof(NotificationService), typeof(ConfigService), typeof(DeepLinkService),
            typeof(StreamingService), typeof(MediaService), typeof(TimeService), typeof(ClientErrorService),
            typeof(QuizService), typeof(RewardsService), typeof(UserService), typeof(LeaderboardService),
            typeof(TeamsService), typeof(ChatService),
        ];
        // The filter drops other components but keeps the order and repeats of the listed ones, so
        // a service registered twice makes the array longer and fails the comparison.
        var registered = ServiceProvider.serviceGO!.Components.Select(c => c.GetType()).Where(expected.Contains).ToArray();
        Assert.Equal(expected, registered);
        Assert.Equal(1, Preferences.GetInt(AnalyticsEvent.APP_LAUNCH.Value));
        // The launch itself sets this flag to 1. Tests that want a later launch write the same
        // value beforehand.
        Assert.Equal(1, Preferences.GetInt(SplashView.KeyFirstLaunch));
    }

    /// <summary>
    /// Each row holds a label for the test report, whether this is a first launch, the stored
    /// provider name or null for none, and the window expected.
    /// </summary>
    public static TheoryData<string, bool, string?, string> Routes => new()
    {
        // A first launch signs the stored user out once, so even a signed-in "email" goes to the welcome window.
        { "first launch", true, AuthEmail.NAME, Constants.View.VIEW_GET_STARTED },
        { "second launch, no preferred provider", false, null, Constants.View.VIEW_GET_STARTED },
        { "second launch, \"email\" signed in", false, AuthEmail.NAME, Constants.View.VIEW_LOGIN },
        { "second launch, a provider that is not registered", false, "apple", Constants.View.VIEW_GET_STARTED },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public async Task TheSplashRoutesByFirstLaunchAndThePreferredProvider(string _, bool firstLaunch, string? loginType, string expected)
    {
        // The server is shared through the fixture, so a random part in the id keeps users of
        // different cases apart.
        var userId = "splash-" + Guid.NewGuid().ToString("N")[..10];
        // The platform user signed in on an earlier run persists in the data folder.
        var mainThread = new TestMainThread();
        // Signing in with this data folder leaves a saved session in it. The client is disposed
        // before the launch, so the app picks the session up from the folder as after a restart.
        var earlier = await _fixture.SignedInClientAsync(mainThread, userId, _dataDir);
        earlier.Dispose();
        await LaunchAsync(beforeScene: () =>
        {
            // Leaving the key unset is what makes a launch the first one.
            if (!firstLaunch) Preferences.SetInt(SplashView.KeyFirstLaunch, 1);
            if (loginType != null) Preferences.SetString(AuthService.COOKIE_CURRENT_TYPE, loginType);
        });
        Assert.True(StepUntil(() => CurrentWindow == expected), "window " + CurrentWindow);
        Assert.False(((Component)UIFrame.Instance.WindowLayer!.ScreensById[Constants.View.VIEW_SPLASH]).GameObject.ActiveSelf);
        var auth = ServiceProvider.Get<AuthService>()!.GetAuth(AuthEmail.NAME)!;
        // The session and the route are separate matters. On a later launch the stored user stays
        // signed in even in the rows that end on the welcome window, because no provider or an
        // unknown one is preferred; only the first launch signs the user out.
        Assert.Equal(!firstLaunch, auth.signedIn);
    }

    // A returning player goes through "LoginView" without its form, which reads the profile from the server and routes.
    [Theory]
    [InlineData("", "ann", Constants.View.VIEW_SET_AVATAR)]
    [InlineData("http://myUrl/03", "", Constants.View.VIEW_PROFILE_NICK)]
    [InlineData("http://myUrl/03", "=uid", Constants.View.VIEW_PROFILE_NICK)]
    [InlineData("http://myUrl/03", "ann", Constants.View.VIEW_NAVIGATION)]
    public async Task AReturningPlayerIsRoutedByTheProfileRead(string avatar, string nick, string expected)
    {
        var userId = "route-" + Guid.NewGuid().ToString("N")[..10];
        var earlier = await _fixture.SignedInClientAsync(new TestMainThread(), userId, _dataDir);
        earlier.Dispose();
        // The avatar and the nick decide the route. An empty avatar leads to the avatar chooser
        // even with the nick "ann"; with an avatar set, an empty nick or one equal to the user id
        // leads to the nick window; with both set the player reaches the lobby.
        _fixture.Server.Documents.Merge("userProfiles/" + userId, new Dictionary<string, object?>
        {
            ["avatar"] = avatar,
            ["nick"] = nick == "=uid" ? userId : nick,
        });
        await LaunchAsync(beforeScene: () =>
        {
            Preferences.SetInt(SplashView.KeyFirstLaunch, 1);
            Preferences.SetString(AuthService.COOKIE_CURRENT_TYPE, AuthEmail.NAME);
        });
        // The navigation is a panel, not a window, so the current window id would never equal it.
        // The check for an instance is needed because polling begins before the frame may exist.
        bool Arrived() => expected == Constants.View.VIEW_NAVIGATION
            ? UIFrame.HasInstance && UIFrame.Instance.IsPanelOpen(expected)
            : CurrentWindow == expected;
        Assert.True(StepUntil(Arrived), "window " + CurrentWindow);
        var login = (LoginView)UIFrame.Instance.WindowLayer!.ScreensById[Constants.View.VIEW_LOGIN];
        Assert.False(login.GameObject.ActiveSelf);
        // The form's own node is checked apart from its window: it must be inactive too, as the
        // player was passed on without filling it in.
        Assert.False(login.viewNode!.GameObject.ActiveSelf);
        Assert.Equal(userId, Logger.UserId);
    }

    // A saved session the back end no longer knows (revoked here; a reset database alike): refused at the start, or
    // later in the lobby when the id token is renewed. Either way the stay ends as at a logout, on the welcome window.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ARefusedSessionEndsOnTheWelcomeWindow(bool inTheLobby)
    {
        var userId = "refused-" + Guid.NewGuid().ToString("N")[..10];
        var earlier = await _fixture.SignedInClientAsync(new TestMainThread(), userId, _dataDir);
        var sessionFile = Directory.GetFiles(_dataDir, "backend-auth.json").Single();
        // The bytes are read now because the refusal deletes the file, and RevokeAsync needs the
        // refresh token from it, in one case only after the app is running.
        var saved = await File.ReadAllBytesAsync(sessionFile);
        earlier.Dispose();
        _fixture.Server.Documents.Merge("userProfiles/" + userId, new Dictionary<string, object?> { ["avatar"] = "http://myUrl/03", ["nick"] = "ann" });
        if (!inTheLobby) await RevokeAsync(saved);
        var toasts = new List<string>();
        void OnToast(ToastType _, string text) => toasts.Add(text);
        // The listener is added before the launch so that an early toast is caught, and removed in
        // the finally block because the signal outlives this test.
        Signals.Get<ShowToastSignal>().AddListener(OnToast);
        try
        {
            await LaunchAsync(beforeScene: () =>
            {
                Preferences.SetInt(SplashView.KeyFirstLaunch, 1);
                Preferences.SetString(AuthService.COOKIE_CURRENT_TYPE, AuthEmail.NAME);
            });
            if (inTheLobby)
            {
                // The session must still be good up to here. Revoked sooner, it would be refused
                // at the start and the lobby would not open.
                Assert.True(StepUntil(() => UIFrame.HasInstance && UIFrame.Instance.IsPanelOpen(Constants.View.VIEW_NAVIGATION)), "window " + CurrentWindow);
                await RevokeAsync(saved);
                // Revoking changes only the server's side. The forced renewal makes the client
                // meet the refusal now, instead of when its id token next needs renewing.
                await Assert.ThrowsAnyAsync<Exception>(() => Platform.Backend.BackendApp.DefaultInstance!.Auth.GetIdTokenAsync(forceRefresh: true));
                Assert.True(StepUntil(() => toasts.Contains(AuthService.SessionEndedText)), "toasts " + string.Join(" | ", toasts));
            }
            Assert.True(StepUntil(() => CurrentWindow == Constants.View.VIEW_GET_STARTED), "window " + CurrentWindow);
            // One more second of frames gives a late route the chance to replace the welcome
            // window, which the next checks would show.
            Host.StepSeconds(1);
            Assert.Equal(Constants.View.VIEW_GET_STARTED, CurrentWindow);
            Assert.False(UIFrame.Instance.IsPanelOpen(Constants.View.VIEW_NAVIGATION));
            Assert.False(ServiceProvider.Get<AuthService>()!.GetAuth(AuthEmail.NAME)!.signedIn);
            Assert.False(File.Exists(sessionFile));
        }
        finally
        {
            Signals.Get<ShowToastSignal>().RemoveListener(OnToast);
        }
    }

    // When the refusal comes: before the sign-in providers attach (a request of the start renewed the token first),
    // while they start (the Facebook kit's start still waits for the back end), or in the lobby. Each time the stay
    // ends as a logout does: the toast, the old player's entries gone, one start screen, and no error in the log.
    [Theory]
    [InlineData("before the providers attach")]
    [InlineData("while the providers start")]
    [InlineData("in the lobby")]
    public async Task ARefusedSavedSessionEndsAsALogoutWheneverTheRefusalComes(string when)
    {
        var userId = "refusal-" + Guid.NewGuid().ToString("N")[..10];
        var earlier = await _fixture.SignedInClientAsync(new TestMainThread(), userId, _dataDir);
        var sessionFile = Directory.GetFiles(_dataDir, "backend-auth.json").Single();
        var saved = await File.ReadAllBytesAsync(sessionFile);
        earlier.Dispose();
        _fixture.Server.Documents.Merge("userProfiles/" + userId, new Dictionary<string, object?> { ["avatar"] = "http://myUrl/03", ["nick"] = "ann" });
        // Preferences left by the earlier stay. One key ends in the user id, so removing it needs
        // the id of the player who is leaving.
        string[] oldEntries = [App.Chat.Client.VocoraIngestionClient.KEY_SESSION, App.Chat.Client.VocoraIngestionClient.KEY_SESSION_START_TS, UserService.KeyDeviceModel + userId];
        // The earlier stay's web-site cookies, saved to the credential store's file, and its password, held for the run.
        string[] oldCookies = [Auth.KEY_SESSIONID, Auth.KEY_CSRFTOKEN, Auth.KEY_BASKETID];
        var secureFile = Path.Combine(_dataDir, "secure-store.json");
        var toasts = new List<string>();
        void OnToast(ToastType _, string text) => toasts.Add(text);
        Signals.Get<ShowToastSignal>().AddListener(OnToast);
        // Completing this source opens the gate for the Facebook kit's requests. Continuations run
        // asynchronously so that opening it does not run the waiting code inside the test's own
        // call.
        var facebookStart = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var identities = new Platform.Identity.IdentityDirectory(_fixture.Server.BaseUrl, _fixture.Server.IdentityKey!, new GatedHandler(facebookStart.Task));
        var startScreens = 0;
        try
        {
            // Revokes the saved session and at once forces a renewal, so the refusal happens
            // exactly where the test calls this. It needs the default back end app, which exists
            // once the connection has been started.
            async Task Refuse()
            {
                await RevokeAsync(saved);
                await Assert.ThrowsAnyAsync<Exception>(() => Platform.Backend.BackendApp.DefaultInstance!.Auth.GetIdTokenAsync(forceRefresh: true));
            }
            // For the earliest refusal the async hook runs after the entries are planted and
            // before the scene is built. The user is then already refused when the providers look
            // for one, and the old entries still have to go.
            await LaunchAsync(
                beforeScene: () =>
                {
                    Preferences.SetInt(SplashView.KeyFirstLaunch, 1);
                    Preferences.SetString(AuthService.COOKIE_CURRENT_TYPE, AuthEmail.NAME);
                    foreach (var key in oldEntries) Preferences.SetString(key, "from the earlier stay");
                    Preferences.Save();
                    foreach (var key in oldCookies) SecureStore.Current.Set(key, "from the earlier stay", persist: true);
                    SecureStore.Current.Set(AuthEmail.KEY_PASS_ID, "the earlier password");
                    Platform.Identity.FacebookKit.MakeDefault(new Platform.Identity.FacebookKit(identities, new Platform.Identity.AccountChooser()));
                    // Only the middle case needs the kit held back. In the others the gate is open
                    // before the scene starts, so the kit's requests pass straight through.
                    if (when != "while the providers start") facebookStart.SetResult();
                },
                beforeSceneAsync: when == "before the providers attach" ? Refuse : null);
            // The welcome screen has to be registered before its event can be followed, and the
            // counter must be attached before its first transition. Waiting for the window to be
            // shown would miss that transition.
            Assert.True(StepUntil(() => UIFrame.HasInstance && UIFrame.Instance.WindowLayer!.ScreensById.ContainsKey(Constants.View.VIEW_GET_STARTED)), "frame");
            UIFrame.Instance.WindowLayer!.ScreensById[Constants.View.VIEW_GET_STARTED].InTransitionStarted += _ => startScreens++;
            if (when == "while the providers start")
            {
                // The log line shows that the kit's start has begun. As the gate is still closed,
                // that start cannot finish before the refusal is made.
                Assert.True(StepUntil(() => Host.Log.Messages().Contains("Initializing auths: facebook")), "facebook's start");
                await Refuse();
                // The refusal reaches the providers while the kit's start still waits.
                Host.Step(5);
                // Proves that the refusal came in the middle of the start: had the services
                // finished already, this case would test the same thing as the lobby one.
                Assert.False(ServiceProvider.Get<AuthService>()!.initialized);
                facebookStart.SetResult();
            }
            if (when == "in the lobby")
            {
                // The lobby must be open before the refusal, so that this case ends a stay that
                // had fully begun.
                Assert.True(StepUntil(() => UIFrame.Instance.IsPanelOpen(Constants.View.VIEW_NAVIGATION)), "window " + CurrentWindow);
                await Refuse();
            }
            // The toast and the window may come in either order. The list keeps the toast, so the
            // condition holds once both have happened.
            Assert.True(StepUntil(() => toasts.Contains(AuthService.SessionEndedText) && CurrentWindow == Constants.View.VIEW_GET_STARTED),
                "window " + CurrentWindow + ", toasts " + string.Join(" | ", toasts));
            Host.StepSeconds(1);
            Assert.Equal(Constants.View.VIEW_GET_STARTED, CurrentWindow);
            // Both the refusal and the end of the start-up could lead to the welcome window. If
            // each did so, the count would be 2.
            Assert.Equal(1, startScreens);
            // Looks for exactly one toast with this text; toasts with other texts do not fail it.
            Assert.Single(toasts, AuthService.SessionEndedText);
            Assert.False(UIFrame.Instance.IsPanelOpen(Constants.View.VIEW_NAVIGATION));
            Assert.False(ServiceProvider.Get<AuthService>()!.GetAuth(AuthEmail.NAME)!.signedIn);
            Assert.False(File.Exists(sessionFile));
            Assert.All(oldEntries, key => Assert.False(Preferences.HasKey(key), key));
            // Nothing of the earlier player's credentials is left for the next one, in memory or on disk.
            Assert.All([.. oldCookies, AuthEmail.KEY_PASS_ID], key => Assert.False(SecureStore.Current.Has(key), key));
            // The file is searched as raw text because the store's answer above does not show what
            // is still written on disk. If there is no file, nothing is left there to find.
            Assert.DoesNotContain("from the earlier stay", File.Exists(secureFile) ? File.ReadAllText(secureFile) : "", StringComparison.Ordinal);
            Assert.Contains("facebook Initialized: True ", Host.Log.Messages());
            Assert.DoesNotContain(Host.Log.Lines, l => l.Level == LogLevel.Error);
        }
        finally
        {
            // The gate may be open already, and a second SetResult would throw. After an early
            // failure this call releases requests that are still held.
            facebookStart.TrySetResult();
            Signals.Get<ShowToastSignal>().RemoveListener(OnToast);
        }
    }

    // Holds every request until the gate opens (the Facebook kit's start waits for it).
    private sealed class GatedHandler(Task gate) : DelegatingHandler(new HttpClientHandler())
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Cancelling ends only this request's wait and leaves the shared gate as it is. Once
            // the gate has opened, its task stays complete and later requests go straight on.
            await gate.WaitAsync(cancellationToken).ConfigureAwait(false);
            return await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Ends a session on the server without the client knowing. It takes the refresh token out of
    /// the saved session file's bytes and posts it to the sign-out route over a plain HTTP client,
    /// so the running app learns of it only at its next renewal.
    /// </summary>
    private async Task RevokeAsync(byte[] savedSession)
    {
        using var document = System.Text.Json.JsonDocument.Parse(savedSession);
        var body = "{\"refreshToken\":\"" + document.RootElement.GetProperty("refreshToken").GetString() + "\"}";
        using var http = new HttpClient { BaseAddress = _fixture.Server.BaseUrl };
        // Without its leading slash the route is resolved relative to the base address, so a path
        // in that address would be kept.
        using var response = await http.PostAsync(Wire.WireRoutes.SignOut.TrimStart('/'), new StringContent(body, System.Text.Encoding.UTF8, "application/json"));
        Assert.True(response.IsSuccessStatusCode, "sign-out " + response.StatusCode);
    }

    // A back end whose first answer takes longer than a running one's short check (a cold start on a busy machine).
    [Fact]
    public async Task ASlowFirstAnswerWithinTheStartWindowGoesOnToTheWelcomeWindowWithoutTheAlert()
    {
        // The first health answer takes 5 seconds, well inside the 30 seconds passed to the
        // connection below. The delay alone must therefore not raise the alert.
        using var stub = Shared.StubHttpServer.SlowFirstAnswer(Wire.WireRoutes.Health, TimeSpan.FromSeconds(5));
        _host = new HeadlessHost(new HostOptions { DataDirectory = _dataDir, LogToConsole = false, LogToFile = false });
        Assert.True(await BackendConnection.StartAsync(new() { Url = stub.Url("/") }, _dataDir, null, TimeSpan.FromSeconds(30)));
        FirebaseInitializer.ResetForTests();
        TenvoraZuvo.App.Program.BuildStartupScene();
        StepToTheWelcomeWindowWithoutTheAlert();
        Assert.True(stub.Requests(Wire.WireRoutes.Health) >= 1);
    }

    // The connection is made only once the first frame is on screen, so the splash shows while it is still pending: it
    // waits for it without reading the network, then goes on by itself, on the frame loop.
    [Fact]
    public async Task TheSplashWaitsForAConnectionStillToBeMadeAndGoesOnOnceItIs()
    {
        _host = new HeadlessHost(new HostOptions { DataDirectory = _dataDir, LogToConsole = false, LogToFile = false });
        var firstFrame = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Not awaited here: the connection waits for the first-frame task, which this test
        // completes by hand further down. Awaiting it now would never return.
        var ready = BackendConnection.StartAsync(_fixture.GameConnection(), _dataDir, firstFrame.Task);
        FirebaseInitializer.ResetForTests();
        TenvoraZuvo.App.Program.BuildStartupScene();
        // Thirty frames give the splash time to go wrong, by raising an alert or registering
        // services, while the connection is still pending.
        for (var i = 0; i < 30; i++) Host.Step();
        Assert.False(ready.IsCompleted);
        Assert.Equal(Constants.View.VIEW_SPLASH, CurrentWindow);
        Assert.Equal("", CurrentPopup);
        Assert.False(ServiceProvider.IsRegistered<AuthService>());

        // From here the test only steps frames, so the splash has to notice the finished
        // connection by itself.
        firstFrame.SetResult();
        StepToTheWelcomeWindowWithoutTheAlert();
        Assert.True(await ready);
    }

    // The splash reads the network only once the first check has its answer: a back end that never answers is reported.
    [Fact]
    public async Task ABackEndThatDoesNotAnswerShowsTheConnectionAlert()
    {
        // The stub is given a path other than the health route, so the check gets no proper answer
        // from it.
        using var stub = Shared.StubHttpServer.SlowFirstAnswer("/elsewhere", TimeSpan.Zero);
        _host = new HeadlessHost(new HostOptions { DataDirectory = _dataDir, LogToConsole = false, LogToFile = false });
        // True here does not mean that the server has answered. The failure shows only later, as
        // the splash's alert.
        Assert.True(await BackendConnection.StartAsync(new() { Url = stub.Url("/") }, _dataDir));
        FirebaseInitializer.ResetForTests();
        TenvoraZuvo.App.Program.BuildStartupScene();
        Assert.True(StepUntil(() => CurrentPopup == Constants.View.VIEW_ALERT), "window " + CurrentWindow);
        Assert.Equal(Constants.View.VIEW_SPLASH, CurrentWindow);
        Assert.False(ServiceProvider.IsRegistered<AuthService>());
    }

    [Theory]
    [InlineData("confirm")]
    [InlineData("back")]
    public async Task OfflineTheConnectionAlertStaysOnATouchAndComesBackASecondAfterTryAgainOrBack(string input)
    {
        // The connection start succeeds offline too, as LaunchAsync asserts; it is the splash that
        // finds there is no network.
        await LaunchAsync(offline: true);
        Assert.True(StepUntil(() => CurrentPopup == Constants.View.VIEW_ALERT));
        Host.StepSeconds(0.5);
        var alert = Alert();
        Assert.Equal(["Connection Error", "Unable to connect to the internet. Check your internet connection and try again.", "Try Again"],
            [alert.TitleLabel!.Text, alert.MessageLabel!.Text, alert.ConfirmButtonLabel!.Text]);

        // A touch on the overlay leaves it open: the splash would otherwise wait for ever.
        UiTestKit.Layout();
        // The point lies 8 units in from the overlay's corner, away from the dialog's own
        // controls. The layout has to be run first, or the rectangle could be out of date.
        var overlay = UiTestKit.Find(alert.GameObject, "Overlay").GetOrAddRectTransform().WindowRect;
        UiTestKit.Click(Host, new System.Numerics.Vector2(overlay.X + 8, overlay.Y + 8));
        Host.StepSeconds(0.3);
        Assert.True(alert.IsVisible);

        if (input == "confirm") UiTestKit.Click(Host, UiTestKit.Find(alert.GameObject, "ConfirmButton"));
        else Host.Input.PressBack();
        Host.Step();
        Assert.Equal("", CurrentPopup);
        // The two steps bracket the one-second retry: after about 0.9 seconds the alert must still
        // be away, and after about 1.1 seconds it must be back. Changing the retry delay means
        // changing both numbers.
        Host.StepSeconds(0.9);
        Assert.Equal("", CurrentPopup);
        Host.StepSeconds(0.2);
        Assert.Equal(Constants.View.VIEW_ALERT, CurrentPopup);
        Assert.Equal(Constants.View.VIEW_SPLASH, CurrentWindow);
        Assert.False(ServiceProvider.IsRegistered<AuthService>());
    }

    // A new player from the welcome window through both sign-up screens and the code from the stand-in to the avatar chooser.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ANewPlayerSignsUpThroughTheCodeScreenToTheAvatarChooser(bool phoneIdentifier)
    {
        await LaunchAsync();
        Assert.True(StepUntil(() => CurrentWindow == Constants.View.VIEW_GET_STARTED), "window " + CurrentWindow + " popup " + CurrentPopup);
        // Lets the window's transition end and then lays it out, so that clicks land where the
        // controls finally are. The same pair follows each change of window below.
        Host.StepSeconds(0.5);
        UiTestKit.Layout();
        var welcome = (GettingStartedView)UIFrame.Instance.WindowLayer!.ScreensById[Constants.View.VIEW_GET_STARTED];
        UiTestKit.Click(Host, welcome.signupButton!.GameObject);
        Assert.True(StepUntil(() => CurrentWindow == Constants.View.VIEW_SIGNUP));
        Host.StepSeconds(0.5);
        UiTestKit.Layout();

        var tag = Guid.NewGuid().ToString("N")[..7];
        // Turns each hex character into a digit by its character code modulo 10: '3' is 51 and
        // gives 1, 'a' is 97 and gives 7. Seven digits after a four-digit prefix make an 11-digit
        // number that differs from run to run.
        var digits = string.Concat(tag.Select(c => (char)('0' + c % 10)));
        var phone = "0300" + digits;
        // The prefix 0301 keeps a phone used as the sign-up name different from the contact phone,
        // so the checks below can tell which of the two received the code.
        var identifier = phoneIdentifier ? "0301" + digits : "03ali" + tag + "@mail.com";
        var signup = (SignupView)UIFrame.Instance.WindowLayer!.ScreensById[Constants.View.VIEW_SIGNUP];
        UiTestKit.Type(Host, signup.usernameInput!.InputField, identifier);
        UiTestKit.Type(Host, signup.passwordInput!.InputField, "secret1");
        UiTestKit.Type(Host, signup.passwordRepeatInput!.InputField, "secret1");
        UiTestKit.Click(Host, signup.signupButton!.GameObject);
        Assert.True(StepUntil(() => CurrentWindow == Constants.View.VIEW_SIGNUP_MOREINFO), "window " + CurrentWindow + " popup " + CurrentPopup);
        // The key holds whatever was typed as the identifier, a phone number as well as an
        // address.
        Assert.Equal(identifier, Preferences.GetString(AuthEmail.KEY_EMAIL_ID));
        Host.StepSeconds(0.5);
        UiTestKit.Layout();

        var about = (SignupMoreInfoView)UIFrame.Instance.WindowLayer!.ScreensById[Constants.View.VIEW_SIGNUP_MOREINFO];
        UiTestKit.Type(Host, about.firstNameInput!.InputField, "Ali");
        UiTestKit.Type(Host, about.lastNameInput!.InputField, "Khan");
        UiTestKit.Type(Host, about.phoneInput!.InputField, phone);
        UiTestKit.Click(Host, about.signupButton!.GameObject);
        Assert.True(StepUntil(() => CurrentWindow == Constants.View.VIEW_VERIFY_PIN), "window " + CurrentWindow + " popup " + CurrentPopup);
        Assert.Equal("", CurrentPopup);
        Host.StepSeconds(0.5);
        UiTestKit.Layout();

        var pin = (VerifyCodeView)UIFrame.Instance.WindowLayer!.ScreensById[Constants.View.VIEW_VERIFY_PIN];
        // The code goes to the phone given on the second screen, even when the player signed up
        // with an email address.
        Assert.Equal(phone, pin.emailOrPhoneText!.Text);
        Assert.Equal("Enter the 6-digit code sent to your phone number", pin.detailsText!.Text);
        // The text stops after the tens digit, so 50 to 59 seconds left all match and the test
        // does not depend on the exact second. Resending stays disabled during this wait.
        Assert.StartsWith("Didn\u2019t receive a code?\n <color=#FF4F00>Please wait 00:5", pin.timerText!.Text, StringComparison.Ordinal);
        Assert.False(pin.resendButton!.Interactable);
        // The server files the code under the international number: the leading 0 gives way to
        // +92, so 03001234567 becomes +923001234567.
        var code = await CodeAsync("+92" + phone[1..]);
        UiTestKit.Type(Host, pin.otpInput!, code);
        UiTestKit.Click(Host, pin.submitButton!.GameObject);
        // The code verified, the silent sign-in makes a new user, who goes to the avatar chooser.
        Assert.True(StepUntil(() => CurrentWindow == Constants.View.VIEW_SET_AVATAR), "window " + CurrentWindow + " popup " + CurrentPopup
            + " otp '" + pin.otpInput!.Text + "' submit " + pin.submitButton!.Interactable + " " + string.Join(" | ", Host.Log.Lines.TakeLast(6).Select(l => l.Message)));
        Assert.Equal("+92" + phone[1..], Preferences.GetString(Auth.KEY_PHONE_NUMBER));
    }

    /// <summary>
    /// Reads the code from the server's development route in place of a real message. The target
    /// must be in the form the server uses, and it is escaped because a bare plus sign in an
    /// address can be read as a space.
    /// </summary>
    private async Task<string> CodeAsync(string target)
    {
        using var http = _fixture.DevClient();
        using var response = await http.GetAsync("dev/codes/" + Uri.EscapeDataString(target));
        // Throws on an error status, so a code that was not issued fails here and not later as a
        // wrong entry on the code screen.
        response.EnsureSuccessStatusCode();
        using var document = System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return document.RootElement.GetProperty("code").GetString()!;
    }
}
