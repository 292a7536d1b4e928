/*
 * Drives the chat window through a ChatScreenRig and checks sending, retrying, reloading,
 * scrolling, closing and the sliding channel panel. Each test builds its own rig, which starts
 * with "ann" connected and "global" subscribed, then opens the window and acts through its
 * buttons, input view or signals. The fake client answers a request only when the test calls
 * Answer, and messages of the server arrive through Push, so the order of these calls decides
 * which delivery state a message reaches. Views and timers move on only when the host is stepped,
 * so most checks follow a Step or StepSeconds.
 */
using TenvoraZuvo.App.Accounts;
using System.Numerics;
using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.App.Chat.Kit;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Teams;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Tests.Ui;

namespace TenvoraZuvo.Tests.Chat.Screens;

/// <summary>
/// The same collection as the sample tests, so the two classes do not run at the same time; the
/// tests here also use the static Signals.
/// </summary>
[Collection(VocoraLogCollection.Name)]
public class ChatWindowTests
{
    /// <summary>
    /// Builds n messages one minute apart with ids from 1000, even ones from bob and odd ones from
    /// cat. Page(3, t) gives bob 1000 at t, cat 1001 at t + 60,000 ms and bob 1002 at t + 120,000
    /// ms.
    /// </summary>
    private static List<VocoraChannelMessage> Page(int n, long created) =>
        Enumerable.Range(0, n).Select(i => ChatScreenRig.From(i % 2 == 0 ? "bob" : "cat", 1000 + i, "message " + i, created + i * 60_000)).ToList();

    [Fact]
    public void OpeningShowsGlobalSelectedAndTitledWithItsMessages()
    {
        using var rig = new ChatScreenRig(Page(10, ZonedClock.Local(2026, 6, 16, 9)));
        rig.Open();
        Assert.True(rig.Window.IsVisible);
        Assert.Equal("global", rig.View.ChannelsView!.CurrentSelectedChannel?.Id);
        Assert.Equal("Global", rig.View.HeaderView!.TitleLabel!.Text);
        // Ten messages of one day give eleven items, as a date header precedes them.
        Assert.Equal(11, rig.Messages.Items.Count);
        Assert.Equal(VocoraChatCellType.DateCell, rig.Messages.Items[0].Type);
        var cells = rig.Cells();
        Assert.NotEmpty(cells);
        // The last realised cell shows the newest message, so the list opens at its bottom end.
        Assert.Equal("message 9", cells[^1].MessageLabel!.Text);
        Assert.Equal("Write a message...", ((Label)((VocoraKeyboardInputView)rig.View.InputView!).MessageInputField!.Placeholder!).Text);
        var button = rig.View.ChannelsView.Buttons.Single();
        // The button of the selected channel cannot be pressed again.
        Assert.False(button.ActionButton!.Interactable);
    }

    /// <summary>
    /// The ways a publish can end: the message's own copy and the publish callback travel
    /// separately, so either may come first, or the callback brings an error.
    /// </summary>
    public enum Order
    {
        EchoThenCallback,
        CallbackThenEcho,
        Error,
    }

    /// <summary>
    /// Both orders must end in Published with a single item. After a failure the item is still
    /// Pending, since only a few frames pass here and the send has not been given up.
    /// </summary>
    [Theory]
    [InlineData(Order.EchoThenCallback, VocoraChatCellDeliveryState.Published)]
    [InlineData(Order.CallbackThenEcho, VocoraChatCellDeliveryState.Published)]
    [InlineData(Order.Error, VocoraChatCellDeliveryState.Pending)]
    public void ASendGoesPendingThenSentOrPublishedInEitherOrder(Order order, VocoraChatCellDeliveryState final)
    {
        using var rig = new ChatScreenRig();
        rig.Open();
        // The spaces around the text are trimmed before the item is made, as the body compared
        // below shows.
        rig.Send("  hello  ");
        var own = rig.Messages.Items.Single(i => i.Type == VocoraChatCellType.ChatCell);
        Assert.Equal(("hello", VocoraChatCellDeliveryState.Pending, "ann"), (own.Body, own.DeliveryState, own.From));
        // Until the server's copy arrives, the item carries its client-made id in both fields.
        Assert.Equal(own.Id, own.AlternateId);
        Assert.Contains(rig.Scope.Requests, r => r.StartsWith("publish global", StringComparison.Ordinal));
        // The copy takes over the item's data, which holds the clientId; that is what ties it to
        // the pending item instead of adding a second one. Id 1500 and the 20 ms later time stand
        // for the server's values.
        var echo = ChatScreenRig.From("ann", 1500, "hello", own.Created + 20, data: new Dictionary<string, string>(own.Data!));
        switch (order)
        {
            case Order.EchoThenCallback:
                rig.Push(echo);
                rig.Scope.Chat.Answer("publish global");
                break;
            case Order.CallbackThenEcho:
                rig.Scope.Chat.Answer("publish global");
                // The callback alone brings the item to Sent; Published needs the echo.
                Assert.Equal(VocoraChatCellDeliveryState.Sent, own.DeliveryState);
                rig.Push(echo);
                break;
            default:
                rig.Scope.Chat.Answer("publish global", new VocoraException(VocoraError.ERROR_REQUEST_FAILED, "no"));
                break;
        }
        rig.Host.Step(2);
        // Single also proves that the echo was merged and not listed beside the original.
        var item = rig.Messages.Items.Single(i => i.Type == VocoraChatCellType.ChatCell);
        Assert.Equal(final, item.DeliveryState);
        // A published item takes the id and the time of the server's copy, here 1500 and 20 ms
        // after the local time.
        if (final == VocoraChatCellDeliveryState.Published) Assert.Equal((1500L, echo.Created), (item.Id, item.Created));
        var cell = (VocoraMessageUserCellView)rig.Cells().Single(c => c is VocoraMessageUserCellView);
        Assert.Equal(final == VocoraChatCellDeliveryState.Published, cell.DeliveryStatusImage!.GameObject.ActiveSelf);
        Assert.False(cell.SentStatusImage!.GameObject.ActiveSelf);
    }

    [Fact]
    public void ASentMessageCarriesThePlayersAvatarOfThatMoment()
    {
        using var rig = new ChatScreenRig();
        // The rig has registered this service already; the avatar set on the instance returned
        // here is the one the sends carry.
        var users = rig.Scope.Services.Register<UserService>();
        users.UserAvatar = "avatar_03";
        rig.Open();
        rig.Send("hello");
        // The change falls between the two sends, so the first message shows whether its avatar
        // was fixed at sending or is looked up later.
        users.UserAvatar = "avatar_05";
        rig.Send("again");
        var sent = rig.Messages.Items.Where(i => i.Type == VocoraChatCellType.ChatCell).Select(i => i.Data!["avatar"]).ToList();
        Assert.Equal(["avatar_03", "avatar_05"], sent);
    }

    /// <summary>
    /// Counts all publish requests to "global" since the rig was built, so a retry raises the
    /// number by one.
    /// </summary>
    private static int Publishes(ChatScreenRig rig) => rig.Scope.Requests.Count(r => r.StartsWith("publish global", StringComparison.Ordinal));

    // A publish that failed on the way is tried again, but only once the connection is back.
    [Fact]
    public void AFailedSendIsSentAgainWhenTheConnectionIsBack()
    {
        using var rig = new ChatScreenRig();
        rig.Open();
        rig.Send("hello");
        var own = rig.Messages.Items.Single(i => i.Type == VocoraChatCellType.ChatCell);
        // The connection has to drop before the error is answered; otherwise the retry could go
        // out during the wait below.
        rig.Scope.Chat.IsConnected = false;
        rig.Scope.Chat.Answer("publish global", new VocoraException(VocoraError.ERROR_REQUEST_FAILED, "request_failed"));
        // Twenty seconds in frames of a tenth of a second pass without a second request, so time
        // alone does not start the retry while offline.
        rig.Host.StepSeconds(20, 0.1);
        Assert.Equal(1, Publishes(rig));
        Assert.Equal(VocoraChatCellDeliveryState.Pending, own.DeliveryState);

        // With syncRequired false the test has no subscription to answer afterwards, unlike the
        // reload test, and only the retry is seen.
        rig.Scope.Connect(syncRequired: false);
        rig.Host.StepSeconds(0.5);
        Assert.Equal(2, Publishes(rig));
        rig.Scope.Chat.Answer("publish global");
        rig.Host.Step(2);
        // The second publish succeeds without an echo, so the item ends at Sent, and it is still
        // the same object.
        Assert.Equal(VocoraChatCellDeliveryState.Sent, own.DeliveryState);
    }

    // Once the tries give up (or the service refuses the message itself) the cell says the message was not sent.
    [Theory]
    [InlineData(VocoraError.ERROR_REQUEST_FAILED, VocoraSendRetry.MaxAttempts)]
    [InlineData(VocoraError.ERROR_BAD_ARGUMENT, 1)]
    public void ASendThatCannotGoThroughShowsNotSent(int code, int tries)
    {
        using var rig = new ChatScreenRig();
        rig.Open();
        rig.Send("hello");
        var own = rig.Messages.Items.Single(i => i.Type == VocoraChatCellType.ChatCell);
        // Each turn answers one attempt with an error. With a failed request the number of
        // publishes grows by one per turn up to MaxAttempts; with a bad argument the loop runs
        // once and no second request follows.
        for (int i = 1; i <= tries; i++)
        {
            Assert.Equal(i, Publishes(rig));
            Assert.Equal(VocoraChatCellDeliveryState.Pending, own.DeliveryState);
            rig.Scope.Chat.Answer("publish global", new VocoraException(code, "no"));
            // Eleven seconds are enough for the next attempt to go out, which the count at the top
            // of the following turn relies on.
            rig.Host.StepSeconds(11, 0.1);
        }
        // The wait after the last error must not have produced a further attempt.
        Assert.Equal(tries, Publishes(rig));
        Assert.Equal(VocoraChatCellDeliveryState.NotSent, own.DeliveryState);
        var cell = (VocoraMessageUserCellView)rig.Cells().Single(c => c is VocoraMessageUserCellView);
        // The not-sent text takes the place of the time, and neither status image is shown.
        Assert.Equal(VocoraMessageUserCellView.NotSentText, cell.TimeLabel!.Text);
        Assert.False(cell.SentStatusImage!.GameObject.ActiveSelf);
        Assert.False(cell.DeliveryStatusImage!.GameObject.ActiveSelf);
    }

    // A connection that never comes back gives the send up after its time.
    [Fact]
    public void ASendWaitingForAConnectionThatNeverComesBackShowsNotSent()
    {
        using var rig = new ChatScreenRig();
        rig.Open();
        // Going offline before the send means that not even a first request leaves, so the count
        // is 0 and there is nothing to answer.
        rig.Scope.Chat.IsConnected = false;
        rig.Send("hello");
        var own = rig.Messages.Items.Single(i => i.Type == VocoraChatCellType.ChatCell);
        Assert.Equal(0, Publishes(rig));
        // Checks both sides of the limit: five seconds before GiveUpSeconds the item is still
        // Pending, and ten seconds later, five past it, it is NotSent.
        rig.Host.StepSeconds(VocoraSendRetry.GiveUpSeconds - 5, 0.1);
        Assert.Equal(VocoraChatCellDeliveryState.Pending, own.DeliveryState);
        rig.Host.StepSeconds(10, 0.1);
        Assert.Equal(VocoraChatCellDeliveryState.NotSent, own.DeliveryState);
        Assert.Equal(0, Publishes(rig));
    }

    [Fact]
    public void AnEmptyTextOrNoSelectedChannelSendsNothing()
    {
        using var rig = new ChatScreenRig();
        rig.Open();
        // Blanks alone are trimmed to nothing, so this is refused while a channel is selected; the
        // second send has a text but no channel after the reset.
        rig.Send("   ");
        rig.View.ChannelsView!.Reset();
        rig.Send("hello");
        Assert.Empty(rig.Messages.Items);
        Assert.DoesNotContain(rig.Scope.Requests, r => r.StartsWith("publish", StringComparison.Ordinal));
    }

    /// <summary>
    /// A message can be sent as a data map without text. The clientId is added to a copy, and a map
    /// that brings its own is turned down because that key is reserved for matching the echo.
    /// </summary>
    [Fact]
    public void ADataMapIsCopiedAndOneHoldingAClientIdIsRefused()
    {
        using var rig = new ChatScreenRig();
        rig.Open();
        var data = new Dictionary<string, string> { ["sticker"] = "7" };
        rig.View.InputView!.OnSendData.Invoke(data);
        // The caller's map must still hold just its one key, while the item's data has gained the
        // clientId.
        Assert.Equal(["sticker"], data.Keys);
        var item = rig.Messages.Items.Single(i => i.Type == VocoraChatCellType.ChatCell);
        Assert.Equal("", item.Body);
        Assert.True(item.Data!.ContainsKey("clientId"));
        rig.Host.Step(2);
        var cell = rig.Cells().Single(c => c is VocoraMessageUserCellView);
        // A message with data and no body shows the custom node in place of the text label.
        Assert.True(cell.CustomNode!.GameObject.ActiveSelf);
        Assert.False(cell.MessageLabel!.GameObject.ActiveSelf);

        rig.View.InputView.OnSendData.Invoke(new Dictionary<string, string> { ["clientId"] = "1" });
        // The refused map adds no item, so the one from the first call is still alone, and the
        // refusal is seen in the error log.
        Assert.Single(rig.Messages.Items, i => i.Type == VocoraChatCellType.ChatCell);
        Assert.True(rig.Scope.Log.Has(VocoraLogType.Error, "Something went wrong while calling PublishMessage of VocoraService."));
    }

    /// <summary>
    /// A clientId is unique only for its sender, so an echo must match in the sender as well before
    /// it confirms a pending item.
    /// </summary>
    [Fact]
    public void AnotherUsersMessageWithTheSameClientIdStaysASeparateItem()
    {
        using var rig = new ChatScreenRig();
        rig.Open();
        rig.Send("mine");
        var own = rig.Messages.Items.Single(i => i.Type == VocoraChatCellType.ChatCell);
        // Bob's message copies the id of ann's pending send, and below also its time, so that the
        // sender is what tells them apart.
        var clash = new Dictionary<string, string> { ["clientId"] = own.AlternateId.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        rig.Push(ChatScreenRig.From("bob", 1600, "theirs", own.Created, data: clash));
        // The unconfirmed send stays below the server's messages until its own copy comes.
        var messages = rig.Messages.Items.Where(i => i.Type == VocoraChatCellType.ChatCell).ToList();
        Assert.Equal(["theirs", "mine"], messages.Select(m => m.Body));
        Assert.Equal(VocoraChatCellDeliveryState.Pending, messages[1].DeliveryState);
    }

    /// <summary>
    /// Ids made from the clock alone would collide for two quick sends, and the second would then
    /// be taken for the first.
    /// </summary>
    [Fact]
    public void TwoSendsInOneMillisecondKeepTwoCells()
    {
        using var rig = new ChatScreenRig();
        rig.Open();
        var input = rig.View.InputView!;
        // The events are invoked directly because rig.Send steps the host after each text, which
        // would put time between the two.
        input.OnSendMessage.Invoke("first");
        input.OnSendMessage.Invoke("second");
        var own = rig.Messages.Items.Where(i => i.Type == VocoraChatCellType.ChatCell).ToList();
        Assert.Equal(["first", "second"], own.Select(i => i.Body));
        Assert.NotEqual(own[0].AlternateId, own[1].AlternateId);
    }

    /// <summary>
    /// Covers a resync with two sends on their way: one already stored by the server, the other
    /// known only to this client. The first must not appear twice and the second must not vanish.
    /// </summary>
    [Fact]
    public void AReloadKeepsPendingSendsOnceAndLosesNone()
    {
        using var rig = new ChatScreenRig();
        rig.Open();
        rig.Send("echoed");
        rig.Send("pending");
        var echoed = rig.Messages.Items.First(i => i.Body == "echoed");
        var pendingModel = rig.Messages.Items.First(i => i.Body == "pending");
        // A resync: the store now holds the echoed copy only.
        rig.Scope.Connect();
        rig.Scope.Chat.Answer("subscribe global");
        // The page holds the stored copy with the clientId of the local item, so the reload can
        // recognise it. "pending" is absent and has to be carried over from the list.
        rig.Scope.Chat.Answer("latest global 10",
            page: [ChatScreenRig.From("ann", 1700, "echoed", echoed.Created + 5, data: new Dictionary<string, string>(echoed.Data!))]);
        rig.Host.Step(2);
        Assert.Equal(["echoed", "pending"], rig.Messages.Items.Where(i => i.Type == VocoraChatCellType.ChatCell).Select(i => i.Body));
        // Both publish callbacks arrive after the reload.
        rig.Scope.Chat.Answer("publish global");
        // One answer for each of the two sends, in the order they were made.
        rig.Scope.Chat.Answer("publish global");
        rig.Host.Step(2);
        var items = rig.Messages.Items.Where(i => i.Type == VocoraChatCellType.ChatCell).ToList();
        Assert.Equal(["echoed", "pending"], items.Select(i => i.Body));
        // The late callback must not take the echoed item back from Published to Sent.
        Assert.Equal((1700L, VocoraChatCellDeliveryState.Published), (items[0].Id, items[0].DeliveryState));
        // The reload keeps the same object for the unconfirmed send, so its publish callback still
        // reaches the item on show.
        Assert.Same(pendingModel, items[1]);
        Assert.Equal(VocoraChatCellDeliveryState.Sent, items[1].DeliveryState);
    }

    /// <summary>
    /// The header stays because the second message belongs to the same day; the first one is
    /// removed from between them.
    /// </summary>
    [Fact]
    public void ADeleteRemovesTheItemAndKeepsItsDateHeader()
    {
        var day = ZonedClock.Local(2026, 6, 16, 9);
        using var rig = new ChatScreenRig([ChatScreenRig.From("bob", 1001, "a", day), ChatScreenRig.From("bob", 1002, "b", day + 1000)]);
        rig.Open();
        rig.Scope.Chat.FakeListener.OnMessageDeleted!(ChatScreenRig.From("bob", 1001, "a", day));
        rig.Host.Step(2);
        Assert.Equal([VocoraChatCellType.DateCell, VocoraChatCellType.ChatCell], rig.Messages.Items.Select(i => i.Type));
        Assert.Equal("b", rig.Messages.Items[1].Body);
    }

    [Fact]
    public void ReadingOlderMessagesWithTheWheelStopsFollowingUntilTheIndicatorIsTapped()
    {
        using var rig = new ChatScreenRig(Page(10, ZonedClock.Local(2026, 6, 16, 9)));
        rig.Open();
        // Twenty messages, one millisecond apart, make the list longer than its view; while nobody
        // scrolls, it follows to the newest.
        for (var i = 0; i < 20; i++) rig.Push(ChatScreenRig.From("bob", 2000 + i, "later " + i, ZonedClock.Local(2026, 6, 16, 10) + i));
        Assert.Equal("later 19", rig.Cells()[^1].MessageLabel!.Text);
        var list = rig.Messages.ScrollRect!;
        // Scrolls towards the older messages, which marks the user as scrolling and stops the
        // following.
        UiTestKit.Scroll(rig.Host, list.GameObject, 6);
        Assert.True(rig.Messages.IsUserScrolling);
        var before = list.ContentPosition;
        rig.Push(ChatScreenRig.From("bob", 3000, "newest", ZonedClock.Local(2026, 6, 16, 11)));
        // A message arriving now brings up the indicator, gets no realised cell and leaves the
        // content where it was.
        Assert.True(rig.Messages.ScrollIndicator!.GameObject.ActiveSelf);
        Assert.DoesNotContain(rig.Cells(), c => c.MessageLabel!.Text == "newest");
        Assert.Equal(before, list.ContentPosition, 1);

        // The tap jumps to the newest message and turns the following on again, as the push after
        // it shows.
        rig.Messages.ScrollIndicator.Press();
        rig.Host.Step(3);
        Assert.False(rig.Messages.ScrollIndicator.GameObject.ActiveSelf);
        Assert.Equal("newest", rig.Cells()[^1].MessageLabel!.Text);
        rig.Push(ChatScreenRig.From("bob", 3001, "followed", ZonedClock.Local(2026, 6, 16, 11) + 5));
        Assert.Equal("followed", rig.Cells()[^1].MessageLabel!.Text);
    }

    /// <summary>
    /// Names and texts come from other players, so tags in them must appear as plain characters.
    /// The message, the nick, the channel button and the header title are each checked for it.
    /// </summary>
    [Fact]
    public void PlayerTextIsShownExactlyAsTyped()
    {
        const string body = "<b>x</b> <color=red>y</color>";
        const string nick = "<size=200>eve</size>";
        using var rig = new ChatScreenRig([new VocoraChannelMessage(1001, "eve", nick, "global", body, null, null, ZonedClock.Local(2026, 6, 16, 9))]);
        rig.Open();
        var cell = (VocoraMessageOtherCellView)rig.Cells().Single(c => c is VocoraMessageOtherCellView);
        // With RichText off the label does not interpret the tags, so the text it displays equals
        // the body character for character.
        Assert.Equal((body, false), (cell.MessageLabel!.Text, cell.MessageLabel.RichText));
        Assert.Equal(body, cell.MessageLabel.DisplayText);
        Assert.Equal((nick, false), (cell.NickLabel!.Text, cell.NickLabel.RichText));
        // A channel with tags in its name needs its subscription and first page answered before it
        // is added to the view.
        rig.Service.SubscribeChannel(new VocoraChannelMeta("team-q", "<i>Q</i>") { InitialQueryMessageCount = 10 });
        rig.Scope.Chat.Answer("subscribe team-q");
        rig.Scope.Chat.Answer("latest team-q 10");
        rig.View.AddChannel("team-q", false);
        var button = rig.View.ChannelsView!.Buttons.Single(b => b.GetChannel()!.Id == "team-q");
        Assert.Equal(("<i>Q</i>", false), (button.NameLabel!.Text, button.NameLabel.RichText));
        // Pressing the button selects the channel, which copies its name into the header.
        button.ActionButton!.Press();
        Assert.Equal(("<i>Q</i>", false), (rig.View.HeaderView!.TitleLabel!.Text, rig.View.HeaderView.TitleLabel.RichText));
    }

    /// <summary>
    /// Both ways of closing must leave the same state: no items, no channel buttons and an empty
    /// input, with the draft dropped.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheBackKeyAndTheCloseButtonCloseAndResetAndReopeningLoadsAgain(bool back)
    {
        using var rig = new ChatScreenRig(Page(3, ZonedClock.Local(2026, 6, 16, 9)));
        rig.Open();
        ((VocoraKeyboardInputView)rig.View.InputView!).MessageInputField!.Text = "draft";
        if (back)
        {
            // The key press is read from the input on the next frame, whereas the button's Press
            // acts directly.
            rig.Host.Input.PressBack();
            rig.Host.Step();
        }
        else
        {
            rig.View.HeaderView!.CloseButton!.Press();
        }
        // One second leaves the window time to close before it is checked.
        rig.Host.StepSeconds(1);
        Assert.False(rig.Window.IsVisible);
        Assert.Empty(rig.Messages.Items);
        Assert.Empty(rig.View.ChannelsView!.Buttons);
        Assert.Equal("", ((VocoraKeyboardInputView)rig.View.InputView).MessageInputField!.Text);
        rig.Open();
        Assert.Equal("Global", rig.View.HeaderView!.TitleLabel!.Text);
        // Three messages and their date header. No new request is answered here, so the messages
        // come from what the service still holds.
        Assert.Equal(4, rig.Messages.Items.Count);
    }

    // The show's end opens the rating popup over whatever is open: the line being typed stays, and goes out once the
    // popup is gone.
    [Fact]
    public void APopupOverTheChatKeepsTheLineBeingTyped()
    {
        using var rig = new ChatScreenRig(moreScreens: [App.Lobby.LobbyScreenTemplates.RateUs()]);
        rig.Open();
        var field = ((VocoraKeyboardInputView)rig.View.InputView!).MessageInputField!;
        UiTestKit.Layout();
        UiTestKit.Type(rig.Host, field, "see you next show");
        Assert.Equal("see you next show", field.Text);
        rig.Frame.OpenPopup(Constants.View.VIEW_RATEUS, new App.UI.Framework.PopupProperties(App.UI.Framework.PopupPriority.Enqueue, false, false));
        rig.Host.StepSeconds(1);
        Assert.Equal(Constants.View.VIEW_RATEUS, rig.Frame.CurrentPopupId());
        Assert.Equal("see you next show", field.Text);
        // Focus has to survive the popup, since the later typing is meant to continue the same
        // line.
        Assert.True(field.IsFocused, "focus lost under the popup");
        rig.Frame.ClosePopup(Constants.View.VIEW_RATEUS);
        rig.Host.StepSeconds(1);
        Assert.True(rig.Window.IsVisible);
        Assert.Equal("see you next show", field.Text);
        Assert.True(field.IsFocused, "focus lost after the popup");
        UiTestKit.Layout();
        // The "!" is added to the kept text and submitted in one go, which sends the whole line
        // and clears the field.
        UiTestKit.Type(rig.Host, field, "!", submit: true);
        rig.Host.Step(2);
        var own = rig.Messages.Items.Single(i => i.Type == VocoraChatCellType.ChatCell);
        Assert.Equal("see you next show!", own.Body);
        Assert.Equal("", field.Text);
    }

    // The developers' "--open ChatView" comes right after the sign-in, while the global channel's subscription may still
    // be on its way: the window waits for it and opens with Global selected, as the lobby's button gives it.
    [Fact]
    public void TheOpenSwitchOpensTheChatOnceItHoldsGlobalAndSelectsIt()
    {
        using var rig = new ChatScreenRig(moreScreens: [Framework.TestScreens.PanelTemplate(Constants.View.VIEW_NAVIGATION, fade: 0)]);
        var global = rig.Chat.Channels.Single();
        // The rig has already subscribed "global", so it is taken away again, answer included, to
        // get back to the moment before the channel is held.
        rig.Service.UnsubscribeChannel(global.Id);
        rig.Scope.Chat.Answer("unsubscribe " + global.Id);
        Assert.False(TenvoraZuvo.Dev.DevScreenOpener.ChatChannelsHeld());
        var opener = new GameObject("Opener").AddComponent<TenvoraZuvo.Dev.DevScreenOpener>();
        opener.ScreenId = Constants.View.VIEW_CHAT;
        rig.Frame.ShowPanel(Constants.View.VIEW_NAVIGATION);
        // A second with the navigation panel shown is not enough for the opener: the chat must
        // stay closed while the channel is missing.
        rig.Host.StepSeconds(1);
        Assert.NotEqual(Constants.View.VIEW_CHAT, rig.Frame.CurrentWindowId());

        // The same channel data is subscribed again, and once both answers are in, the opener
        // shows the window within three frames.
        rig.Service.SubscribeChannel(global);
        rig.Scope.Chat.Answer("subscribe " + global.Id);
        rig.Scope.Chat.Answer("latest " + global.Id + " 10");
        rig.Host.Step(3);
        Assert.Equal(Constants.View.VIEW_CHAT, rig.Frame.CurrentWindowId());
        Assert.Equal(global.Id, rig.View.ChannelsView!.CurrentSelectedChannel?.Id);
        Assert.Equal("Global", rig.View.HeaderView!.TitleLabel!.Text);
    }

    [Fact]
    public void TeamsAddedOrRemovedWhileOpenShowOrLeaveAtOnce()
    {
        using var rig = new ChatScreenRig();
        rig.Open();
        // The channel is subscribed before the signal, so the service knows the channel whose
        // button is to be added.
        rig.Service.SubscribeChannel(new VocoraChannelMeta("team-9", "Nines") { InitialQueryMessageCount = 10 });
        Signals.Get<TeamAddedSignal>().Dispatch("team-9");
        // No frame is stepped between signal and check, so the list must change inside the
        // dispatch. The removal below is held to the same rule.
        Assert.Equal(["global", "team-9"], rig.View.ChannelsView!.Buttons.Select(b => b.GetChannel()!.Id));
        Signals.Get<TeamRemovedSignal>().Dispatch("team-9");
        Assert.Equal(["global"], rig.View.ChannelsView.Buttons.Select(b => b.GetChannel()!.Id));
    }

    [Fact]
    public void ChatSwitchedOffInTheConfigurationClosesTheWindow()
    {
        using var rig = new ChatScreenRig();
        var config = rig.Scope.Services.Register<ConfigService>();
        // The setting is already off at this point, yet the window opens; it is the update signal
        // that makes it look and close.
        Assert.False(config.ChatEnabled);
        rig.Open();
        Assert.True(rig.Window.IsVisible);
        Signals.Get<ConfigUpdateSignal>().Dispatch();
        rig.Host.StepSeconds(1);
        Assert.False(rig.Window.IsVisible);
    }

    /// <summary>
    /// The panel moves evenly over 0.25 s from 0 to the view's width and back, so a step of 0.125 s
    /// puts it at exactly half.
    /// </summary>
    [Fact]
    public void TheChannelPanelSlidesInAQuarterSecond()
    {
        using var rig = new ChatScreenRig();
        rig.Open();
        var sliding = rig.View.GameObject.GetChild(0).GetOrAddRectTransform();
        var w = rig.View.RectTransform.Width;
        // Guards the checks below: with a width near zero, the positions 0, w / 2 and w could not
        // be told apart.
        Assert.True(w > 100);
        rig.View.HeaderView!.ChannelsButton!.Press();
        // The press only starts the slide; nothing moves until a frame has passed.
        Assert.Equal(0, sliding.AnchoredPosition.X, 1);
        rig.Host.Step(1, 0.125);
        Assert.Equal(w / 2, sliding.AnchoredPosition.X, 1);
        rig.Host.Step(1, 0.125);
        Assert.Equal(w, sliding.AnchoredPosition.X, 1);
        Assert.True(rig.View.IsChannelListVisible);
        rig.View.ChannelsView!.Buttons.Single().GetChannel();
        // Choosing a channel closes the panel, even when it is the channel already selected.
        rig.View.SetCurrentChannel("global");
        rig.Host.Step(1, 0.25);
        rig.Host.Step(1, 0.01);
        Assert.Equal(0, sliding.AnchoredPosition.X, 1);
        Assert.False(rig.View.IsChannelListVisible);
    }

    /// <summary>
    /// With a single channel there is nothing to choose in the panel, so the header button has to
    /// work as a switch: one tap opens, the next closes.
    /// </summary>
    [Fact]
    public void WithOnlyGlobalListedATapOnTheHeadersChannelsButtonClosesThePanelItOpened()
    {
        using var rig = new ChatScreenRig();
        rig.Open();
        var sliding = rig.View.GameObject.GetChild(0).GetOrAddRectTransform();
        var w = rig.View.RectTransform.Width;
        var channels = rig.View.HeaderView!.ChannelsButton!.GameObject;
        // The point is taken once and used for both taps, so the button must be at the same place
        // while the panel is open.
        var tap = UiTestKit.CenterOf(channels);

        UiTestKit.Click(rig.Host, tap);
        // Half a second is twice the length of the slide, so the panel has arrived at the full
        // width.
        rig.Host.StepSeconds(0.5);
        Assert.True(rig.View.IsChannelListVisible);
        Assert.Equal(w, sliding.AnchoredPosition.X, 1);
        // The selected channel stays not interactable: the panel holds no way back of its own.
        var global = rig.View.ChannelsView!.Buttons.Single();
        Assert.Equal("global", global.GetChannel()?.Id);
        Assert.False(global.ActionButton!.Interactable);
        // The header lies over the open panel, so a tap on its channels button reaches the button.
        Assert.Equal(tap, UiTestKit.CenterOf(channels));
        Assert.True(EventSystem.Raycast(tap)!.GameObject.IsChildOf(channels));

        UiTestKit.Click(rig.Host, tap);
        rig.Host.Step(1, 0.125);
        // Half of the slide's quarter second has passed, so the panel is half way back.
        Assert.Equal(w / 2, sliding.AnchoredPosition.X, 1);
        rig.Host.StepSeconds(0.5);
        Assert.False(rig.View.IsChannelListVisible);
        Assert.Equal(0, sliding.AnchoredPosition.X, 1);
        // The second tap closes the panel alone; the window stays open with its title unchanged.
        Assert.True(rig.Window.IsVisible);
        Assert.Equal("Global", rig.View.HeaderView.TitleLabel!.Text);
    }
}
