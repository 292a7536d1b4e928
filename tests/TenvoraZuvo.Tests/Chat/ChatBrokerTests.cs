using MQTTnet;
using MQTTnet.Formatter;
using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.LocalBackend.Chat;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Chat;

/// <summary>The broker seen by plain MQTTnet clients: who may connect, and that clients never publish or subscribe.</summary>
[Collection(BackendCollection.Name)]
public sealed class ChatBrokerTests(BackendFixture fixture)
{
    private Task<(string Token, string SubscriberId)> SessionAsync(string userId) => ChatKitHarness.SessionAsync(fixture, userId);

    private async Task<int> PortAsync() => (await ChatKitHarness.OptionsAsync(fixture.Server, null)).MqttPort;

    private async Task<(IMqttClient Client, MqttClientConnectResult Result)> ConnectAsync(string userName, string? password, string clientId)
    {
        var client = new MqttClientFactory().CreateMqttClient();
        var builder = new MqttClientOptionsBuilder().WithTcpServer("127.0.0.1", await PortAsync()).WithProtocolVersion(MqttProtocolVersion.V311)
            .WithClientId(clientId).WithCleanSession(false);
        builder = password is null ? builder.WithCredentials(userName, (byte[]?)null) : builder.WithCredentials(userName, password);
        return (client, await client.ConnectAsync(builder.Build()));
    }

    [Fact]
    public async Task OnlyALiveSessionOfThatUserAndClientIdConnectsAndTheSessionNeverSurvivesItsConnection()
    {
        var (token, subscriberId) = await SessionAsync("broker-ann");
        var (otherToken, _) = await SessionAsync("broker-bob");
        var refused = new (string User, string? Password, string ClientId)[]
        {
            ("broker-bob", token, subscriberId),
            ("broker-ann", token, "another-client-id"),
            ("broker-ann", otherToken, subscriberId),
            ("broker-ann", "not-a-token", subscriberId),
            ("broker-ann", null, subscriberId),
        };
        foreach (var (user, password, clientId) in refused)
        {
            var (client, result) = await ConnectAsync(user, password, clientId);
            Assert.Equal(MqttClientConnectResultCode.NotAuthorized, result.ResultCode);
            Assert.False(client.IsConnected);
        }

        var (first, accepted) = await ConnectAsync("broker-ann", token, subscriberId);
        Assert.Equal(MqttClientConnectResultCode.Success, accepted.ResultCode);
        Assert.False(accepted.IsSessionPresent);
        await first.DisconnectAsync();
        var (second, again) = await ConnectAsync("broker-ann", token, subscriberId);
        Assert.Equal(MqttClientConnectResultCode.Success, again.ResultCode);
        Assert.False(again.IsSessionPresent);
        await second.DisconnectAsync();
    }

    [Theory]
    [InlineData("publish")]
    [InlineData("subscribe")]
    public async Task AClientThatPublishesOrSubscribesIsDisconnected(string what)
    {
        var (token, subscriberId) = await SessionAsync("broker-" + what);
        var (client, result) = await ConnectAsync("broker-" + what, token, subscriberId);
        Assert.Equal(MqttClientConnectResultCode.Success, result.ResultCode);
        var closed = new TaskCompletionSource();
        client.DisconnectedAsync += _ => { closed.TrySetResult(); return Task.CompletedTask; };
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            if (what == "publish")
                await client.PublishAsync(new MqttApplicationMessageBuilder().WithTopic(ChatWire.RoomTopicPrefix + "global").WithPayload("forged").Build(), timeout.Token);
            else
                await client.SubscribeAsync(new MqttClientSubscribeOptionsBuilder().WithTopicFilter("#").Build(), timeout.Token);
        }
        catch (Exception e) when (e is MQTTnet.Exceptions.MqttCommunicationException or OperationCanceledException)
        {
        }
        await closed.Task.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.False(client.IsConnected);
    }
}
