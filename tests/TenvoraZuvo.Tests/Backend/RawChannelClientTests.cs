using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TenvoraZuvo.Tests.Backend;

/// <summary>
/// The hand-made channel client the fan-out tests read frames with, against a server of the test's own that sends the
/// keep-alive frames a real one sends at any moment: a reader of channel frames never meets them, a ping is answered,
/// and a caller who asks for every frame gets them.
/// </summary>
public sealed class RawChannelClientTests
{
    private static byte[] ServerFrame(int opcode, string payload)
    {
        var bytes = Encoding.UTF8.GetBytes(payload);
        return [(byte)(0x80 | opcode), (byte)bytes.Length, .. bytes];
    }

    // A server that takes the upgrade, then sends each frame of its script in order.
    private static async Task<(RawChannelClient Client, NetworkStream Server, IDisposable Owner)> ConnectAsync(params byte[][] script)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            var accepting = listener.AcceptTcpClientAsync();
            var connecting = RawChannelClient.ConnectAsync(((IPEndPoint)listener.LocalEndpoint).Port, "token");
            var tcp = await accepting.WaitAsync(TimeSpan.FromSeconds(120));
            var stream = tcp.GetStream();
            var head = new StringBuilder();
            var one = new byte[1];
            while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
            {
                await stream.ReadExactlyAsync(one);
                head.Append((char)one[0]);
            }
            await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n\r\n"));
            foreach (var frame in script) await stream.WriteAsync(frame);
            return (await connecting.WaitAsync(TimeSpan.FromSeconds(120)), stream, tcp);
        }
        finally
        {
            listener.Stop();
        }
    }

    [Fact]
    public async Task AReaderOfChannelFramesPassesPingsAndPongsByAndAnswersEachPing()
    {
        var (client, server, owner) = await ConnectAsync(
            ServerFrame(RawChannelClient.Frame.Pong, ""), ServerFrame(RawChannelClient.Frame.Ping, "beat"),
            ServerFrame(RawChannelClient.Frame.Text, "{\"op\":1}"), ServerFrame(RawChannelClient.Frame.Pong, "late"),
            ServerFrame(RawChannelClient.Frame.Close, ""));
        using (client)
        using (owner)
        {
            var first = await client.ReadFrameAsync();
            Assert.Equal((RawChannelClient.Frame.Text, "{\"op\":1}"), (first.Opcode, Encoding.UTF8.GetString(first.Payload)));
            Assert.Equal(RawChannelClient.Frame.Close, (await client.ReadFrameAsync()).Opcode);

            // The ping's answer: one final pong, masked as a client's frames are, carrying the ping's payload.
            var answer = new byte[2 + 4 + 4];
            await server.ReadExactlyAsync(answer).AsTask().WaitAsync(TimeSpan.FromSeconds(120));
            Assert.Equal((0x80 | RawChannelClient.Frame.Pong, 0x80 | 4), (answer[0], answer[1]));
            Assert.Equal("beat", Encoding.UTF8.GetString(answer, 6, 4));
        }
    }

    [Fact]
    public async Task ACallerWhoAsksForEveryFrameGetsThePingsAndPongs()
    {
        var (client, _, owner) = await ConnectAsync(
            ServerFrame(RawChannelClient.Frame.Pong, ""), ServerFrame(RawChannelClient.Frame.Ping, "beat"), ServerFrame(RawChannelClient.Frame.Text, "x"));
        using (client)
        using (owner)
        {
            var opcodes = new List<int>();
            for (int i = 0; i < 3; i++) opcodes.Add((await client.ReadAnyFrameAsync()).Opcode);
            Assert.Equal([RawChannelClient.Frame.Pong, RawChannelClient.Frame.Ping, RawChannelClient.Frame.Text], opcodes);
        }
    }
}
