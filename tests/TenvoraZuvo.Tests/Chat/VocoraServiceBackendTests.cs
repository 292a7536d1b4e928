/*
 * Takes VocoraService through one whole session against a running back end: newest page, older
 * history, a live message, the logged session event and the close. One client posts the live
 * message from outside while the service under test reads with its own client. Nothing arrives by
 * itself: each wait pumps both clients until its condition holds, and the steps build on the
 * messages the earlier ones left in the channel.
 */
using System.Text.Json;
using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Tests.Shared;
using static TenvoraZuvo.Tests.Chat.ChatKitHarness;

namespace TenvoraZuvo.Tests.Chat;

/// <summary>The app's chat service on the real kit against the back end, beside a bare kit client as the second user.</summary>
[Collection(BackendCollection.Name)]
public sealed class VocoraServiceBackendTests(BackendFixture fixture)
{
    [Fact]
    public async Task GlobalLoadsItsNewestPageThenHistoryLivePublishesAndTheSessionEvent()
    {
        var (poster, _) = await OpenConnectedAsync(fixture, "svc-poster");
        // The channel is shared by whoever uses this back end, so a random tag picks out the lines
        // of this run.
        string tag = Guid.NewGuid().ToString("N")[..8];
        // Two accounts post the fifteen lines, each within its burst of chat posts.
        var (second, _) = await OpenConnectedAsync(fixture, "svc-poster-2");
        for (int i = 0; i < 15; i++)
        {
            var by = i < 8 ? poster : second;
            Assert.Null(Run(by, done => by.Chat.PublishMessage("global", "", tag + i, "en", null, false, true, true, done)));
        }
        second.Close(null);

        var client = Client(await OptionsAsync(fixture.Server, await SignInAsync(fixture, "svc-reader")));
        using var host = new ServiceHost();
        try
        {
            var service = host.Register<VocoraService>();
            service.Init(() => Task.FromResult<IVocoraClient?>(client));
            bool connected = false, available = false;
            var published = new List<string>();
            service.OnConnected += _ =>
            {
                connected = true;
                // Subscribes from inside the connected event, since a channel can be subscribed
                // only on an opened client. The first page is limited to ten messages.
                service.SubscribeChannel(new VocoraChannelMeta("global", "Global", true) { InitialQueryMessageCount = 10 });
            };
            service.OnChannelMessagesAvailable += _ => available = true;
            service.OnChannelMessagePublish += (_, m) => published.Add(m.Body);
            service.Open("svc-reader", "Reader", VocoraLanguageCodes.English, VocoraServices.All, false, null);
            PumpUntil(() => connected && available, "the first page", client, poster);

            var channel = service.GetChannel("global")!;
            var mine = (IReadOnlyList<VocoraChannelMessage> list) => list.Where(m => m.Body.StartsWith(tag, StringComparison.Ordinal)).Select(m => m.Body).ToList();
            Assert.Equal(10, channel.Messages.Count);
            Assert.Equal(Enumerable.Range(5, 10).Select(i => tag + i), mine(channel.Messages));
            Assert.True(channel.Messages.Zip(channel.Messages.Skip(1)).All(p => p.First.Id < p.Second.Id));

            // The same event announces the first page and the history page, so the flag has to be
            // cleared before the fetch.
            available = false;
            Assert.True(channel.FetchHistory(null));
            PumpUntil(() => available, "the history page", client, poster);
            // The older page must land in front of the ten messages already held for 0 to 14 to
            // come out in order.
            Assert.Equal(Enumerable.Range(0, 15).Select(i => tag + i), mine(channel.Messages));

            Assert.Null(Run(poster, done => poster.Chat.PublishMessage("global", "", tag + "live", "en", null, false, true, true, done)));
            PumpUntil(() => published.Contains(tag + "live"), "the live message", client, poster);
            // Exactly one event may carry the live line, so a message delivered twice fails here.
            Assert.Single(published, tag + "live");
            Assert.Contains(tag + "live", mine(channel.Messages));

            string events = Path.Combine(fixture.Server.DataDirectory, "chat", "events.jsonl");
            // The back end writes this file on its own time, so the wait polls for one line naming
            // both the user and the event.
            PumpUntil(() => File.Exists(events) && File.ReadLines(events).Any(l => l.Contains("svc-reader", StringComparison.Ordinal)
                && l.Contains("session_started", StringComparison.Ordinal)), "the session event", TimeSpan.FromSeconds(20), client, poster);

            service.Close();
            // The channels are forgotten within Close itself, while the client reaches Closed only
            // after more pumping.
            Assert.Empty(service.Channels);
            PumpUntil(() => client.State == VocoraClientState.Closed, "the close", client, poster);
        }
        finally
        {
            poster.Close(null);
        }
    }
}
