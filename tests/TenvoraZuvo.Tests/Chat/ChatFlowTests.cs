using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.Tests.Backend;
using static TenvoraZuvo.Tests.Chat.ChatKitHarness;

namespace TenvoraZuvo.Tests.Chat;

[Collection(BackendCollection.Name)]
public sealed class ChatFlowTests(BackendFixture fixture)
{
    private void Profile(string userId, string nick, string avatar, Dictionary<string, object?>? teams = null)
    {
        var fields = new Dictionary<string, object?> { [ProfileDocuments.DisplayNick] = nick, [ProfileDocuments.Avatar] = avatar };
        if (teams is not null) fields[ProfileDocuments.Teams] = teams;
        fixture.Server.Documents.Merge(ProfileDocuments.PathOf(userId), fields);
    }

    [Fact]
    public async Task TheServerSetsTheSenderAndEverySubscriberGetsOnePushWithTheStoredId()
    {
        Profile("flow-ann", "Ann", "http://myUrl/03");
        Profile("flow-bob", "Bob", "http://myUrl/07");
        var (ann, annGot) = await OpenConnectedAsync(fixture, "flow-ann");
        var (bob, bobGot) = await OpenConnectedAsync(fixture, "flow-bob");
        Assert.Null(Run(ann, done => ann.Chat.Subscribe("global", done)));
        Assert.Null(Run(bob, done => bob.Chat.Subscribe("global", done)));

        var data = new Dictionary<string, string> { ["clientId"] = "1700000000000", ["avatar"] = "http://evil.example/x.png" };
        Assert.Null(Run(ann, done => ann.Chat.PublishMessage("global", "Forged", "hi from ann", "en", data, false, true, true, done)));
        PumpUntil(() => annGot.Any(m => m.Body == "hi from ann") && bobGot.Any(m => m.Body == "hi from ann"), "both pushes", ann, bob);

        foreach (var got in new[] { annGot, bobGot })
        {
            var push = Assert.Single(got, m => m.Body == "hi from ann");
            Assert.Equal("flow-ann", push.From);
            Assert.Equal("Ann", push.Nick);
            Assert.Equal("global", push.To);
            Assert.Equal("http://myUrl/03", push.Data!["avatar"]);
            Assert.Equal("1700000000000", push.Data["clientId"]);
        }
        var (latest, error) = Run<List<VocoraChannelMessage>>(bob, done => bob.Chat.QueryLatest("global", 10, done));
        Assert.Null(error);
        var stored = Assert.Single(latest!, m => m.Body == "hi from ann");
        Assert.Equal(annGot.Single(m => m.Body == "hi from ann").Id, stored.Id);
        Assert.Equal("Ann", stored.Nick);
        Assert.Equal("http://myUrl/03", stored.Data!["avatar"]);
    }

    [Fact]
    public async Task HistoryPagesByBeforeIdAndAnUnpersistedMessageIsDeliveredButNotKept()
    {
        Profile("page-ann", "Ann", "");
        var (ann, got) = await OpenConnectedAsync(fixture, "page-ann");
        Assert.Null(Run(ann, done => ann.Chat.Subscribe("global", done)));
        for (int i = 0; i < 3; i++)
            Assert.Null(Run(ann, done => ann.Chat.PublishMessage("global", "Ann", "page " + i, "", null, false, true, true, done)));
        Assert.Null(Run(ann, done => ann.Chat.PublishMessage("global", "Ann", "fleeting", "", null, false, true, false, done)));
        PumpUntil(() => got.Any(m => m.Body == "fleeting"), "the unpersisted push", ann);

        var (latest, error) = Run<List<VocoraChannelMessage>>(ann, done => ann.Chat.QueryLatest("global", 2, done));
        Assert.Null(error);
        Assert.Equal(["page 2", "page 1"], latest!.OrderByDescending(m => m.Id).Select(m => m.Body));
        long oldest = latest!.Min(m => m.Id);
        var (older, _) = Run<List<VocoraChannelMessage>>(ann, done => ann.Chat.QueryLatest("global", 1, oldest, done));
        Assert.Equal("page 0", Assert.Single(older!).Body);
        Assert.True(got.Single(m => m.Body == "fleeting").Id > latest!.Max(m => m.Id));
    }

    [Fact]
    public async Task ATeamRoomIsForJoinedMembersOnlyAndAMemberWhoIsRemovedHearsNothingMore()
    {
        const string team = "flowteam1";
        fixture.Server.Documents.Set("teams/" + team, new Dictionary<string, object?> { ["name"] = "T" });
        Profile("team-ann", "Ann", "", new() { [team] = "OWNER" });
        Profile("team-bob", "Bob", "", new() { [team] = "MEMBER" });
        Profile("team-cat", "Cat", "", new() { [team] = "REQUESTED" });
        var (ann, annGot) = await OpenConnectedAsync(fixture, "team-ann");
        var (bob, bobGot) = await OpenConnectedAsync(fixture, "team-bob");
        var (cat, _) = await OpenConnectedAsync(fixture, "team-cat");
        Assert.Null(Run(ann, done => ann.Chat.Subscribe(team, done)));
        Assert.Null(Run(bob, done => bob.Chat.Subscribe(team, done)));

        Assert.Equal("not_a_member", Run(cat, done => cat.Chat.Subscribe(team, done))?.Reason);
        Assert.Equal("not_a_member", Run<List<VocoraChannelMessage>>(cat, done => cat.Chat.QueryLatest(team, 10, done)).Error?.Reason);
        Assert.Equal("not_a_member", Run(cat, done => cat.Chat.PublishMessage(team, "Cat", "let me in", "", null, false, true, true, done))?.Reason);

        Assert.Null(Run(ann, done => ann.Chat.PublishMessage(team, "Ann", "team hello", "", null, false, true, true, done)));
        PumpUntil(() => bobGot.Any(m => m.Body == "team hello"), "bob's team push", ann, bob);

        fixture.Server.Documents.Merge(ProfileDocuments.PathOf("team-bob"), new Dictionary<string, object?> { [ProfileDocuments.Teams] = new Dictionary<string, object?>() });
        Assert.Null(Run(ann, done => ann.Chat.PublishMessage(team, "Ann", "after bob left", "", null, false, true, true, done)));
        Assert.Null(Run(ann, done => ann.Chat.PublishMessage("global", "Ann", "marker after bob left", "", null, false, true, true, done)));
        Assert.Null(Run(bob, done => bob.Chat.Subscribe("global", done)));
        Assert.Null(Run(ann, done => ann.Chat.PublishMessage("global", "Ann", "second marker", "", null, false, true, true, done)));
        PumpUntil(() => annGot.Any(m => m.Body == "after bob left") && bobGot.Any(m => m.Body == "second marker"), "the markers", ann, bob);
        Assert.DoesNotContain(bobGot, m => m.Body == "after bob left");
        Assert.Equal("not_a_member", Run<List<VocoraChannelMessage>>(bob, done => bob.Chat.QueryLatest(team, 10, done)).Error?.Reason);
    }

    [Theory]
    [InlineData("a/b")]
    [InlineData("a?b")]
    [InlineData("a%b")]
    [InlineData("a#b")]
    public async Task AnUnsafeRoomIdReachesTheServerEscapedAndIsRefused(string room)
    {
        var (ann, _) = await OpenConnectedAsync(fixture, "escape-ann");
        Assert.Equal("invalid_channel_id", Run(ann, done => ann.Chat.Subscribe(room, done))?.Reason);
        Assert.Equal("invalid_channel_id", Run(ann, done => ann.Chat.PublishMessage(room, "Ann", "x", "", null, false, true, true, done))?.Reason);
    }

    [Theory]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("")]
    public async Task ADotRoomIdIsRefusedByTheKitAtOnce(string room)
    {
        var (ann, _) = await OpenConnectedAsync(fixture, "dots-ann");
        VocoraException? error = null;
        bool called = false;
        ann.Chat.Subscribe(room, e => { error = e; called = true; });
        Assert.True(called);
        Assert.Equal(VocoraError.ERROR_BAD_ARGUMENT, error!.Code);
        Assert.Equal("invalid_channel_id", error.Reason);
    }

    [Fact]
    public async Task OnlyTheAuthorUpdatesOrDeletesAMessageAndEachChangeIsPushed()
    {
        var (ann, _) = await OpenConnectedAsync(fixture, "edit-ann");
        var (bob, _) = await OpenConnectedAsync(fixture, "edit-bob");
        var updated = new List<VocoraChannelMessage>();
        var deleted = new List<VocoraChannelMessage>();
        bob.Chat.Listener.OnMessageUpdated += updated.Add;
        bob.Chat.Listener.OnMessageDeleted += deleted.Add;
        Assert.Null(Run(ann, done => ann.Chat.Subscribe("global", done)));
        Assert.Null(Run(bob, done => bob.Chat.Subscribe("global", done)));
        Assert.Null(Run(ann, done => ann.Chat.PublishMessage("global", "Ann", "to be edited", "", null, false, true, true, done)));
        var (latest, _) = Run<List<VocoraChannelMessage>>(ann, done => ann.Chat.QueryLatest("global", 1, done));
        long id = Assert.Single(latest!).Id;

        Assert.Equal("not_the_author", Run(bob, done => bob.Chat.UpdateMessage("global", id, "Bob", "hijacked", "", null, false, true, true, done))?.Reason);
        Assert.Equal("not_the_author", Run(bob, done => bob.Chat.DeleteMessage("global", id, done))?.Reason);
        Assert.Equal("invalid_message_id", Run(ann, done => ann.Chat.DeleteMessage("global", id + 100000, done))?.Reason);
        Assert.Equal("invalid_message_id", Run(ann, done => ann.Chat.DeleteMessage("global", 0, done))?.Reason);

        Assert.Null(Run(ann, done => ann.Chat.UpdateMessage("global", id, "Ann", "edited", "", null, false, true, true, done)));
        PumpUntil(() => updated.Any(m => m.Id == id), "the update push", ann, bob);
        Assert.Equal("edited", updated.Single(m => m.Id == id).Body);
        Assert.Null(Run(ann, done => ann.Chat.DeleteMessage("global", id, done)));
        PumpUntil(() => deleted.Any(m => m.Id == id), "the delete push", ann, bob);
        var (after, _) = Run<List<VocoraChannelMessage>>(ann, done => ann.Chat.QueryLatest("global", 10, done));
        Assert.DoesNotContain(after!, m => m.Id == id);
    }
}
