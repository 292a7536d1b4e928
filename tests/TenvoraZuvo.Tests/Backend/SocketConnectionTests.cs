/*
 * Runs the budgeted socket transport over real loopback TCP and checks its buffers, data and
 * endings from both ends. Each test opens a Pair, which binds a listener, connects a plain client
 * socket and accepts the server's connection of it; the test then acts on one end and looks at the
 * other. The factory handed to the transport gives out a single counting pool, so rents can be
 * compared before and after traffic. Waits for received bytes and for endings have a common
 * ceiling, so a lost byte or event fails a test instead of hanging it.
 */
using System.Buffers;
using System.IO.Pipelines;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Logging.Abstractions;
using TenvoraZuvo.LocalBackend.Hosting;

namespace TenvoraZuvo.Tests.Backend;

/// <summary>
/// The HTTP server's socket connections as the budgeted transport makes them: their pipes and the server's writers
/// take buffers from the pool of Kestrel's pool factory, bytes go both ways, and each way a connection can end (the
/// peer's close, the server's abort, the server's dispose) reaches the other side.
/// </summary>
public sealed class SocketConnectionTests
{
    private static readonly TimeSpan _ceiling = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task TheConnectionsPipesAndTheServersWritersTakeTheirBuffersFromThePoolOfKestrelsFactory()
    {
        var factory = new CountingPoolFactory();
        await using var pair = await Pair.OpenAsync(factory);

        Assert.Same(factory.Pool, pair.Server.Features.Get<IMemoryPoolFeature>()!.MemoryPool);
        await pair.Pipes.Output.WriteAsync("hello"u8.ToArray());
        Assert.Equal("hello", await pair.ReadAtClientAsync(5));
        // Read only once the client holds all five bytes, so their buffer has been rented by now;
        // rents after this point are put down to the request.
        int afterSending = factory.Pool.Rented;
        await pair.Client.SendAsync("ping"u8.ToArray(), SocketFlags.None);
        Assert.Equal("ping", await pair.ReadAtServerAsync(4));

        // One buffer for the reply's bytes, at least one more for the request's.
        Assert.True(afterSending >= 1, $"{afterSending} buffers rented for sending");
        Assert.True(factory.Pool.Rented > afterSending, $"{factory.Pool.Rented - afterSending} buffers rented for receiving");
    }

    [Fact]
    public async Task ThePeersCloseCompletesTheInputAfterItsBytesAndFiresConnectionClosed()
    {
        await using var pair = await Pair.OpenAsync(new CountingPoolFactory());
        // The callback below must not run the rest of the test inline on the thread that fires
        // ConnectionClosed, hence the asynchronous continuations.
        var closed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        pair.Server.ConnectionClosed.Register(() => closed.SetResult());

        await pair.Client.SendAsync("last words"u8.ToArray(), SocketFlags.None);
        // Ends the sending half only: the server finds the end of the stream after the ten bytes,
        // while the client's socket itself stays open.
        pair.Client.Shutdown(SocketShutdown.Send);

        Assert.Equal("last words", await pair.ReadAtServerAsync(10));
        // The ten bytes are already consumed, so this read can only report the end: completed,
        // with nothing left in the buffer.
        var end = await pair.Pipes.Input.ReadAsync().AsTask().WaitAsync(_ceiling);
        Assert.True(end.IsCompleted);
        Assert.True(end.Buffer.IsEmpty);
        await closed.Task.WaitAsync(_ceiling);
    }

    [Fact]
    public async Task AnAbortClosesTheSocketAndTheServersReadsFailWithItsReason()
    {
        await using var pair = await Pair.OpenAsync(new CountingPoolFactory());
        // Started before the abort and with no bytes sent, so the read is waiting and the abort
        // itself has to wake it with the failure.
        var pending = pair.Pipes.Input.ReadAsync().AsTask();

        pair.Server.Abort(new ConnectionAbortedException("The server needed the connection's place."));

        var failure = await Assert.ThrowsAsync<ConnectionAbortedException>(() => pending.WaitAsync(_ceiling));
        Assert.Equal("The server needed the connection's place.", failure.Message);
        Assert.True(await pair.ClientSeesTheEndAsync());
    }

    [Fact]
    public async Task ADisposedConnectionSendsWhatWasWrittenBeforeItsEnd()
    {
        await using var pair = await Pair.OpenAsync(new CountingPoolFactory());
        // More than one block of the pool, so the reply spans segments.
        var reply = Encoding.ASCII.GetBytes(new string('r', 10_000));
        // A completed write does not mean that the client has the bytes, so the dispose below must
        // still let them out. At 4,096 bytes a block, 10,000 bytes fill two blocks and 1,808 bytes
        // of a third.
        await pair.Pipes.Output.WriteAsync(reply);

        await pair.Server.DisposeAsync().AsTask().WaitAsync(_ceiling);

        Assert.Equal(new string('r', 10_000), await pair.ReadAtClientAsync(10_000));
        Assert.True(await pair.ClientSeesTheEndAsync());
    }

    // A client socket and the server's connection of it, accepted through the budgeted transport.
    private sealed class Pair : IAsyncDisposable
    {
        private readonly IConnectionListener _listener;

        private Pair(IConnectionListener listener, Socket client, ConnectionContext server)
        {
            _listener = listener;
            Client = client;
            Server = server;
        }

        public Socket Client { get; }

        public ConnectionContext Server { get; }

        // The server's side of the connection's pipes.
        public IDuplexPipe Pipes => Server.Transport;

        public static async Task<Pair> OpenAsync(IMemoryPoolFactory<byte> pools)
        {
            var transport = new BudgetedSocketTransport(new IdleConnections(8, NullLogger.Instance), new SocketTransportOptions(), pools,
                NullLoggerFactory.Instance);
            // Port 0 lets the system choose a free port; the client takes the chosen one from the
            // listener's EndPoint.
            var listener = await transport.BindAsync(new IPEndPoint(IPAddress.Loopback, 0));
            var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            // The connect can finish before anyone accepts, because the listening socket queues
            // it; that is why the two steps can be awaited in turn.
            await client.ConnectAsync(listener.EndPoint).WaitAsync(_ceiling);
            var server = await listener.AcceptAsync().AsTask().WaitAsync(_ceiling);
            return new Pair(listener, client, server!);
        }

        /// <summary>
        /// TCP may deliver the bytes in pieces, so the read repeats until count bytes are in. If
        /// the peer ends early, the shorter text is returned and the caller's comparison shows what
        /// did arrive.
        /// </summary>
        public async Task<string> ReadAtClientAsync(int count)
        {
            var bytes = new byte[count];
            int read = 0;
            while (read < count)
            {
                int got = await Client.ReceiveAsync(bytes.AsMemory(read), SocketFlags.None).AsTask().WaitAsync(_ceiling);
                if (got == 0) break;
                read += got;
            }
            return Encoding.ASCII.GetString(bytes, 0, read);
        }

        public async Task<string> ReadAtServerAsync(int count)
        {
            var input = Pipes.Input;
            while (true)
            {
                var result = await input.ReadAsync().AsTask().WaitAsync(_ceiling);
                if (result.Buffer.Length >= count || result.IsCompleted)
                {
                    // When the input completed early the buffer holds fewer than count bytes, and
                    // a slice of the full count would throw.
                    var slice = result.Buffer.Slice(0, Math.Min(count, result.Buffer.Length));
                    string text = Encoding.ASCII.GetString(slice.ToArray());
                    input.AdvanceTo(slice.End);
                    return text;
                }
                // Consumes nothing but marks everything as examined, so the next read waits for
                // new bytes instead of returning the same ones at once. With "pi" of "ping"
                // buffered, the next result holds "pi" and what followed it.
                input.AdvanceTo(result.Buffer.Start, result.Buffer.End);
            }
        }

        // Whether the client's next read finds the connection ended: closed by the server, or reset.
        public async Task<bool> ClientSeesTheEndAsync()
        {
            try
            {
                // Call this only after the expected bytes have been read: a byte still unread
                // makes the result false.
                return await Client.ReceiveAsync(new byte[16].AsMemory(), SocketFlags.None).AsTask().WaitAsync(_ceiling) == 0;
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
            {
                return true;
            }
        }

        public async ValueTask DisposeAsync()
        {
            Client.Dispose();
            // A test may have disposed this connection already, so a second dispose has to be
            // harmless.
            await Server.DisposeAsync();
            await _listener.DisposeAsync();
        }
    }
}

/// <summary>Kestrel's pool factory as the tests see it: hands out one <see cref="CountingPool"/>.</summary>
public sealed class CountingPoolFactory : IMemoryPoolFactory<byte>
{
    /// <summary>
    /// One pool for the factory's whole life, so all rents add up in one count and a test can
    /// compare the pool by reference.
    /// </summary>
    public CountingPool Pool { get; } = new();

    public MemoryPool<byte> Create(MemoryPoolOptions? options = null) => Pool;
}

/// <summary>A pool of 4 KiB blocks, as Kestrel's, that counts the buffers rented from it.</summary>
public sealed class CountingPool : MemoryPool<byte>
{
    /// <summary>
    /// Raised by whichever threads rent and read by the test's, hence the interlocked and volatile
    /// access. It is never lowered when a buffer comes back: it counts rents, not buffers in use.
    /// </summary>
    private int _rented;

    public int Rented => Volatile.Read(ref _rented);

    public override int MaxBufferSize => 4096;

    public override IMemoryOwner<byte> Rent(int minBufferSize = -1)
    {
        Interlocked.Increment(ref _rented);
        // A negative size, as the default -1, states no wish and gets a block of 4,096 bytes;
        // other sizes are passed on as they are.
        return Shared.Rent(minBufferSize < 0 ? MaxBufferSize : minBufferSize);
    }

    /// <summary>
    /// The memory belongs to the shared pool, so there is nothing to release here, and the count
    /// stays readable afterwards.
    /// </summary>
    protected override void Dispose(bool disposing)
    {
    }
}
