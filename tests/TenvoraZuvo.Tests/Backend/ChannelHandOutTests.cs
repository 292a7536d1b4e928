using System.Net.WebSockets;
using Microsoft.Extensions.Logging.Abstractions;
using TenvoraZuvo.LocalBackend;
using TenvoraZuvo.LocalBackend.Channel;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Backend;

/// <summary>
/// How the fan-out hands a change to many connections at once, seen in the bytes each connection's socket writes
/// (in process, each connection over a stream of its own): a change to more listeners than one worker takes is
/// handed out in slices from several threads, and still every listener gets every change once, whole and in commit
/// order, with the bytes of its listen id and only when it may read the state. A connection whose socket is held
/// queues what comes meanwhile and writes it in order once the socket takes it, while the others go on.
/// </summary>
public sealed class ChannelHandOutTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    private LocalBackendServer Server => backend.Server;

    /// <summary>A listener over a stream that keeps what the socket writes, and can hold the socket's writes.</summary>
    private sealed class Listener
    {
        public Listener(LocalBackendServer server, string userId, long listenId, string path)
        {
            Wire = new RecordingStream();
            var socket = WebSocket.CreateFromStream(Wire, new WebSocketCreationOptions { IsServer = true, KeepAliveInterval = TimeSpan.Zero });
            Connection = new ChannelConnection(socket, userId, server.Runtime, NoPush.Instance, NullLogger.Instance);
            Subscription = new ChannelSubscription(Connection, server.Runtime.FanOut, listenId, path);
        }

        public RecordingStream Wire { get; }

        public ChannelConnection Connection { get; }

        public ChannelSubscription Subscription { get; }
    }

    private static long N(ChannelFrame frame) => frame.Data is Dictionary<string, object?> data && data["n"] is long n ? n : -1;

    private static async Task WaitUntilAsync(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(120);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("Timed out waiting for " + what + ".");
            await Task.Delay(10);
        }
    }

    // Listeners enough for several slices, whatever the cores; every seventh on a listen id of its own kind.
    [Theory]
    [InlineData("quizes/hand-out-all", "everyone")]
    [InlineData("rewards/hand-out-one", "the owner")]
    public async Task EveryListenerOfASlicedChangeGetsEveryChangeWholeInCommitOrderWithItsIdsBytes(string path, string readers)
    {
        const int listeners = 16 * ChannelFanOut.SliceListeners + 17, changes = 25;
        const string owner = "hand-out-user-00003";
        bool everyone = readers == "everyone";
        Dictionary<string, object?> State(long n) => new() { ["userId"] = owner, ["n"] = n };
        Server.Documents.Set(path, State(0));
        var all = Enumerable.Range(0, listeners)
            .Select(i => new Listener(Server, "hand-out-user-" + i.ToString("D5", System.Globalization.CultureInfo.InvariantCulture), i % 7 == 0 ? 9 : 1, path))
            .ToArray();
        foreach (var listener in all) Server.Runtime.FanOut.Listen(listener.Subscription);
        for (long n = 1; n <= changes; n++) Server.Documents.Set(path, State(n));

        // A listener who may read gets the first state and every change; one who may not, its one refusal. The
        // dispatch queue empties as its last change is taken, before that change's sends have all been written.
        bool Reads(Listener l) => everyone || l.Connection.UserId == owner;
        await WaitUntilAsync(() => all.All(l => l.Wire.Frames().Count >= (Reads(l) ? changes + 1 : 1)), "every listener's frames");
        await WaitUntilAsync(() => Server.Runtime.FanOut.PendingChanges == 0, "the dispatch queue to empty");
        byte[]?[] bytesOfChange = new byte[changes + 1][];
        foreach (var listener in all)
        {
            var frames = listener.Wire.Frames();
            long id = listener.Subscription.Id;
            if (!Reads(listener))
            {
                var refused = Assert.Single(frames);
                Assert.True(refused.Final, "A refusal came in more than one frame.");
                var error = ChannelFrameCodec.Read(refused.Payload);
                Assert.Equal((ChannelOps.Error, id, BackendErrorCode.PermissionDenied), (error.Op, error.Id, error.Error?.Code));
                continue;
            }
            Assert.Equal(changes + 1, frames.Count);
            for (int n = 0; n <= changes; n++)
            {
                Assert.True(frames[n].Final, "A snapshot came in more than one frame.");
                var frame = ChannelFrameCodec.Read(frames[n].Payload);
                Assert.Equal((ChannelOps.Snapshot, id, (long)n), (frame.Op, frame.Id, N(frame)));
                // Listeners of listen id 1 share the bytes of each change.
                if (id != 1 || n == 0) continue;
                bytesOfChange[n] ??= frames[n].Payload;
                Assert.Equal(bytesOfChange[n], frames[n].Payload);
            }
        }
        Assert.Equal(everyone ? listeners : 1, Server.Runtime.FanOut.ListenerCount(path));
    }

    [Fact]
    public async Task AHeldSocketQueuesItsFramesAndWritesThemInOrderOnceFreedWhileTheOthersGoOn()
    {
        const string path = "quizes/hand-out-held";
        const int changes = 40;
        Server.Documents.Set(path, new Dictionary<string, object?> { ["n"] = 0L, ["pad"] = new string('x', 2000) });
        var held = new Listener(Server, "hand-out-held", 1, path);
        var free = new Listener(Server, "hand-out-free", 1, path);
        Server.Runtime.FanOut.Listen(held.Subscription);
        Server.Runtime.FanOut.Listen(free.Subscription);
        await WaitUntilAsync(() => held.Wire.Frames().Count == 1 && free.Wire.Frames().Count == 1, "the first states");

        held.Wire.Hold();
        for (long n = 1; n <= changes; n++) Server.Documents.Set(path, new Dictionary<string, object?> { ["n"] = n, ["pad"] = new string('x', 2000) });
        await WaitUntilAsync(() => free.Wire.Frames().Count == changes + 1, "the free listener's frames");
        // One send waits in the held socket; the rest wait in the connection's queue.
        await WaitUntilAsync(() => held.Connection.QueuedBytes > 0 && Server.Runtime.FanOut.PendingChanges == 0, "the held listener's queue");
        Assert.Single(held.Wire.Frames());

        held.Wire.Release();
        await WaitUntilAsync(() => held.Wire.Frames().Count == changes + 1, "the held listener's frames");
        Assert.Equal(Enumerable.Range(0, changes + 1).Select(n => (long)n), held.Wire.Frames().Select(f => N(ChannelFrameCodec.Read(f.Payload))));
        Assert.All(held.Wire.Frames(), f => Assert.True(f.Final));
        Assert.Equal(0, held.Connection.QueuedBytes);
        Assert.False(held.Connection.IsClosed);
    }

    /// <summary>One frame as the server wrote it: whether it ends its message, and its payload.</summary>
    private readonly record struct WrittenFrame(bool Final, byte[] Payload);

    /// <summary>
    /// The socket's stream: keeps every byte written, and while held makes the write in flight wait. Reads never
    /// complete: the server end reads nothing here.
    /// </summary>
    private sealed class RecordingStream : Stream
    {
        private readonly object _gate = new();
        private readonly MemoryStream _written = new();
        private TaskCompletionSource _released = CompletedGate();

        private static TaskCompletionSource CompletedGate()
        {
            var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            gate.SetResult();
            return gate;
        }

        public void Hold()
        {
            lock (_gate) _released = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }

        public void Release()
        {
            lock (_gate) _released.TrySetResult();
        }

        /// <summary>The whole frames written so far (server frames are not masked).</summary>
        public List<WrittenFrame> Frames()
        {
            byte[] bytes;
            lock (_gate) bytes = _written.ToArray();
            var frames = new List<WrittenFrame>();
            int at = 0;
            while (at + 2 <= bytes.Length)
            {
                bool final = (bytes[at] & 0x80) != 0;
                Assert.Equal(0, bytes[at + 1] & 0x80);
                long length = bytes[at + 1] & 0x7F;
                int head = 2;
                if (length == 126)
                {
                    if (at + 4 > bytes.Length) break;
                    length = (bytes[at + 2] << 8) | bytes[at + 3];
                    head = 4;
                }
                else if (length == 127)
                {
                    if (at + 10 > bytes.Length) break;
                    length = (long)System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(bytes.AsSpan(at + 2, 8));
                    head = 10;
                }
                if (at + head + length > bytes.Length) break;
                frames.Add(new WrittenFrame(final, bytes.AsSpan(at + head, (int)length).ToArray()));
                at += head + (int)length;
            }
            return frames;
        }

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            Task released;
            lock (_gate) released = _released.Task;
            await released.ConfigureAwait(false);
            lock (_gate) _written.Write(buffer.Span);
        }

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count, CancellationToken.None).GetAwaiter().GetResult();

        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            new(Task.Delay(Timeout.Infinite, cancellationToken).ContinueWith(_ => 0, TaskScheduler.Default));

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override Task FlushAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public override void Flush()
        {
        }

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();
    }

    private sealed class NoPush : IPushBinder
    {
        public static readonly NoPush Instance = new();

        public void Bind(ChannelConnection connection, string? token)
        {
        }

        public void Release(ChannelConnection connection)
        {
        }
    }
}
