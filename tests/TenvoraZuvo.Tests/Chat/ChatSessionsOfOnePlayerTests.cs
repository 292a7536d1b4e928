/*
 * Checks that one player's chat sessions do not disturb each other and that a session keeps its
 * rooms across reconnects. The first test runs two complete chat clients through the harness,
 * pumping both so that their callbacks run. The others work closer to the wire: they get a
 * session, subscribe over HTTP with its token where they need a room, and connect a bare MQTT
 * client under its subscriber id. ConnectAsync never subscribes, so whatever arrives there comes
 * through the rooms the server keeps for the session.
 */
using System.Net;
using System.Text;
using MQTTnet;
using MQTTnet.Formatter;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Tests.Shared;
using TenvoraZuvo.Wire;
using static TenvoraZuvo.Tests.Chat.ChatKitHarness;

namespace TenvoraZuvo.Tests.Chat;

/// <summary>
/// Several chat sessions of one player side by side (two windows), a session that loses its connection and comes back,
/// and a user past the broker's connections per user, whose oldest connection goes.
/// </summary>
[Collection(BackendCollection.Name)]
public sealed class ChatSessionsOfOnePlayerTests(BackendFixture fixture)
{
    [Fact]
    public async Task TwoWindowsOfOnePlayerStayConnectedAndBothReceiveEveryMessage()
    {
        var (first, firstGot) = await OpenConnectedAsync(fixture, "two-windows");
        int losses = 0;
        // Attached before the second window opens, so a loss caused by that very connection is
        // counted too.
        first.Chat.Listener.OnDisconnected += _ => losses++;
        var (second, secondGot) = await OpenConnectedAsync(fixture, "two-windows");
        second.Chat.Listener.OnDisconnected += _ => losses++;
        Assert.Null(Run(first, done => first.Chat.Subscribe("global", done)));
        Assert.Null(Run(second, done => second.Chat.Subscribe("global", done)));

        Assert.Null(Run(first, done => first.Chat.PublishMessage("global", "Ann", "from the first window", "en", null, false, true, true, done)));
        Assert.Null(Run(second, done => second.Chat.PublishMessage("global", "Ann", "from the second window", "en", null, false, true, true, done)));
        // Waits for all four deliveries, as each window must also get back the message it sent
        // itself.
        PumpUntil(() => new[] { firstGot, secondGot }.All(got => got.Any(m => m.Body == "from the first window") && got.Any(m => m.Body == "from the second window")),
            "both messages in both windows", first, second);

        // Neither window's connection was taken by the other's.
        Assert.Equal(0, losses);
        // Exactly one copy is allowed in each window, so a message delivered twice fails here.
        Assert.Single(firstGot, m => m.Body == "from the first window");
        Assert.Single(secondGot, m => m.Body == "from the first window");
    }

    [Fact]
    public async Task AReconnectOfTheSameSessionKeepsItsRoomsWithoutSubscribingAgain()
    {
        var (token, subscriberId) = await SessionAsync(fixture, "reconnect-ann");
        // Bob's subscriber id is dropped because he only posts over HTTP and never connects to the
        // broker.
        var (senderToken, _) = await SessionAsync(fixture, "reconnect-bob");
        var options = await OptionsAsync(fixture.Server, null);
        // The only subscription in this test, made over HTTP before any broker connection exists.
        Assert.Equal(HttpStatusCode.OK, await PostAsync(options.ApiBaseUrl + "/channels/global/subscribers", "", token));

        using (var before = await ConnectAsync(options.MqttPort, "reconnect-ann", token, subscriberId))
            await before.Client.DisconnectAsync();
        // Same token and same client id as before, which is what makes this a reconnect and not a
        // new session.
        using var after = await ConnectAsync(options.MqttPort, "reconnect-ann", token, subscriberId);
        Assert.Equal(HttpStatusCode.OK, await PostAsync(options.ApiBaseUrl + "/channels/global/messages",
            "{\"nick\":\"Bob\",\"body\":\"after the reconnect\"}", senderToken));

        var payload = await after.Received.Task.WaitAsync(TimeSpan.FromMilliseconds(RequestCeilingMs));
        // The payload wraps the text in a larger message, so it is searched and not compared
        // whole.
        Assert.Contains("after the reconnect", payload, StringComparison.Ordinal);
        await after.Client.DisconnectAsync();
    }

    // A session's rooms are its broker subscriptions from the moment its CONNECT is acknowledged: a message published
    // the instant the client learns it is connected again reaches it, on every reconnect.
    [Fact]
    public async Task AMessagePublishedAsAReconnectIsAcknowledgedReachesTheSession()
    {
        var (token, subscriberId) = await SessionAsync(fixture, "reconnect-carl");
        var options = await OptionsAsync(fixture.Server, null);
        Assert.Equal(HttpStatusCode.OK, await PostAsync(options.ApiBaseUrl + "/channels/global/subscribers", "", token));
        var broker = fixture.Server.ChatBroker!;
        // A gap between the acknowledgement and the subscriptions would lose a message only now
        // and then, so the reconnect is repeated.
        for (int attempt = 0; attempt < 20; attempt++)
        {
            using var connection = await ConnectAsync(options.MqttPort, "reconnect-carl", token, subscriberId);
            // The number makes each text unique, so a message left over from an earlier round
            // cannot pass for this one.
            var sent = "right after connect " + attempt;
            // Published straight through the broker object, which avoids the delay of an HTTP
            // request and lands as close to the acknowledgement as possible.
            await broker.PublishAsync("global", Encoding.UTF8.GetBytes(sent));
            var payload = await connection.Received.Task.WaitAsync(TimeSpan.FromMilliseconds(RequestCeilingMs));
            Assert.Equal(sent, payload);
            await connection.Client.DisconnectAsync();
        }
    }

    [Fact]
    public async Task OneMoreConnectionThanAUserMayHoldClosesTheirOldestAndKeepsTheOthers()
    {
        const string user = "many-sessions";
        var options = await OptionsAsync(fixture.Server, null);
        // Declared outside the try so that the finally block can dispose of whatever was opened,
        // even if a later connection fails.
        var connections = new List<Connection>();
        try
        {
            // A user holds 4 broker connections.
            for (int i = 0; i < 4; i++)
            {
                // Each connection needs a session of its own: with a shared client id the broker
                // would replace the earlier connection instead of holding one more.
                var (token, subscriberId) = await SessionAsync(fixture, user);
                connections.Add(await ConnectAsync(options.MqttPort, user, token, subscriberId));
            }
            var broker = fixture.Server.ChatBroker!;
            // The broker counts a connection as it reports it connected, just after its CONNACK.
            await Poll.UntilAsync(() => broker.PlacesOf(user) == 4, "every connection to be counted");

            var (newToken, newSubscriberId) = await SessionAsync(fixture, user);
            connections.Add(await ConnectAsync(options.MqttPort, user, newToken, newSubscriberId));

            // The broker closes the connection on its own time, so the client's state is polled.
            await Poll.UntilAsync(() => !connections[0].Client.IsConnected, "the oldest connection to be closed");
            Assert.All(connections.Skip(1), c => Assert.True(c.Client.IsConnected));
            // Four held plus one new minus the oldest leaves four.
            Assert.Equal(4, broker.PlacesOf(user));
            // The ones kept still talk to the broker.
            await connections[^1].Client.PingAsync();
            await connections[1].Client.PingAsync();
        }
        finally
        {
            foreach (var connection in connections) connection.Dispose();
        }
    }

    /// <summary>
    /// Connects a plain MQTT client with the subscriber id as client id and the user id and token
    /// as credentials. It returns only after the broker has accepted the connection, so a caller
    /// may publish at once.
    /// </summary>
    private static async Task<Connection> ConnectAsync(int port, string userId, string token, string clientId)
    {
        var client = new MqttClientFactory().CreateMqttClient();
        // Continuations run asynchronously so that the awaiting test does not carry on inside the
        // client's receive handler.
        var received = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Attached before connecting, because a message may arrive right after the
        // acknowledgement.
        client.ApplicationMessageReceivedAsync += e =>
        {
            // Keeps the first message only; later ones are ignored without an error.
            received.TrySetResult(Encoding.UTF8.GetString(e.ApplicationMessage.Payload));
            return Task.CompletedTask;
        };
        // Clean session is off, which asks the broker to keep the session's state under this
        // client id between connections.
        var result = await client.ConnectAsync(new MqttClientOptionsBuilder().WithTcpServer("127.0.0.1", port)
            .WithProtocolVersion(MqttProtocolVersion.V311).WithClientId(clientId).WithCredentials(userId, token).WithCleanSession(false).Build());
        Assert.Equal(MqttClientConnectResultCode.Success, result.ResultCode);
        return new Connection(client, received);
    }

    /// <summary>
    /// Posts with the session token in its header and gives back just the status, so a refusal is
    /// compared by the caller instead of thrown.
    /// </summary>
    private static async Task<HttpStatusCode> PostAsync(string url, string body, string token)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        request.Headers.TryAddWithoutValidation(ChatWire.SessionTokenHeader, token);
        using var response = await http.SendAsync(request);
        return response.StatusCode;
    }

    /// <summary>
    /// Pairs a client with the first payload it receives. Whoever gets one owns it and must dispose
    /// of it, which disposes of the client.
    /// </summary>
    private sealed record Connection(IMqttClient Client, TaskCompletionSource<string> Received) : IDisposable
    {
        public void Dispose() => Client.Dispose();
    }
}
