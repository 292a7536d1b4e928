using System.Buffers;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Microsoft.Extensions.Time.Testing;
using MQTTnet.Channel;
using TenvoraZuvo.LocalBackend.Chat;
using TenvoraZuvo.Tests.Backend;

namespace TenvoraZuvo.Tests.Chat;

/// <summary>
/// The broker refuses a packet by its announced length, before reading it: a CONNECT over 4 KiB, a later packet over
/// the chat message cap and its framing. An attacker's raw socket leaves no memory behind. The back end runs on a clock
/// that stands still, so the CONNECT deadline never closes a connection here: only a refusal does. The class runs alone:
/// the collector's counts it reads are the whole process's, and tests beside it would add theirs.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class BrokerPacketLengthTests : IAsyncLifetime
{
    private readonly BackendFixture _fixture = BackendFixture.WithClock(new FakeTimeProvider(DateTimeOffset.UtcNow));

    public Task InitializeAsync() => _fixture.InitializeAsync();

    public Task DisposeAsync() => _fixture.DisposeAsync();

    private const int Later = 2000;

    private static readonly TimeSpan _ceiling = TimeSpan.FromSeconds(60);

    [Theory]
    // The CONNECT may announce 4 KiB, a later packet the limit it is given.
    [InlineData(PacketLengthGate.MaxConnectLength, Later, 1, true)]
    [InlineData(PacketLengthGate.MaxConnectLength + 1, 0, 4096, false)]
    [InlineData(PacketLengthGate.MaxConnectLength + 1, 0, 1, false)]
    [InlineData(100, Later, 4096, true)]
    [InlineData(100, Later + 1, 4096, false)]
    [InlineData(100, Later + 1, 1, false)]
    [InlineData(100, 0, 7, true)]
    [InlineData(256 * 1024 * 1024 - 1, 0, 4096, false)]
    public async Task APacketIsRefusedByTheLengthItAnnounces(int connectLength, int laterLength, int chunk, bool admitted)
    {
        var stream = new MemoryStream();
        WritePacket(stream, 0x10, connectLength);
        long laterAt = stream.Position;
        WritePacket(stream, 0x30, laterLength);
        WritePacket(stream, 0xC0, 0);
        var inner = new ChunkedChannel(stream.ToArray(), chunk);
        var refused = new List<long>();
        var gate = new PacketLengthGate(inner, Later, (_, length) => refused.Add(length));

        var buffer = new byte[8192];
        long handedOver = 0;
        int read;
        while ((read = await gate.ReadAsync(buffer, 0, buffer.Length, CancellationToken.None)) > 0) handedOver += read;

        Assert.Equal(admitted, handedOver == stream.Length);
        Assert.Equal(admitted, !inner.Disconnected);
        bool connectRefused = connectLength > PacketLengthGate.MaxConnectLength;
        Assert.Equal(admitted ? [] : new long[] { connectRefused ? connectLength : laterLength }, refused);
        // Not even the whole fixed header of a refused packet is handed over, so nothing sizes a buffer for its body.
        if (!admitted) Assert.InRange(handedOver, 0, (connectRefused ? 0 : laterAt) + 4);
    }

    [Fact]
    public async Task ALengthOfMoreThanFourBytesIsRefused()
    {
        var inner = new ChunkedChannel([0x10, 0x80, 0x80, 0x80, 0x80, 0x01], 64);
        var gate = new PacketLengthGate(inner, Later);

        Assert.Equal(0, await gate.ReadAsync(new byte[64], 0, 64, CancellationToken.None));
        Assert.True(inner.Disconnected);
    }

    [Fact]
    public async Task AnOversizeConnectFromARawSocketIsClosedAndLeavesNoMemoryBehind()
    {
        int port = (await ChatKitHarness.OptionsAsync(_fixture.Server, null)).MqttPort;
        // A first round warms the broker's paths, so what the second keeps is only what the connections leave.
        await OversizeConnectsAsync(port, 1);
        long before = KeptBytes();
        long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);

        await OversizeConnectsAsync(port, 4);

        long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
        long kept = KeptBytes() - before;
        // Each connection announced 256 MiB: a broker that buffered even one body would pass these ceilings many times over.
        Assert.True(allocated < 64L * 1024 * 1024, $"four refused connections allocated {allocated / 1024} KiB");
        Assert.True(kept < 16L * 1024 * 1024, $"four refused connections left {kept / 1024} KiB behind");
    }

    [Fact]
    public async Task AnOversizePacketAfterAnAcceptedConnectClosesTheConnection()
    {
        var (token, subscriberId) = await ChatKitHarness.SessionAsync(_fixture, "broker-oversize");
        int port = (await ChatKitHarness.OptionsAsync(_fixture.Server, null)).MqttPort;
        using var socket = new TcpClient();
        await socket.ConnectAsync(IPAddress.Loopback, port);
        var stream = socket.GetStream();
        await stream.WriteAsync(ConnectPacket(subscriberId, "broker-oversize", token));
        var connAck = new byte[4];
        await stream.ReadExactlyAsync(connAck).AsTask().WaitAsync(_ceiling);
        Assert.Equal(new byte[] { 0x20, 0x02, 0x00, 0x00 }, connAck);

        // A PUBLISH announcing a megabyte, of which only the first bytes follow: only its length can close it.
        var header = new MemoryStream();
        WriteFixedHeader(header, 0x30, 1024 * 1024);
        header.Write(new byte[64]);
        await stream.WriteAsync(header.ToArray());

        Assert.True(await ClosedAsync(stream), "the connection stayed open");
    }

    private static async Task OversizeConnectsAsync(int port, int count)
    {
        var closed = await Task.WhenAll(Enumerable.Range(0, count).Select(async _ =>
        {
            using var socket = new TcpClient();
            await socket.ConnectAsync(IPAddress.Loopback, port);
            var stream = socket.GetStream();
            var header = new MemoryStream();
            WriteFixedHeader(header, 0x10, 256 * 1024 * 1024 - 1);
            await stream.WriteAsync(header.ToArray());
            // Send a first megabyte of the body while the broker has not closed yet; it refuses on the header.
            var chunk = new byte[64 * 1024];
            try
            {
                for (int sent = 0; sent < 16; sent++) await stream.WriteAsync(chunk);
            }
            catch (IOException)
            {
                // Closed under the writer: the refusal came.
            }
            return await ClosedAsync(stream);
        }));
        Assert.All(closed, Assert.True);
    }

    // True when the broker closes its side (end of stream or reset) within the ceiling.
    private static async Task<bool> ClosedAsync(NetworkStream stream)
    {
        var buffer = new byte[4096];
        using var timeout = new CancellationTokenSource(_ceiling);
        try
        {
            while (await stream.ReadAsync(buffer, timeout.Token) > 0)
            {
            }
            return true;
        }
        catch (IOException)
        {
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    // Bytes the process has allocated and still holds after a full collection, with the large-object heap compacted.
    private static long KeptBytes()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    private static byte[] ConnectPacket(string clientId, string userName, string password)
    {
        var body = new MemoryStream();
        WriteText(body, "MQTT");
        body.WriteByte(4); // 3.1.1
        body.WriteByte(0xC0); // user name and password, no clean session
        body.Write([0x00, 0x00]); // no keep-alive: the broker closes only for the packet's length
        WriteText(body, clientId);
        WriteText(body, userName);
        WriteText(body, password);
        var packet = new MemoryStream();
        WriteFixedHeader(packet, 0x10, (int)body.Length);
        body.WriteTo(packet);
        return packet.ToArray();
    }

    private static void WriteText(Stream stream, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        stream.WriteByte((byte)(bytes.Length >> 8));
        stream.WriteByte((byte)bytes.Length);
        stream.Write(bytes);
    }

    private static void WritePacket(Stream stream, byte type, int length)
    {
        WriteFixedHeader(stream, type, length);
        stream.Write(new byte[Math.Min(length, 1024 * 1024)]);
    }

    private static void WriteFixedHeader(Stream stream, byte type, int length)
    {
        stream.WriteByte(type);
        do
        {
            byte next = (byte)(length & 0x7F);
            length >>= 7;
            if (length > 0) next |= 0x80;
            stream.WriteByte(next);
        } while (length > 0);
    }

    /// <summary>A connection that hands over a fixed byte stream at most <c>chunk</c> bytes a read.</summary>
    private sealed class ChunkedChannel(byte[] bytes, int chunk) : IMqttChannel
    {
        private int _at;

        public bool Disconnected { get; private set; }

        public X509Certificate2 ClientCertificate => null!;

        public EndPoint RemoteEndPoint => new IPEndPoint(IPAddress.Loopback, 1);

        public EndPoint LocalEndPoint => new IPEndPoint(IPAddress.Loopback, 2);

        public bool IsSecureConnection => false;

        public Task ConnectAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task DisconnectAsync(CancellationToken cancellationToken)
        {
            Disconnected = true;
            return Task.CompletedTask;
        }

        public Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
        {
            int n = Math.Min(Math.Min(count, chunk), bytes.Length - _at);
            Array.Copy(bytes, _at, buffer, offset, n);
            _at += n;
            return Task.FromResult(n);
        }

        public Task WriteAsync(ReadOnlySequence<byte> buffer, bool isEndOfPacket, CancellationToken cancellationToken) => Task.CompletedTask;

        public void Dispose()
        {
        }
    }
}
