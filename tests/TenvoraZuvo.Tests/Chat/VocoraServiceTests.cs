/*
 * Drives VocoraService against a fake client and a fake chat, with the test playing the server. A
 * request such as "subscribe global" stays pending until the test answers it by that text, so what
 * happens before and after an answer can be checked separately. Pushed messages are raised by
 * calling the fake's listener directly. Requests, opens and log lines are recorded by the scope,
 * and a scope from Opened starts with the user "ann" already open.
 */
using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Tests.Shared;
using static TenvoraZuvo.Tests.Chat.FakeChatScope;

namespace TenvoraZuvo.Tests.Chat;

[Collection(VocoraLogCollection.Name)]
public sealed class VocoraServiceTests
{
    /// <summary>
    /// Builds a new object on each call. The page size of 10 comes back in the request text "latest
    /// global 10".
    /// </summary>
    private static VocoraChannelMeta Global() => new("global", "Global", true) { InitialQueryMessageCount = 10 };

    [Fact]
    public void OpenConnectSubscribeThenMessagesAvailable()
    {
        using var scope = new FakeChatScope();
        var service = scope.Service;
        var events = new List<string>();
        service.OnConnected += sync => events.Add("connected " + sync);
        service.OnChannelSubscribed += id => events.Add("subscribed " + id);
        service.OnChannelMessagesAvailable += id => events.Add("available " + id);
        bool? opened = null;

        service.Open("ann", "Ann", VocoraLanguageCodes.English, VocoraServices.All, false, ok => opened = ok);
        scope.Client.AnswerOpen();
        scope.Connect();
        service.SubscribeChannel(Global());
        // The order matters: the newest page is asked for only once the subscription is answered,
        // so "latest global 10" has nothing to answer before this line.
        scope.Chat.Answer("subscribe global");
        scope.Chat.Answer("latest global 10", page: [Message(1001)]);

        Assert.True(opened);
        Assert.Equal(("ann", "Ann", false), (service.UserId, service.UserName, service.IsTranslationEnabled));
        Assert.True(service.IsConnected);
        // Subscribed is announced before the messages are available, each on its own answer.
        Assert.Equal(["connected True", "subscribed global", "available global"], events);
        Assert.Equal([1001L], service.GetChannel("global")!.Messages.Select(m => m.Id));
        Assert.True(scope.Log.Has(VocoraLogType.Debug, "Vocora: VocoraService Listener_OnConnected = True"));
        Assert.True(scope.Log.Has(VocoraLogType.Debug, "Vocora: Subscribed global"));
    }

    [Fact]
    public void RealtimeMessagesReachKnownChannelsAndRaiseTheirEventsEvenWhenTheModelKeepsItsCopy()
    {
        using var scope = new FakeChatScope();
        var service = scope.Opened();
        service.SubscribeChannel(Global());
        var raised = new List<string>();
        service.OnChannelMessagePublish += (id, m) => raised.Add("publish " + id + " " + m.Body);
        service.OnChannelMessageUpdate += (id, m) => raised.Add("update " + id + " " + m.Body);
        service.OnChannelMessageDelete += (id, m) => raised.Add("delete " + id + " " + m.Body);
        var listener = scope.Chat.FakeListener;

        listener.OnMessagePublished!(Message(1001, body: "first"));
        // A repeated id raises the event again but adds no second message; the Single below would
        // throw on two.
        listener.OnMessagePublished!(Message(1001, body: "again"));
        // The channel "elsewhere" was never subscribed, so its messages are dropped without an
        // event, here and for the update and the delete below.
        listener.OnMessagePublished!(Message(1002, to: "elsewhere"));
        listener.OnMessageUpdated!(Message(1001, body: "edited"));
        listener.OnMessageUpdated!(Message(1003, to: "elsewhere"));
        listener.OnMessageDeleted!(Message(1004, to: "elsewhere"));
        // Checked before the delete, because that removes the only message of the channel.
        Assert.Equal("edited", service.GetChannel("global")!.Messages.Single().Body);
        listener.OnMessageDeleted!(Message(1001, body: "gone"));

        Assert.Equal(["publish global first", "publish global again", "update global edited", "delete global gone"], raised);
        Assert.Empty(service.GetChannel("global")!.Messages);
    }

    [Fact]
    public void RepeatedAndUnknownChannelOperationsOnlyWarn()
    {
        using var scope = new FakeChatScope();
        var service = scope.Opened();
        service.SubscribeChannel(Global());
        var first = service.GetChannel("global");
        // An equal but separate meta object: the second call must neither replace the channel
        // model nor send a request.
        service.SubscribeChannel(Global());
        service.UnsubscribeChannel("team-9");
        service.UnsubscribeChannel("");
        service.SubscribeChannel(null);

        Assert.Same(first, service.Channels.Single());
        // One request for five calls, as the repeated, unknown, empty and null ones end in the
        // service.
        Assert.Equal(["subscribe global"], scope.Requests);
        Assert.True(scope.Log.Has(VocoraLogType.Warning, "VocoraClient channel is already subscribed."));
        Assert.True(scope.Log.Has(VocoraLogType.Warning, "VocoraService unable to remove, channel [team-9] does not exist. "));
        // An unknown or repeated channel is logged as a warning, while a null or empty argument is
        // logged as an error.
        Assert.True(scope.Log.Has(VocoraLogType.Error, "VocoraClient unable to unsubscribe, channelId is null or empty."));
        Assert.True(scope.Log.Has(VocoraLogType.Error, "VocoraClient unable to subscribe, channel meta is null."));
    }

    [Fact]
    public void UnsubscribeForgetsTheChannelAndAnnouncesTheServersAnswer()
    {
        using var scope = new FakeChatScope();
        var service = scope.Opened();
        service.SubscribeChannel(new VocoraChannelMeta("team-1", "Owls") { InitialQueryMessageCount = 10 });
        var unsubscribed = new List<string>();
        service.OnChannelUnsubscribed += unsubscribed.Add;
        service.UnsubscribeChannel("team-1");
        // The channel is gone as soon as the call returns, but the event waits for the server's
        // answer. A handler of that event can therefore no longer look the channel up.
        Assert.Null(service.GetChannel("team-1"));
        Assert.Empty(unsubscribed);
        scope.Chat.Answer("unsubscribe team-1");
        Assert.Equal(["team-1"], unsubscribed);
    }

    [Fact]
    public void CloseForgetsEveryChannelWithoutUnsubscribing()
    {
        using var scope = new FakeChatScope();
        var service = scope.Opened();
        service.SubscribeChannel(Global());
        service.Close();
        Assert.Empty(service.Channels);
        Assert.Null(service.GetChannel("global"));
        // No "unsubscribe global" stands before the close: the channels are dropped locally only.
        Assert.Equal(["subscribe global", "close"], scope.Requests);
    }

    [Fact]
    public void AReconnectNeedingSyncReloadsEveryChannelInOrderBeforeItsEvent()
    {
        using var scope = new FakeChatScope();
        var service = scope.Opened();
        service.SubscribeChannel(Global());
        service.SubscribeChannel(new VocoraChannelMeta("team-1", "Owls") { InitialQueryMessageCount = 10 });
        var requestsAtEvent = new List<int>();
        // Notes how many requests had gone out at the moment of the event, which shows whether the
        // reload came before or after it.
        service.OnConnected += _ => requestsAtEvent.Add(scope.Requests.Count);
        // Drops the two requests of the first subscriptions, so the counts below start at zero.
        scope.Requests.Clear();

        // Without a need to sync nothing is sent again, so the event sees 0 requests.
        scope.Connect(syncRequired: false);
        Assert.Equal([0], requestsAtEvent);

        scope.Connect(syncRequired: true);
        Assert.Equal(["subscribe global", "subscribe team-1"], scope.Requests);
        // The second event sees 2: both channels were subscribed again, in their first order,
        // before the handlers ran.
        Assert.Equal([0, 2], requestsAtEvent);
    }

    [Fact]
    public void OpenWithoutAUserIdOrLanguageOnlyLogs()
    {
        using var scope = new FakeChatScope();
        var calls = 0;
        scope.Service.Open("", "Ann", VocoraLanguageCodes.English, VocoraServices.All, false, _ => calls++);
        scope.Service.Open("ann", "Ann", null, VocoraServices.All, false, _ => calls++);
        // Refused arguments never reach the callback, unlike an open that fails later, which
        // reports false. A caller that waits for the callback has to check its arguments first.
        Assert.Equal(0, calls);
        Assert.Empty(scope.Client.Opens);
        Assert.True(scope.Log.Has(VocoraLogType.Error, "VocoraService can not open client with null of empty userId."));
        Assert.True(scope.Log.Has(VocoraLogType.Error, "VocoraService can not open client with null language code."));
    }

    [Fact]
    public void AFailedOpenReportsFalseAndLogs()
    {
        using var scope = new FakeChatScope();
        // A null here tells a callback that reported false from one that never ran.
        bool? opened = null;
        scope.Service.Open("ann", "Ann", VocoraLanguageCodes.English, VocoraServices.All, false, ok => opened = ok);
        scope.Client.AnswerOpen(new VocoraException(VocoraError.ERROR_REQUEST_FAILED, "down"));
        Assert.False(opened);
        Assert.True(scope.Log.Has(VocoraLogType.Error, "Something went wrong while connecting to VocoraClient. "));
    }

    [Fact]
    public void InstanceIsTheRegisteredServiceAndNeverCreatesOne()
    {
        using var scope = new FakeChatScope();
        Assert.Same(scope.Service, VocoraService.Instance);
        // Read a second time because a getter that creates on demand would leave two objects for
        // the count below.
        Assert.Same(scope.Service, VocoraService.Instance);
        Assert.Single(Scene.FindObjectsOfType<VocoraService>());

        ServiceProvider.Unregister<VocoraService>();
        scope.Services.Host.Step();
        // With nothing registered the getter throws and names the type, while TryGetInstance only
        // returns false.
        var error = Assert.Throws<InvalidOperationException>(() => VocoraService.Instance);
        Assert.Contains(typeof(VocoraService).FullName!, error.Message, StringComparison.Ordinal);
        Assert.False(VocoraService.TryGetInstance(out _));
        // Inactive objects are searched too, so a service made on the quiet by one of the two
        // lookups would be found.
        Assert.Empty(Scene.FindObjectsOfType<VocoraService>(includeInactive: true));
    }

    [Fact]
    public void ASecondHandOverIsRefusedAndTheFirstClientStays()
    {
        using var scope = new FakeChatScope();
        var other = new FakeVocoraClient();
        // Offers both another client and another clock, and neither may take effect. The clock
        // stays the system one that the first hand-over left in place.
        scope.Service.Init(() => Task.FromResult<IVocoraClient?>(other), new ManualTimeProvider(DateTimeOffset.UnixEpoch));
        Assert.Same(scope.Client, scope.Service.Client);
        Assert.Same(TimeProvider.System, scope.Service.Clock);
        Assert.True(scope.Log.Has(VocoraLogType.Warning, "VocoraService is already initialised; the later collaborators are ignored."));
    }

    [Fact]
    public void BeforeTheHandOverOpenReportsChatAsNotConfigured()
    {
        using var log = new VocoraLogCapture();
        using var services = new ServiceHost();
        // Registered but not given a client through Init, which is the state under test.
        var service = services.Register<VocoraService>();
        bool? opened = null;
        service.Open("ann", "Ann", VocoraLanguageCodes.English, VocoraServices.All, false, ok => opened = ok);
        // The callback gets false at once, with no exception, so callers need no check of their
        // own before an open.
        Assert.False(opened);
        Assert.Null(service.Client);
        Assert.True(log.Has(VocoraLogType.Error, "VocoraService can not open client: chat is not configured."));
    }

    [Fact]
    public void AnOpenDuringARunningCloseRunsWhenTheCloseIsDone()
    {
        using var scope = new FakeChatScope();
        var service = scope.Opened();
        service.Close();
        // The close has been sent but not answered, so the client still counts as opened. This is
        // the window the following calls fall into.
        Assert.Equal(VocoraClientState.Opened, scope.Client.State);

        service.Open("bob", "Bob", VocoraLanguageCodes.English, VocoraServices.All, false, null);
        // Only the latest waiting open is kept: "cid" replaces "bob", which never reaches the
        // client.
        service.Open("cid", "Cid", VocoraLanguageCodes.English, VocoraServices.All, false, null);
        service.SubscribeChannel(Global());
        Assert.Equal(["ann"], scope.Client.Opens);
        // A subscription made during the close is refused with a warning and is not kept for the
        // next open.
        Assert.Empty(service.Channels);
        Assert.True(scope.Log.Has(VocoraLogType.Warning, "VocoraClient should be opened before subscribing channel."));

        // The answer to the close starts the waiting open within the same call, so Opens grows
        // from one entry to two here.
        scope.Client.AnswerClose();
        Assert.Equal(["ann", "cid"], scope.Client.Opens);
        scope.Client.AnswerOpen();
        Assert.Equal("cid", service.UserId);
    }

    [Fact]
    public void WithoutAClientOpenReportsFalseAndTheOtherOperationsWarn()
    {
        // The hand-over took place but brought no client, as with a chat that is not configured.
        using var scope = new FakeChatScope(withClient: false);
        var service = scope.Service;
        bool? opened = null;
        service.Open("ann", "Ann", VocoraLanguageCodes.English, VocoraServices.All, false, ok => opened = ok);
        service.SubscribeChannel(Global());
        // Closing without a client has to do nothing and not throw.
        service.Close();
        Assert.False(opened);
        Assert.Null(service.Client);
        Assert.False(service.IsConnected);
        Assert.True(scope.Log.Has(VocoraLogType.Warning, "VocoraClient should be opened before subscribing channel."));
    }
}
