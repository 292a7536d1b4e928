/*
 * Tests the message store of a channel model and the way pages from the service fill it. The store
 * tests run on a bare VocoraChannelModel, while the paging tests open a service in a FakeChatScope
 * and answer its requests by their text, such as "latest global 10". A subscribe has to be
 * answered before the latest query can be, and that page before history can be fetched. Describe
 * turns the store into "id:body" pairs, so one string comparison covers content and order.
 */
using TenvoraZuvo.App.Chat.Client;
using static TenvoraZuvo.Tests.Chat.FakeChatScope;

namespace TenvoraZuvo.Tests.Chat;

[Collection(VocoraLogCollection.Name)]
public sealed class VocoraChannelModelTests
{
    /// <summary>
    /// Each row holds a scenario name for the failure message, a script run on an empty model, and
    /// the store expected afterwards as Describe prints it.
    /// </summary>
    public static TheoryData<string, Action<VocoraChannelModel>, string> StoreCases => new()
    {
        { "a stored id keeps the first copy", m => { m.AddMessage(Message(5, body: "first")); m.AddMessage(Message(5, body: "second")); }, "5:first" },
        { "updating an unknown id changes nothing", m => { m.AddMessage(Message(5)); m.UpdateMessage(Message(6, body: "x")); }, "5:hi" },
        { "updating a stored id replaces it", m => { m.AddMessage(Message(5)); m.UpdateMessage(Message(5, body: "x")); }, "5:x" },
        { "removing an unknown id changes nothing", m => { m.AddMessage(Message(5)); m.RemoveMessage(Message(6)); }, "5:hi" },
        { "ids far apart sort ascending", m => m.AddMessages([Message(1_700_000_000_123), Message(1001), Message(-1), Message(long.MaxValue), Message(long.MinValue)]),
            "-9223372036854775808:hi -1:hi 1001:hi 1700000000123:hi 9223372036854775807:hi" },
        { "reset empties the store", m => { m.AddMessage(Message(5)); _ = m.Messages; m.Reset(); }, "" },
    };

    [Theory]
    [MemberData(nameof(StoreCases))]
    public void TheStoreHoldsOneMessagePerIdInIdOrder(string scenario, Action<VocoraChannelModel> script, string expected)
    {
        var model = new VocoraChannelModel(new VocoraChannelMeta("global", "Global"));
        // Reading the list before the script makes the model hand out an empty one first, so a
        // change that failed to refresh it would show up.
        _ = model.Messages;
        script(model);
        Assert.True(expected == Describe(model), scenario + ": " + Describe(model));
    }

    [Fact]
    public void TheMessagesListIsTakenOnlyAfterAChange()
    {
        var model = new VocoraChannelModel(new VocoraChannelMeta("global", "Global"));
        model.AddMessage(Message(5));
        var first = model.Messages;
        Assert.Same(first, model.Messages);
        // Id 5 is already stored, so nothing changes and the same list instance must come back. Id
        // 6 below is a real change and needs a new list.
        model.AddMessage(Message(5));
        Assert.Same(first, model.Messages);
        model.AddMessage(Message(6));
        Assert.NotSame(first, model.Messages);
    }

    [Fact]
    public void ACountOfZeroAnnouncesMessagesAtOnceAndNeverQueries()
    {
        using var scope = new FakeChatScope();
        var service = scope.Opened();
        var available = new List<string>();
        service.OnChannelMessagesAvailable += available.Add;
        service.SubscribeChannel(new VocoraChannelMeta("global", "Global") { InitialQueryMessageCount = 0 });
        scope.Chat.Answer("subscribe global");
        Assert.Equal(["global"], available);
        // The subscribe stays the only request, so the announcement did not wait for a page.
        Assert.Equal(["subscribe global"], scope.Requests);
    }

    [Fact]
    public void ALatestPageReplacesTheStoreAndAFailedOneKeepsIt()
    {
        using var scope = new FakeChatScope();
        var service = scope.Opened();
        var available = new List<string>();
        service.OnChannelMessagesAvailable += available.Add;
        service.SubscribeChannel(new VocoraChannelMeta("global", "Global") { InitialQueryMessageCount = 10, HistoryQueryMessageCount = 3 });
        scope.Chat.Answer("subscribe global");
        // The page arrives newest first, and the store still reads in ascending order.
        scope.Chat.Answer("latest global 10", page: [Message(1003), Message(1001)]);
        var model = service.GetChannel("global")!;
        Assert.Equal("1001:hi 1003:hi", Describe(model));

        // History and realtime messages are dropped by the next latest page.
        Assert.True(model.FetchHistory(null));
        // The request carries the initial count of 10, not the history count of 3, and starts from
        // 1001, the lowest stored id.
        scope.Chat.Answer("history global 10 1001", page: [Message(1000)]);
        scope.Chat.FakeListener.OnMessagePublished!(Message(1004));
        Assert.Equal("1000:hi 1001:hi 1003:hi 1004:hi", Describe(model));
        // A new connect subscribes again and asks for the latest page again, which is what
        // replaces the store.
        scope.Connect();
        scope.Chat.Answer("subscribe global");
        scope.Chat.Answer("latest global 10", page: [Message(1005)]);
        Assert.Equal("1005:hi", Describe(model));

        scope.Connect();
        scope.Chat.Answer("subscribe global");
        scope.Chat.Answer("latest global 10", new VocoraException(VocoraError.ERROR_REQUEST_FAILED, "down"));
        // The failed page must not clear the store first, or the user would lose 1005.
        Assert.Equal("1005:hi", Describe(model));
        Assert.True(scope.Log.Has(VocoraLogType.Error, "QueryLatest "));
        // Four pages were answered in this test, one of them with an error, and the event was
        // raised three times in all.
        Assert.Equal(["global", "global", "global"], available);
    }

    [Fact]
    public void FetchHistoryPagesByTheInitialCountAndReportsOnlyWhatItCan()
    {
        using var scope = new FakeChatScope();
        var service = scope.Opened();
        var available = new List<string>();
        service.OnChannelMessagesAvailable += available.Add;
        service.SubscribeChannel(new VocoraChannelMeta("global", "Global") { InitialQueryMessageCount = 10, HistoryQueryMessageCount = 50 });
        scope.Chat.Answer("subscribe global");
        var model = service.GetChannel("global")!;

        int completes = 0;
        // The latest page is still outstanding and the store is empty, so there is no id to page
        // back from. The call returns false and its callback is not run.
        Assert.False(model.FetchHistory(() => completes++));

        scope.Chat.Answer("latest global 10", page: [Message(1010)]);
        // Drops the announcement of the first page so that the count below covers the history
        // fetch alone.
        available.Clear();
        Assert.True(model.FetchHistory(() => completes++));
        scope.Chat.Answer("history global 10 1010", new VocoraException(VocoraError.ERROR_REQUEST_FAILED, "down"));
        // A failed history page still completes its caller, who may be waiting on it, but
        // announces no messages.
        Assert.Equal((1, 0), (completes, available.Count));
        Assert.Equal("1010:hi", Describe(model));

        // The lowest id is now -1 instead of 1010. FetchHistory refuses to page from it, and the
        // completion count stays at 1.
        model.AddMessage(Message(-1));
        Assert.False(model.FetchHistory(() => completes++));
        Assert.Equal(1, completes);
    }

    private static string Describe(VocoraChannelModel model) =>
        string.Join(" ", model.Messages.Select(m => m.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + m.Body));
}
