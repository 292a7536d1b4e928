using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;
using Microsoft.Extensions.Logging.Abstractions;
using MQTTnet.Adapter;
using MQTTnet.Diagnostics.Logger;
using MQTTnet.Server;
using TenvoraZuvo.LocalBackend.Chat;
using TenvoraZuvo.Tests.Shared;

namespace TenvoraZuvo.Tests.Chat;

/// <summary>
/// The broker's listener lets a capped number of connections wait for their CONNECT, a newcomer past the cap closing
/// the one that waited longest, and holds a capped number in all; an accept that fails is tried again after a wait
/// that doubles to a ceiling, never at once.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class BrokerAcceptTests
{
    private static readonly TimeSpan _ceiling = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task ANewcomerPastTheCapOfThoseWaitingForConnectClosesTheOneThatWaitedLongest()
    {
        var handled = Channel.CreateUnbounded<IMqttChannelAdapter>();
        using var listener = new GatedTcpListener(1024, maxWaiting: 2, NullLogger.Instance) { ClientHandler = ReadUntilEnd(handled) };
        await listener.StartAsync(Options(), new MqttNetNullLogger());
        try
        {
            using var first = await ConnectAsync(listener.Port);
            await handled.Reader.ReadAsync().AsTask().WaitAsync(_ceiling);
            using var second = await ConnectAsync(listener.Port);
            await handled.Reader.ReadAsync().AsTask().WaitAsync(_ceiling);
            Assert.Equal(2, listener.WaitingForConnect);

            // The third reaches the broker; the first, silent longest, is closed for it.
            using var third = await ConnectAsync(listener.Port);
            await handled.Reader.ReadAsync().AsTask().WaitAsync(_ceiling);
            Assert.Equal(0, await ReadOrEndAsync(first));
            Assert.Equal(2, listener.WaitingForConnect);

            // A connection that sent its CONNECT waits no more and is never the one closed: the next newcomer takes
            // the free place.
            await second.GetStream().WriteAsync(_connect);
            await Poll.UntilAsync(() => listener.WaitingForConnect == 1, "one connection waiting for its CONNECT");
            using var fourth = await ConnectAsync(listener.Port);
            await handled.Reader.ReadAsync().AsTask().WaitAsync(_ceiling);
            Assert.Equal(2, listener.WaitingForConnect);
            Assert.Equal(3, listener.HeldCount);

            // So does one that went away.
            third.Close();
            await Poll.UntilAsync(() => listener.WaitingForConnect == 1, "one connection waiting for its CONNECT");
            using var fifth = await ConnectAsync(listener.Port);
            await handled.Reader.ReadAsync().AsTask().WaitAsync(_ceiling);
            // The connected one is still there: its next packet is read.
            await second.GetStream().WriteAsync(_ping);
            await Poll.UntilAsync(() => listener.HeldCount == 3, "three connections held");
        }
        finally
        {
            await listener.StopAsync();
        }
    }

    [Fact]
    public async Task AtTheCapOfAllConnectionsANewcomerClosesAWaitingOneAndIsClosedItselfOnlyWhenAllAreConnected()
    {
        var handled = Channel.CreateUnbounded<IMqttChannelAdapter>();
        using var listener = new GatedTcpListener(1024, maxWaiting: 8, NullLogger.Instance, maxConnections: 2) { ClientHandler = ReadUntilEnd(handled) };
        await listener.StartAsync(Options(), new MqttNetNullLogger());
        try
        {
            using var connected = await ConnectAsync(listener.Port);
            await handled.Reader.ReadAsync().AsTask().WaitAsync(_ceiling);
            await connected.GetStream().WriteAsync(_connect);
            await Poll.UntilAsync(() => listener.WaitingForConnect == 0, "no connection waiting for its CONNECT");
            using var silent = await ConnectAsync(listener.Port);
            await handled.Reader.ReadAsync().AsTask().WaitAsync(_ceiling);
            Assert.Equal(2, listener.HeldCount);

            using var newcomer = await ConnectAsync(listener.Port);
            await handled.Reader.ReadAsync().AsTask().WaitAsync(_ceiling);
            Assert.Equal(0, await ReadOrEndAsync(silent));
            await newcomer.GetStream().WriteAsync(_connect);
            await Poll.UntilAsync(() => listener.WaitingForConnect == 0, "no connection waiting for its CONNECT");
            Assert.Equal(2, listener.HeldCount);

            // Both places hold connected clients: one more is closed as it is accepted, and they stay.
            using var refused = await ConnectAsync(listener.Port);
            Assert.Equal(0, await ReadOrEndAsync(refused));
            Assert.False(handled.Reader.TryRead(out _));
            Assert.Equal(2, listener.HeldCount);
        }
        finally
        {
            await listener.StopAsync();
        }
    }

    [Fact]
    public async Task AFailingAcceptIsRetriedOnlyAfterAWaitThatDoublesToItsCeilingAndStartsAgainAfterASuccess()
    {
        var waits = Channel.CreateUnbounded<(TimeSpan Wait, int Accepts, TaskCompletionSource Done)>();
        int accepts = 0;
        var served = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var listener = new GatedTcpListener(1024, maxWaiting: 8, NullLogger.Instance, (wait, token) =>
        {
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            token.Register(() => done.TrySetCanceled(token));
            waits.Writer.TryWrite((wait, Volatile.Read(ref accepts), done));
            return done.Task;
        });
        using var stop = new CancellationTokenSource();
        ValueTask<Socket> Accept(CancellationToken token)
        {
            // Nine accepts fail as at the descriptor limit, the tenth takes a connection, the later ones fail again.
            int n = Interlocked.Increment(ref accepts);
            if (n == 10) return ValueTask.FromResult(new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp));
            return ValueTask.FromException<Socket>(new SocketException((int)SocketError.TooManyOpenSockets));
        }
        // On a thread of its own: a loop that tried again at once would never give this one back.
        var loop = Task.Run(() => listener.AcceptLoopAsync(Accept, client =>
        {
            client.Dispose();
            served.TrySetResult();
        }, stop.Token));

        var expected = new[] { 10, 20, 40, 80, 160, 320, 640, 1000, 1000, 10, 20 };
        for (int i = 0; i < expected.Length; i++)
        {
            var (wait, seen, done) = await waits.Reader.ReadAsync().AsTask().WaitAsync(_ceiling);
            Assert.Equal(TimeSpan.FromMilliseconds(expected[i]), wait);
            // Each wait comes straight after its failed accept: none was tried again before it.
            Assert.Equal(i < 9 ? i + 1 : i + 2, seen);
            done.SetResult();
        }
        Assert.True(served.Task.IsCompleted);

        stop.Cancel();
        await loop.WaitAsync(_ceiling);
    }

    // An MQTT 3.1.1 CONNECT of client id "a", clean session, keep-alive 60 s.
    private static readonly byte[] _connect = [0x10, 13, 0, 4, (byte)'M', (byte)'Q', (byte)'T', (byte)'T', 4, 0x02, 0, 60, 0, 1, (byte)'a'];

    // An MQTT PINGREQ.
    private static readonly byte[] _ping = [0xC0, 0];

    private static MqttServerOptions Options() => new MqttServerOptionsBuilder().WithDefaultEndpoint()
        .WithDefaultEndpointBoundIPAddress(IPAddress.Loopback).WithDefaultEndpointPort(0).Build();

    // Hands each connection to the test, then reads as the broker does, until the connection ends.
    private static Func<IMqttChannelAdapter, Task> ReadUntilEnd(Channel<IMqttChannelAdapter> handled) => async adapter =>
    {
        handled.Writer.TryWrite(adapter);
        while (await adapter.ReceivePacketAsync(CancellationToken.None) is not null)
        {
        }
    };

    // Reads once: 0 when the listener closed the connection (a reset counts as closed too).
    private static async Task<int> ReadOrEndAsync(TcpClient client)
    {
        try
        {
            return await client.GetStream().ReadAsync(new byte[16]).AsTask().WaitAsync(_ceiling);
        }
        catch (IOException)
        {
            return 0;
        }
    }

    private static async Task<TcpClient> ConnectAsync(int port)
    {
        var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, port).WaitAsync(_ceiling);
        return client;
    }
}
