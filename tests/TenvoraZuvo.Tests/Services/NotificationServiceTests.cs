/*
 * Checks NotificationService from the token report to the toast, partly against the back end's
 * real push channel and partly with ManualMessaging, whose events a test raises by hand.
 * Initialize asks for permission and binds the handlers; a new token is then reported through
 * userUpdate and the broadcast topics are subscribed through channelsSubscribe, with a marker per
 * user in Preferences once the server says true. Answers arrive over the network and are handled
 * on the main thread, so the tests step or pump frames until a condition holds. The last tests
 * leave the service out and check the push client's tokens directly.
 */
using System.Net.Http.Json;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.LocalBackend.Callables;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Tests.Functions;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Services;

/// <summary>Push notifications: token reports, the once-per-user broadcast subscription, single topics, and pushed toasts.</summary>
[Collection(BackendCollection.Name)]
public sealed class NotificationServiceTests : IDisposable
{
    private readonly BackendFixture _fixture;
    private readonly FunctionsHost _host;
    private readonly NotificationService _notifications;
    private readonly RecordingNotificationScreens _toasts = new();
    private readonly RecordingErrorScreens _errors = new();
    private readonly TestUser _user;

    /// <summary>
    /// Both properties can be set, so a test can change the signed-in user or the token the profile
    /// holds while the service keeps the same object.
    /// </summary>
    private sealed class TestUser(string userId) : INotificationUser
    {
        public string UserId { get; set; } = userId;

        public string? FCMToken { get; set; }
    }

    /// <summary>A push client the test drives by hand; counts its handlers.</summary>
    private sealed class ManualMessaging : IPushMessaging
    {
        /// <summary>
        /// The events below keep their handlers in these two fields, which is what lets
        /// MessageHandlers count them.
        /// </summary>
        private EventHandler<PushTokenEventArgs>? _token;
        private EventHandler<PushMessageEventArgs>? _message;

        public bool TokenRegistrationOnInitEnabled { get; set; }

        public int PermissionRequests;

        /// <summary>
        /// A delegate without handlers is null, so that case is counted as 0.
        /// </summary>
        public int MessageHandlers => _message?.GetInvocationList().Length ?? 0;

        public Task RequestPermissionAsync()
        {
            PermissionRequests++;
            // Ends on a pool thread, so what the service does after awaiting it may come later
            // than the call. That is why the test below steps until the handlers are there.
            return Task.Run(() => { });
        }

        public event EventHandler<PushTokenEventArgs>? TokenReceived { add => _token += value; remove => _token -= value; }

        public event EventHandler<PushMessageEventArgs>? MessageReceived { add => _message += value; remove => _message -= value; }

        public void RaiseToken(string token) => _token?.Invoke(this, new PushTokenEventArgs(token));

        public void RaiseMessage(PushMessage? message) => _message?.Invoke(this, new PushMessageEventArgs(message));
    }

    public NotificationServiceTests(BackendFixture fixture)
    {
        _fixture = fixture;
        _host = new FunctionsHost(fixture);
        ServiceProvider.Register<ClientErrorService>();
        ServiceProvider.Get<ClientErrorService>()!.Screens = _errors;
        ServiceProvider.Register<NotificationService>();
        _notifications = ServiceProvider.Get<NotificationService>()!;
        _notifications.Screens = _toasts;
        // Carries the host's user id, so the marker written by the service is the one that Key
        // names.
        _user = new TestUser(_host.UserId);
        _notifications.User = _user;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Must match the service's key letter for letter, odd spelling included, because stored
    /// markers are found by it.
    /// </summary>
    private string Key => "gobal-channel-subscription" + _host.UserId;

    /// <summary>
    /// Sends a push through the back end's development route and returns how many receivers it was
    /// delivered to; 0 means that nobody was bound to the topic yet. The leading slash is cut so
    /// that the route is resolved relative to the client's base address.
    /// </summary>
    private int SendPush(string topic, string? title, string? body)
    {
        using var http = _fixture.DevClient();
        using var response = http.PostAsJsonAsync(WireRoutes.DevPush.TrimStart('/'), new DevPushRequest(topic, title, body, null), AuthWire.JsonOptions)
            .GetAwaiter().GetResult();
        response.EnsureSuccessStatusCode();
        return response.Content.ReadFromJsonAsync<DevPushReply>(AuthWire.JsonOptions).GetAwaiter().GetResult()!.Delivered;
    }

    private BackendApp SignedInClient(TestMainThread mainThread, string userId) =>
        _fixture.SignedInClientAsync(mainThread, userId).GetAwaiter().GetResult();

    [Fact]
    public void APushedMessageToTheGlobalTopicShowsItsBodyAsAnInformationToast()
    {
        var client = _host.App.Platform.Push;

        _notifications.Initialize();
        // The marker is written only after the server's answer, so from here on the topics are
        // subscribed and only the channel's binding is still open.
        _host.App.StepUntil(() => Preferences.GetInt(Key) == 1, "the broadcast subscription");
        Assert.Equal(client.Token, _host.Profile!["fcmToken"]);
        var deadline = DateTime.UtcNow.AddSeconds(60);
        // The channel binds the token as soon as it is connected; until then a message reaches nobody.
        while (SendPush("/topics/global", "Title only", "") == 0)
        {
            Assert.True(DateTime.UtcNow < deadline, "The channel never received the token's messages.");
            _host.App.Host.Step();
            Thread.Sleep(20);
        }
        // The probes above had an empty body and show no toast, so this message must be the only
        // one in the list.
        Assert.Equal(1, SendPush("/topics/global", "Show at 9", "The show starts in 10 minutes!"));
        _host.App.StepUntil(() => _toasts.Toasts.Count > 0, "the toast");
        // A few more frames, so that a second toast for the same message would show.
        _host.App.Host.Step(5);

        Assert.Equal(["The show starts in 10 minutes!"], _toasts.Toasts);
        // The client subscribes to the Android platform topic, so a push to the iOS one reaches
        // nobody.
        Assert.Equal(0, SendPush("/topics/platform_ios", null, "not subscribed"));
    }

    [Fact]
    public void OpeningTheLobbyFiveTimesAsksOnceAndBindsTheHandlersOnce()
    {
        var messaging = new ManualMessaging();
        _notifications.Messaging = messaging;

        for (int i = 0; i < 5; i++)
        {
            _notifications.Initialize();
            _host.App.Host.Step();
        }
        _host.App.StepUntil(() => messaging.MessageHandlers > 0, "the handlers");
        _host.App.Host.Step(3);
        // Only this message has a notification with a body. The next three have an empty body,
        // data without a notification, and no message at all, and none of them may show a toast or
        // throw. A handler bound twice would show "Hello" twice.
        messaging.RaiseMessage(new PushMessage("/topics/global", new PushNotification("T", "Hello"), new Dictionary<string, string>()));
        messaging.RaiseMessage(new PushMessage("/topics/global", new PushNotification("Title only", ""), new Dictionary<string, string>()));
        messaging.RaiseMessage(new PushMessage("/topics/global", null, new Dictionary<string, string> { ["body"] = "data only" }));
        messaging.RaiseMessage(null);

        Assert.Equal(1, messaging.PermissionRequests);
        Assert.Equal(1, messaging.MessageHandlers);
        Assert.Equal(["Hello"], _toasts.Toasts);
    }

    /// <summary>
    /// The raised token is "same-token" in each row. When the profile already holds it, nothing is
    /// called, not even the subscription, although no marker is set: subscribing goes along with a
    /// report. An older or absent token gives both calls. In the last row the marker is already
    /// there, so only the report is made.
    /// </summary>
    [Theory]
    [InlineData("same-token", false, 0, 0)]
    [InlineData("older-token", false, 1, 1)]
    [InlineData(null, false, 1, 1)]
    [InlineData("", true, 1, 0)]
    public void ATokenIsReportedUnlessTheProfileHoldsItAndTheTopicsAreSubscribedOncePerUser(
        string? profileToken, bool alreadySubscribed, int expectedReports, int expectedSubscriptions)
    {
        var messaging = new ManualMessaging { TokenRegistrationOnInitEnabled = true };
        _notifications.Messaging = messaging;
        var reports = new List<object?>();
        var subscriptions = new List<object?>();
        // Both functions are replaced by recorders that answer true, so the calls can be counted
        // and their data read.
        _host.Replace("userUpdate", context => { reports.Add(context.Data); return true; });
        _host.Replace("channelsSubscribe", context => { subscriptions.Add(context.Data); return true; });
        _user.FCMToken = profileToken;
        if (alreadySubscribed) Preferences.SetInt(Key, 1);

        _notifications.Initialize();
        messaging.RaiseToken("same-token");
        // Waits for the marker too, because the server records the call before the client has its
        // answer.
        _host.App.StepUntil(() => reports.Count == expectedReports && subscriptions.Count == expectedSubscriptions
            && (expectedSubscriptions == 0 || Preferences.GetInt(Key) == 1), "the calls and the subscription's answer");
        // A call too many would follow an answer: this is the time it has to show, not a wait for one that must come.
        Thread.Sleep(100);
        _host.App.Host.Step(5);

        Assert.Equal(expectedReports, reports.Count);
        Assert.Equal(expectedSubscriptions, subscriptions.Count);
        if (expectedReports > 0) Assert.Equal("same-token", Assert.IsType<Dictionary<string, object?>>(reports[0])["fcmToken"]);
        if (expectedSubscriptions > 0)
            Assert.Equal(["/topics/global", "/topics/platform_android", "/topics/reminders"], Assert.IsType<List<object?>>(subscriptions[0]));
        // The marker ends as 1 either because it was there before or because a subscription was
        // answered with true.
        Assert.Equal(alreadySubscribed || expectedSubscriptions > 0 ? 1 : 0, Preferences.GetInt(Key));
    }

    /// <summary>
    /// A false answer leaves the marker unset and shows nothing; a server error also leaves it
    /// unset, but shows a toast and then an alert with a retry button.
    /// </summary>
    [Theory]
    [InlineData("true", 1, new string[0])]
    [InlineData("false", 0, new string[0])]
    [InlineData("internal", 0, new[] { "toast Poor Internet Connection!", "alert |Oops! Something went wrong|Retry|closes on touch" })]
    public void TheBroadcastMarkerIsSetOnlyWhenTheServerSaysTrue(string answer, int expectedMarker, string[] expectedShown)
    {
        bool answered = false;
        _host.Replace("channelsSubscribe", _ =>
        {
            // Set before the answer leaves the server, so it shows only that the call arrived. The
            // wait below therefore also needs a sign from the client.
            answered = true;
            return answer switch
            {
                "true" => true,
                "false" => false,
                _ => throw new CallableException(BackendErrorCode.Internal, "down"),
            };
        });

        _notifications.SubscribeGlobalChannels();
        // The answer is in once the client logs its data (posted after the callback) or the failure is shown.
        _host.App.StepUntil(() => answered && (_errors.Shown.Count > 0
            || _host.App.Host.Log.Messages().Any(m => m.Contains("[CF] channelsSubscribe Data", StringComparison.Ordinal))), "the answer");
        _host.App.Host.Step(5);

        Assert.Equal(expectedMarker, Preferences.GetInt(Key));
        Assert.Equal(expectedShown, _errors.Shown);
    }

    // The user signs out and another signs in while the subscription is on its way: the marker is the first user's.
    [Fact]
    public void ALateBroadcastAnswerMarksTheUserItWasAskedForAndNotTheOneSignedInNow()
    {
        // Holds the server's answer back, so the user can be changed between the call and its
        // result.
        var gate = new TaskCompletionSource();
        bool asked = false;
        _host.Replace("channelsSubscribe", async _ =>
        {
            asked = true;
            await gate.Task;
            return (object?)true;
        });

        _notifications.SubscribeGlobalChannels();
        _host.App.StepUntil(() => asked, "the call");
        // Key is built from the host's user, which does not change, so the wait below still looks
        // for the first user's marker.
        _user.UserId = "another-user";
        gate.SetResult();
        _host.App.StepUntil(() => Preferences.GetInt(Key) == 1, "the first user's marker");

        Assert.Equal(0, Preferences.GetInt(NotificationService.GlobalSubscriptionKey("another-user")));
    }

    [Fact]
    public void AFailedSingleTopicCallTellsTheCallerFalseBeforeTheFailureToast()
    {
        _host.Replace("channelsUnsubscribe", _ => throw new CallableException(BackendErrorCode.NotFound, "No such topic"));
        var order = new List<string>();
        bool? ok = null;

        // The callback notes how many errors were shown at the moment it ran; 0 proves that it
        // came before the toast.
        _notifications.UnsubscribeChannel("/topics/reminders", result =>
        {
            ok = result;
            order.Add("callback, shown before: " + _errors.Shown.Count);
        });
        _host.App.StepUntil(() => ok is not null && _errors.Shown.Count > 0, "the answer");

        Assert.False(ok);
        Assert.Equal(["callback, shown before: 0"], order);
        // This error shows the server's own message as a toast and no retry alert, unlike the
        // internal error above.
        Assert.Equal(["toast No such topic"], _errors.Shown);
    }

    [Fact]
    public void ATokenReachesOnlyTheChannelsOfTheUserItWasIssuedTo()
    {
        var owner = _host.App.Platform.Push;
        owner.TokenRegistrationOnInitEnabled = true;
        _host.App.StepUntil(() => owner.Token is not null, "the owner's token");
        var token = owner.Token!;
        // Takes the place of the token report, as Initialize is not called in this test.
        _host.MergeProfile(new Dictionary<string, object?> { ["fcmToken"] = token });
        Assert.True(LocalBackend.Push.PushTopics.Subscribe(_fixture.Server.Runtime, _host.UserId, ["/topics/owner-only"]));

        var strangerThread = new TestMainThread();
        var stranger = SignedInClient(strangerThread, "push-stranger-" + _host.UserId);
        // Counts what arrives on the channel itself, before any service could filter it, so even a
        // message without a toast would be noticed.
        int strangerMessages = 0;
        stranger.Documents.Channel.PushMessageArrived += _ => strangerMessages++;
        stranger.Documents.Channel.BindPushToken(token);
        // The refusal must be in the server's log before the push is sent; otherwise the push
        // could go out before the server had decided on the stranger's claim.
        strangerThread.PumpUntil(() => _fixture.Log.Contains(LogLevel.Warning, "refused the push token"), what: "the refusal");

        var deadline = DateTime.UtcNow.AddSeconds(60);
        // Keeps the first count above zero, so a push that reached the stranger as well would give
        // 2 and fail. When time runs out it stays 0 and fails too.
        int delivered;
        while ((delivered = SendPush("/topics/owner-only", "t", "for the owner")) == 0 && DateTime.UtcNow < deadline) Thread.Sleep(20);
        // The server queued any frame for the stranger before it answered the push; the stranger's own token
        // registration below pumps its main thread past that point.
        // Naming someone else's token at registration gets a token of one's own.
        var strangerToken = stranger.Push;
        strangerToken.TokenRegistrationOnInitEnabled = true;
        strangerThread.PumpUntil(() => strangerToken.Token is not null, what: "the stranger's token");
        Assert.NotEqual(token, strangerToken.Token);

        Assert.Equal(1, delivered);
        Assert.Equal(0, strangerMessages);
    }

    [Fact]
    public async Task EachUserOfAnInstallationKeepsItsOwnTokenAcrossSignOutsAndRuns()
    {
        var mainThread = new TestMainThread();
        // The data directory is what makes an installation: the second client created on it below
        // counts as a later run of the same one.
        var dataDirectory = Path.Combine(_fixture.Root, "push-install-" + _host.UserId);
        var client = _fixture.CreateClient(mainThread, dataDirectory);
        var push = client.Push;
        push.TokenRegistrationOnInitEnabled = true;

        // Returns as soon as any token is present. The caller must therefore first wait until the
        // sign-out has cleared the old one, or it would get the previous user's token back.
        async Task<string> SignInAs(string userId)
        {
            await client.Auth.SignInWithCustomTokenAsync(await _fixture.CustomTokenAsync(userId));
            mainThread.PumpUntil(() => push.Token is not null, what: "the token of " + userId);
            return push.Token!;
        }

        var first = await SignInAs("push-a-" + _host.UserId);
        await client.Auth.SignOutAsync();
        mainThread.PumpUntil(() => push.Token is null, what: "the sign-out");
        var other = await SignInAs("push-b-" + _host.UserId);
        await client.Auth.SignOutAsync();
        mainThread.PumpUntil(() => push.Token is null, what: "the second sign-out");
        var again = await SignInAs("push-a-" + _host.UserId);
        // A later run of the installation finds the same token for the same user.
        var nextRun = _fixture.CreateClient(mainThread, dataDirectory).Push;
        // This client is neither signed in nor told to register here, yet it must arrive at the
        // first user's token from the shared directory.
        mainThread.PumpUntil(() => nextRun.Token is not null, what: "the next run's token");

        Assert.NotEqual(first, other);
        // The sign-ins go a, b, a: the first user gets the earlier token back although another
        // user had one in between.
        Assert.Equal(first, again);
        Assert.Equal(first, nextRun.Token);
    }

    // The token's announcement may still wait on the main thread when a handler is added: the handler hears it once.
    [Fact]
    public async Task AHandlerAddedWhileTheTokenIsAnnouncedHearsItOnce()
    {
        var mainThread = new TestMainThread();
        var client = _fixture.CreateClient(mainThread, Path.Combine(_fixture.Root, "push-once-" + _host.UserId));
        var push = client.Push;
        push.TokenRegistrationOnInitEnabled = true;
        await client.Auth.SignInWithCustomTokenAsync(await _fixture.CustomTokenAsync("push-once-" + _host.UserId));
        // Runs what is queued now. The loop below only delays and never pumps, so an announcement
        // posted in the meantime stays queued until the handler has been added.
        mainThread.RunPending();
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (push.Token is null && DateTime.UtcNow < deadline) await Task.Delay(10);
        // The loop also ends when its time is up, so this tells a missing token apart from a
        // missing announcement.
        Assert.NotNull(push.Token);

        var heard = new List<string>();
        push.TokenReceived += (_, e) => heard.Add(e.Token!);
        mainThread.PumpUntil(() => heard.Count > 0, what: "the token's announcement");
        // Runs whatever is still queued, so that a second announcement to the same handler would
        // show in the list.
        mainThread.RunPending();

        Assert.Equal([push.Token!], heard);
    }
}
