/*
 * Tests a reminder switch end to end against the local back end. The constructor prepares one
 * installation with a push token in its profile, registers the services the switch needs and
 * builds the ReminderNode by hand. The tests then press its button and step the app until the
 * server's answer has been handled. They compare three places that must agree: the node's text and
 * icon, the flag stored in Preferences under the user's key, and the topics the server holds for
 * that user.
 */
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Lobby;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.LocalBackend.Callables;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Tests.Functions;
using TenvoraZuvo.Tests.Services;
using TenvoraZuvo.Tests.Shared;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Lobby;

/// <summary>The reminder switch against the local back end: the per-user flag follows the server's answers only.</summary>
[Collection(BackendCollection.Name)]
public sealed class ReminderSwitchTests : IDisposable
{
    private readonly BackendFixture _fixture;
    private readonly FunctionsHost _host;
    private readonly RecordingErrorScreens _errors = new();
    private readonly UserService _user;
    private readonly ReminderNode _node;

    public ReminderSwitchTests(BackendFixture fixture)
    {
        _fixture = fixture;
        _host = new FunctionsHost(fixture);
        // The server subscribes the profile's push token: give this installation one.
        var push = _host.App.Platform.Push;
        push.TokenRegistrationOnInitEnabled = true;
        // The token arrives only after some steps, so the wait must come before the profile merge,
        // which copies its value into fcmToken.
        _host.App.StepUntil(() => push.Token is not null, "the push token");
        _host.MergeProfile(new Dictionary<string, object?> { ["fcmToken"] = push.Token });
        ServiceHost.RegisterAudio();
        ServiceProvider.Register<FirestoreService>();
        ServiceProvider.Register<ClientErrorService>();
        // The recorder takes the place of real error screens, and its Shown list is what the
        // refusal test waits on.
        ServiceProvider.Get<ClientErrorService>()!.Screens = _errors;
        ServiceProvider.Register<NotificationService>();
        ServiceProvider.Get<NotificationService>()!.Screens = new RecordingNotificationScreens();
        ServiceProvider.Register<UserService>();
        _user = ServiceProvider.Get<UserService>()!;
        _user.UserId = _host.UserId;
        // Created inactive and activated last, so that whatever the node does on activation finds
        // its label, icon and both sprites assigned.
        var go = new GameObject("ReminderNode", null, active: false);
        _node = go.AddComponent<ReminderNode>();
        _node.reminderText = Widgets.Label(go, "reminderText", "Remind me");
        _node.reminderIcon = Widgets.Image(go, "reminderIcon", Color.White);
        _node.notificationIcon = LobbySprites.BellOff;
        _node.reminderNotificationIcon = LobbySprites.BellOn;
        go.SetActive(true);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Off and On each demand the text and the icon together, so a half-updated view, such as
    /// hidden text with the old bell, satisfies neither.
    /// </summary>
    private bool Off => _node.reminderText!.GameObject.ActiveSelf && _node.reminderIcon!.Sprite == LobbySprites.BellOff;

    private bool On => !_node.reminderText!.GameObject.ActiveSelf && _node.reminderIcon!.Sprite == LobbySprites.BellOn;

    [Fact]
    public void SubscribingAndUnsubscribingStoreTheFlagOnlyOnTheServersYes()
    {
        Assert.True(Off);
        _node.HandleReminderButton();
        // Still off right after the press: the view must wait for the answer and not assume
        // success.
        Assert.True(Off);
        _host.App.StepUntil(() => ReminderNode.IsEnabled, "the subscription");
        Assert.True(On);
        Assert.Equal(1, Preferences.GetInt(ReminderNode.Key(_host.UserId)));
        Assert.Contains(Constants.Data.NOTIFICATION_CHANNEL_REMINDERS, LocalBackend.Push.PushTopics.SubscribedTopics(_fixture.Server.Runtime, _host.UserId));
        _node.HandleReminderButton();
        _host.App.StepUntil(() => !ReminderNode.IsEnabled, "the unsubscription");
        Assert.True(Off);
        Assert.Equal(0, Preferences.GetInt(ReminderNode.Key(_host.UserId)));
        Assert.DoesNotContain(Constants.Data.NOTIFICATION_CHANNEL_REMINDERS, LocalBackend.Push.PushTopics.SubscribedTopics(_fixture.Server.Runtime, _host.UserId));
    }

    [Fact]
    public void ARefusedCallLeavesTheFlag()
    {
        var answered = 0;
        _host.Replace("channelsSubscribe", _ =>
        {
            // Counted with Interlocked because the back end may run the handler on another thread
            // than the test. The count shows that the refusal came from this replacement and that
            // the call was not repeated.
            Interlocked.Increment(ref answered);
            throw new CallableException(BackendErrorCode.NotFound, "No such topic");
        });
        _node.HandleReminderButton();
        _host.App.StepUntil(() => _errors.Shown.Count > 0, "the refusal");
        Assert.Equal(1, answered);
        // Stricter than reading a zero: a refused first call must not write the key at all.
        Assert.False(Preferences.HasKey(ReminderNode.Key(_host.UserId)));
        Assert.True(Off);
    }

    [Fact]
    public void EachUserHasTheirOwnFlag()
    {
        _node.HandleReminderButton();
        _host.App.StepUntil(() => ReminderNode.IsEnabled, "the subscription");
        _user.UserId = "someone-else";
        // Switching the object off and on makes the node read the flag again, now for a user who
        // has none stored. Going back to the first user below takes the direct route through
        // UpdateView.
        _node.GameObject.SetActive(false);
        _node.GameObject.SetActive(true);
        Assert.True(Off);
        _user.UserId = _host.UserId;
        _node.UpdateView();
        Assert.True(On);
    }
}
