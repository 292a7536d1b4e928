/*
 * Tests the main chat list from arriving messages to bound cells: where date headers fall, how
 * messages are ordered, which cell type a row gets, how older pages load and what a reused cell
 * shows. Most tests open a ChatScreenRig, feed it messages and compare the list's Shape, a
 * one-line picture of its items. The cell tests skip the arrival path and bind models from ToCell
 * straight to cells built from the templates. Order follows the server's message ids, not arrival
 * or clock time.
 */
using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.App.Chat.Screens;
using TenvoraZuvo.App.Chat.Kit;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.Tests.Chat.Screens;

[Collection(VocoraLogCollection.Name)]
public class MessagesViewTests
{
    /// <summary>
    /// Writes a date header as "|" and any other item as its body, so "| m0 m1 | m2" is two days
    /// holding two messages and one. Bodies used with it must not contain "|" themselves.
    /// </summary>
    private static string Shape(VocoraMessagesView view) =>
        string.Join(" ", view.Items.Select(i => i.Type == VocoraChatCellType.DateCell ? "|" : i.Body));

    /// <summary>
    /// In the row with an older message, m1 is dated two days before m0 but has the higher id, so
    /// it stays after m0 and opens no header: only a move to a later day does.
    /// </summary>
    public static TheoryData<string, long[], string> Headers() => new()
    {
        { "the first message of an empty channel", [ZonedClock.Local(2026, 6, 16, 9)], "| m0" },
        { "consecutive local days", [ZonedClock.Local(2026, 6, 14, 9), ZonedClock.Local(2026, 6, 14, 20), ZonedClock.Local(2026, 6, 15, 8), ZonedClock.Local(2026, 6, 16, 8)], "| m0 m1 | m2 | m3" },
        { "23 hours apart across midnight", [ZonedClock.Local(2026, 6, 15, 23, 30), ZonedClock.Local(2026, 6, 16, 22, 30)], "| m0 | m1" },
        { "older than its predecessor", [ZonedClock.Local(2026, 6, 16, 9), ZonedClock.Local(2026, 6, 14, 9)], "| m0 m1" },
        // 21:30 and 23:30 UTC are 23:30 and 01:30 in the pinned zone: two local days.
        { "the pinned zone decides the day", [new DateTimeOffset(2026, 6, 15, 21, 30, 0, TimeSpan.Zero).ToUnixTimeMilliseconds(), new DateTimeOffset(2026, 6, 15, 23, 30, 0, TimeSpan.Zero).ToUnixTimeMilliseconds()], "| m0 | m1" },
    };

    [Theory]
    [MemberData(nameof(Headers))]
    public void DateHeadersStartEachLocalDay(string _, long[] created, string expected)
    {
        using var rig = new ChatScreenRig();
        rig.Open();
        // Ids rise from 1001 with the index, so the list's order is that of the array even when
        // the times run backwards.
        for (var i = 0; i < created.Length; i++) rig.Push(ChatScreenRig.From("bob", 1001 + i, "m" + i, created[i]));
        Assert.Equal(expected, Shape(rig.Messages));
    }

    // Messages over four local days, 20 minutes apart, in the order the server numbered them.
    private static VocoraChannelMessage[] Burst(long start) =>
        Enumerable.Range(0, 200).Select(i => ChatScreenRig.From(i % 3 == 0 ? "cat" : "bob", 3000 + i, "m" + i, start + i * 20 * 60_000L)).ToArray();

    /// <summary>
    /// Hands the messages straight to the listener with no host step between them, so the whole
    /// burst is in before the list is next laid out. Each call opens a rig of its own, which keeps
    /// the compared runs independent.
    /// </summary>
    private static string ShownInOrder(IEnumerable<VocoraChannelMessage> arrivals)
    {
        using var rig = new ChatScreenRig();
        rig.Open();
        foreach (var message in arrivals) rig.Scope.Chat.FakeListener.OnMessagePublished!(message);
        rig.Host.Step(2);
        return Shape(rig.Messages);
    }

    [Fact]
    public void AShuffledBurstShowsInTheServersOrderWithItsDateHeaders()
    {
        var burst = Burst(ZonedClock.Local(2026, 6, 15, 9));
        var inOrder = ShownInOrder(burst);
        // The last message comes 199 * 20 = 3980 minutes, or 66 hours 20 minutes, after 9:00 on
        // the 15th, which is 3:20 on the 18th: four local days, so four headers.
        Assert.Equal(4, inOrder.Count(c => c == '|'));
        var shuffled = burst.ToArray();
        // The fixed seed gives the same shuffle on each run, so a failure can be repeated. The
        // reversed burst adds the extreme case, where each message belongs before all that came
        // earlier.
        new Random(35).Shuffle(shuffled);
        Assert.Equal(inOrder, ShownInOrder(shuffled));
        Assert.Equal(inOrder, ShownInOrder(burst.Reverse()));
    }

    // Three messages that the kit's queue took in one millisecond (its clock does not move) reach the list in order.
    [Fact]
    public void ThreeMessagesQueuedInOneMillisecondShowInSendOrder()
    {
        var day = ZonedClock.Local(2026, 6, 16, 9);
        using var rig = new ChatScreenRig();
        rig.Open();
        // The time provider is never advanced, so the three posts carry the same time and their
        // order cannot come from the clock.
        var queue = new VocoraActionDispatcher(new TenvoraZuvo.Tests.Shared.ManualTimeProvider(DateTimeOffset.UnixEpoch.AddDays(20000)));
        foreach (var message in new[] { ChatScreenRig.From("bob", 4001, "one", day), ChatScreenRig.From("bob", 4002, "two", day), ChatScreenRig.From("bob", 4003, "three", day) })
            queue.Post(() => rig.Scope.Chat.FakeListener.OnMessagePublished!(message));
        // The posted actions reach the listener only when the queue is processed.
        queue.Process();
        rig.Host.Step(2);
        Assert.Equal("| one two three", Shape(rig.Messages));
    }

    // The server's copy of an own send moves it to its place: here before a message the server numbered after it.
    [Fact]
    public void AnOwnSendTakesItsPlaceByTheServersOrderWhenItsCopyComes()
    {
        using var rig = new ChatScreenRig();
        rig.Open();
        rig.Send("mine");
        var own = rig.Messages.Items.Single(i => i.Type == VocoraChatCellType.ChatCell && i.Body == "mine");
        rig.Push(ChatScreenRig.From("bob", 1001, "before", own.Created - 1000));
        rig.Push(ChatScreenRig.From("bob", 1003, "after", own.Created + 2000));
        // Until its copy comes, the own message stays last, even though "after" is stamped two
        // seconds later than it.
        Assert.Equal("| before after mine", Shape(rig.Messages));
        // The copy repeats the sent message's data and has id 1002, between 1001 and 1003. The
        // list then holds a single "mine" and the item fetched earlier turns Published, so the
        // copy updates that item and moves it instead of adding a row.
        rig.Push(ChatScreenRig.From("ann", 1002, "mine", own.Created + 1000, data: new Dictionary<string, string>(own.Data!)));
        Assert.Equal("| before mine after", Shape(rig.Messages));
        Assert.Equal(VocoraChatCellDeliveryState.Published, own.DeliveryState);
    }

    /// <summary>
    /// A follow-up cell is used when the previous message, ignoring date headers, is from the same
    /// other user. So b follows a, and e follows d although a header lies between, but d starts
    /// afresh because ann's c came before it. Own messages have one type, so f and g are alike.
    /// </summary>
    [Fact]
    public void FollowUpsOfAnotherUserContinueAcrossHeadersButNotAcrossOwnMessages()
    {
        var day = ZonedClock.Local(2026, 6, 15, 9);
        using var rig = new ChatScreenRig(
        [
            ChatScreenRig.From("bob", 1001, "a", day),
            ChatScreenRig.From("bob", 1002, "b", day + 1),
            ChatScreenRig.From("ann", 1003, "c", day + 2),
            ChatScreenRig.From("bob", 1004, "d", day + 3),
            ChatScreenRig.From("bob", 1005, "e", day + 86_400_000),
            ChatScreenRig.From("ann", 1006, "f", day + 86_400_001),
            ChatScreenRig.From("ann", 1007, "g", day + 86_400_002),
        ]);
        rig.Open();
        var types = Enumerable.Range(0, rig.Messages.GetItemCount()).Select(i => (VocoraMessagesView.ChatCellViewType)rig.Messages.GetItemType(i)).ToList();
        Assert.Equal(
        [
            VocoraMessagesView.ChatCellViewType.DateHeader, VocoraMessagesView.ChatCellViewType.TheirsMessageAction,
            VocoraMessagesView.ChatCellViewType.TheirsRepeatMessageAction, VocoraMessagesView.ChatCellViewType.YoursMessageAction,
            VocoraMessagesView.ChatCellViewType.TheirsMessageAction, VocoraMessagesView.ChatCellViewType.DateHeader,
            VocoraMessagesView.ChatCellViewType.TheirsRepeatMessageAction, VocoraMessagesView.ChatCellViewType.YoursMessageAction,
            VocoraMessagesView.ChatCellViewType.YoursMessageAction,
        ], types);
    }

    [Fact]
    public void APullAtTheTopLoadsTheOlderPageOnlyWithHistoryOnAndOneAtATime()
    {
        var day = ZonedClock.Local(2026, 6, 16, 9);
        using var rig = new ChatScreenRig([ChatScreenRig.From("bob", 1005, "five", day), ChatScreenRig.From("bob", 1006, "six", day + 1)]);
        rig.Open();
        var list = rig.Messages.ScrollRect!;
        // With fetching still off, the pull must send no history request.
        list.onPullToRefresh.Invoke();
        Assert.DoesNotContain(rig.Scope.Requests, r => r.StartsWith("history", StringComparison.Ordinal));

        rig.View.EnableFetchHistory = true;
        // Two pulls before any answer must give a single request; the second is dropped while the
        // first is in progress.
        list.onPullToRefresh.Invoke();
        list.onPullToRefresh.Invoke();
        Assert.Single(rig.Scope.Requests, r => r.StartsWith("history global", StringComparison.Ordinal));
        Assert.True(rig.Messages.Spinner!.GameObject.ActiveSelf);
        Assert.True(rig.Messages.IsFetchHistoryInProgress);
        // The answer ends the fetch: it hides the spinner, clears the progress flag and puts the
        // page above the rows already shown.
        rig.Scope.Chat.Answer("history global", page: [ChatScreenRig.From("bob", 1003, "three", day - 5), ChatScreenRig.From("bob", 1004, "four", day - 4)]);
        rig.Host.Step(3);
        Assert.False(rig.Messages.Spinner.GameObject.ActiveSelf);
        Assert.False(rig.Messages.IsFetchHistoryInProgress);
        Assert.Equal("| three four five six", Shape(rig.Messages));
        Assert.Equal("six", rig.Cells()[^1].MessageLabel!.Text);
    }

    [Fact]
    public void CellsShowTimeDeliveryAndAvatarsAndARecycledCellKeepsNothing()
    {
        using var rig = new ChatScreenRig();
        rig.Open();
        var parent = rig.Messages.ScrollRect!.Content!.GameObject;
        // This one cell is bound again and again, as the list does when it recycles, so each null
        // or hidden node below shows that SetData undid the binding before it.
        var other = ChatScreenTemplates.OtherCell(parent, repeat: false).GetComponent<VocoraMessageOtherCellView>()!;
        var at = ZonedClock.Local(2026, 6, 16, 15, 7);
        VocoraMessageCellModel Model(string body, Dictionary<string, string>? data) =>
            VocoraMessagesView.ToCell(ChatScreenRig.From("bob", 1001, body, at, data: data));

        other.SetData(Model("x", new Dictionary<string, string> { ["avatar"] = "http://myUrl/03" }), false);
        Assert.Equal("3:07 PM", other.TimeLabel!.Text);
        Assert.Equal("http://myUrl/03", other.avatarView!.Asked);
        Assert.False(other.TranslateToggleNode!.GameObject.ActiveSelf);
        other.SetData(Model("y", null), false);
        Assert.Null(other.avatarView.Asked);

        // An empty body with custom data swaps the text label for the custom node; the next plain
        // message has to swap them back.
        other.SetData(Model("", new Dictionary<string, string> { ["sticker"] = "1" }), false);
        other.SetCustomData(null);
        Assert.True(other.CustomNode!.GameObject.ActiveSelf);
        Assert.False(other.MessageLabel!.GameObject.ActiveSelf);
        other.SetData(Model("text again", null), false);
        Assert.False(other.CustomNode.GameObject.ActiveSelf);
        Assert.True(other.MessageLabel.GameObject.ActiveSelf);
        Assert.Equal("text again", other.MessageLabel.Text);

        var inline = ChatScreenTemplates.InlineCell(parent).GetComponent<VocoraInlineMessageCellView>()!;
        // An address that is not one of the preset pictures leads to no request at all, while the
        // preset below is asked for.
        inline.SetData(Model("u", new Dictionary<string, string> { ["avatar"] = "https://pictures.example/a.png" }), false);
        Assert.Null(inline.avatarView!.Asked);
        inline.SetData(Model("p", new Dictionary<string, string> { ["avatar"] = "http://myUrl/05" }), false);
        Assert.Equal("http://myUrl/05", inline.avatarView.Asked);

        var own = ChatScreenTemplates.UserCell(parent).GetComponent<VocoraMessageUserCellView>()!;
        // The two marks exclude each other: Pending shows neither, Sent only the first, and
        // Published replaces it with the delivery mark.
        foreach (var (state, sent, delivered) in new[]
                 {
                     (VocoraChatCellDeliveryState.Pending, false, false), (VocoraChatCellDeliveryState.Sent, true, false),
                     (VocoraChatCellDeliveryState.Published, false, true),
                 })
        {
            var model = Model("mine", null);
            model.DeliveryState = state;
            own.SetData(model, false);
            Assert.Equal((sent, delivered), (own.SentStatusImage!.GameObject.ActiveSelf, own.DeliveryStatusImage!.GameObject.ActiveSelf));
        }
    }

    [Fact]
    public void ABubbleGrowsWithItsTextUpToThreeQuartersThenWraps()
    {
        using var rig = new ChatScreenRig();
        rig.Open();
        var parent = rig.Messages.ScrollRect!.Content!.GameObject;
        var cell = ChatScreenTemplates.UserCell(parent).GetComponent<VocoraMessageUserCellView>()!;
        var rt = cell.GameObject.GetOrAddRectTransform();
        var width = parent.GetOrAddRectTransform().Width;
        cell.SetData(VocoraMessagesView.ToCell(ChatScreenRig.From("ann", 1, "short", 0)), false);
        // No host step runs here, so layout is forced after each binding; without it the sizes
        // read next would belong to the earlier text.
        UiLayout.ForceRebuild(rt);
        var shortHeight = rt.Height;
        var shortBubble = cell.BackgroundImage!.RectTransform.Width;
        cell.SetData(VocoraMessagesView.ToCell(ChatScreenRig.From("ann", 1, string.Join(" ", Enumerable.Repeat("words", 80)), 0)), false);
        UiLayout.ForceRebuild(rt);
        Assert.True(cell.BackgroundImage.RectTransform.Width > shortBubble);
        // The limit is three quarters of the list content's width, with half a unit for rounding.
        // Eighty words cannot fit on one line of that width, so the row must grow taller instead.
        Assert.True(cell.BackgroundImage.RectTransform.Width <= width * 0.75f + 0.5f);
        Assert.True(rt.Height > shortHeight * 2);
    }
}
