using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.Dev.Samples;
using TenvoraZuvo.Tests.Backend;
using static TenvoraZuvo.Tests.Chat.ChatKitHarness;

namespace TenvoraZuvo.Tests.Chat;

/// <summary>The chat kit's sample channels against the real chat service: open to every signed-in player, like "global".</summary>
[Collection(BackendCollection.Name)]
public sealed class ChatSampleRoomTests(BackendFixture fixture)
{
    public static TheoryData<string> SampleChannels()
    {
        var data = new TheoryData<string>();
        foreach (var meta in ChatSamples.Channels()) data.Add(meta.Id);
        foreach (var guild in GuildViewSample.Guilds) data.Add(guild + "-channel");
        return data;
    }

    [Theory]
    [MemberData(nameof(SampleChannels))]
    public async Task AMessageSentInASampleChannelReachesAnotherPlayer(string channel)
    {
        var tag = Guid.NewGuid().ToString("N")[..8];
        var (ann, _) = await OpenConnectedAsync(fixture, "sample-ann-" + tag);
        var (bob, bobGot) = await OpenConnectedAsync(fixture, "sample-bob-" + tag);
        try
        {
            Assert.Null(Run(ann, done => ann.Chat.Subscribe(channel, done)));
            Assert.Null(Run(bob, done => bob.Chat.Subscribe(channel, done)));
            var text = "hello " + channel + " " + tag;
            Assert.Null(Run(ann, done => ann.Chat.PublishMessage(channel, "Ann", text, "en", null, false, true, true, done)));
            PumpUntil(() => bobGot.Any(m => m.Body == text), "the push in " + channel, TimeSpan.FromSeconds(60), ann, bob);
            Assert.Equal(channel, bobGot.Single(m => m.Body == text).To);
            var (latest, error) = Run<List<VocoraChannelMessage>>(bob, done => bob.Chat.QueryLatest(channel, 10, done));
            Assert.Null(error);
            Assert.Contains(latest!, m => m.Body == text);
        }
        finally
        {
            ann.Close(null);
            bob.Close(null);
        }
    }

    // A room that is neither public nor a team's is still refused.
    [Fact]
    public async Task ARoomThatIsNoSampleAndNoTeamIsRefused()
    {
        var (ann, _) = await OpenConnectedAsync(fixture, "sample-cat-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var error = Run(ann, done => ann.Chat.Subscribe("delta-channel", done));
            Assert.Equal("invalid_channel_id", error?.Reason);
        }
        finally
        {
            ann.Close(null);
        }
    }
}
