using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Backend;

/// <summary>
/// An event channel client that speaks WebSocket by hand over a TCP socket, so a test sees every frame as the server
/// sent it: its final-fragment bit, its opcode and its payload, with no reassembly in between. The pings and pongs
/// the server may send at any time (its keep-alive) reach only a caller who asks for them: <see cref="ReadFrameAsync"/>
/// answers a ping and passes both by.
/// </summary>
public sealed class RawChannelClient : IDisposable
{
    private readonly TcpClient _tcp;
    private readonly NetworkStream _stream;

    public readonly record struct Frame(bool Final, int Opcode, byte[] Payload)
    {
        public const int Text = 1;
        public const int Close = 8;
        public const int Ping = 9;
        public const int Pong = 10;
    }

    /// <summary>How long one read waits for the server: a ceiling for a busy machine.</summary>
    public static readonly TimeSpan ReadCeiling = TimeSpan.FromSeconds(120);

    private RawChannelClient(TcpClient tcp)
    {
        _tcp = tcp;
        _stream = tcp.GetStream();
    }

    public static async Task<RawChannelClient> ConnectAsync(int port, string idToken)
    {
        var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", port);
        var client = new RawChannelClient(tcp);
        string request = "GET " + WireRoutes.Channel + " HTTP/1.1\r\nHost: 127.0.0.1:" + port + "\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n"
            + "Sec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\nSec-WebSocket-Version: 13\r\nAuthorization: " + WireRoutes.BearerPrefix + idToken + "\r\n\r\n";
        await client._stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        var head = new StringBuilder();
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            var one = new byte[1];
            if (await client._stream.ReadAsync(one) == 0) throw new IOException("The server closed during the upgrade.");
            head.Append((char)one[0]);
        }
        if (!head.ToString().StartsWith("HTTP/1.1 101", StringComparison.Ordinal)) throw new IOException("No upgrade: " + head);
        return client;
    }

    /// <summary>Sends one text frame, masked as a client must (with a zero key, which leaves the payload as it is).</summary>
    public Task SendAsync(byte[] payload) => SendAsync(Frame.Text, payload);

    private async Task SendAsync(int opcode, byte[] payload)
    {
        var header = new List<byte> { (byte)(0x80 | opcode) };
        if (payload.Length < 126) header.Add((byte)(0x80 | payload.Length));
        else
        {
            header.Add(0x80 | 126);
            header.Add((byte)(payload.Length >> 8));
            header.Add((byte)payload.Length);
        }
        header.AddRange(new byte[4]);
        await _stream.WriteAsync(header.ToArray());
        await _stream.WriteAsync(payload);
    }

    /// <summary>
    /// The next frame as sent but for pings and pongs, within <see cref="ReadCeiling"/> a frame: a ping is answered
    /// with its pong, and both are passed by.
    /// </summary>
    public async Task<Frame> ReadFrameAsync()
    {
        while (true)
        {
            var frame = await ReadAnyFrameAsync();
            if (frame.Opcode == Frame.Ping) await SendAsync(Frame.Pong, frame.Payload);
            else if (frame.Opcode != Frame.Pong) return frame;
        }
    }

    /// <summary>The next frame as sent, pings and pongs too, within <see cref="ReadCeiling"/>.</summary>
    public async Task<Frame> ReadAnyFrameAsync()
    {
        using var timeout = new CancellationTokenSource(ReadCeiling);
        var start = await ReadExactlyAsync(2, timeout.Token);
        long length = start[1] & 0x7F;
        if (length == 126) length = BinaryPrimitives.ReadUInt16BigEndian(await ReadExactlyAsync(2, timeout.Token));
        else if (length == 127) length = (long)BinaryPrimitives.ReadUInt64BigEndian(await ReadExactlyAsync(8, timeout.Token));
        if ((start[1] & 0x80) != 0) throw new IOException("A server frame was masked.");
        return new Frame((start[0] & 0x80) != 0, start[0] & 0x0F, await ReadExactlyAsync(checked((int)length), timeout.Token));
    }

    private async Task<byte[]> ReadExactlyAsync(int count, CancellationToken cancellation)
    {
        var buffer = new byte[count];
        await _stream.ReadExactlyAsync(buffer, cancellation);
        return buffer;
    }

    public void Dispose() => _tcp.Dispose();
}
