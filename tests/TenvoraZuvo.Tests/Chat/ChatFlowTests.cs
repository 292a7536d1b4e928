using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.LocalBackend.Functions;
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
}
