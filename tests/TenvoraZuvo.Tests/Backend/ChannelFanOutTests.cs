using System.Text;
using TenvoraZuvo.LocalBackend;
using TenvoraZuvo.LocalBackend.Channel;
using TenvoraZuvo.LocalBackend.Kernel;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Backend;

/// <summary>
/// How a committed change reaches the channel listeners of its document, seen frame by frame on the wire: each
/// snapshot is one whole text frame, every listener gets every change in commit order, listeners with the same listen
/// id get the same bytes, the read rule holds per listener, and a listener over the byte cap is closed while the others
/// go on. A dispatcher held while the writer commits more than the dispatch queue holds makes the writer wait at the
/// queue's cap, and every change still reaches every listener in commit order once it runs again.
/// </summary>
public sealed class ChannelFanOutTests : IAsyncLifetime
{
    private const int QueueCap = 1 << 20;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tz-fan-out-" + Guid.NewGuid().ToString("N"));
    private LocalBackendServer _server = null!;

    public async Task InitializeAsync()
    {
        string data = Path.Combine(_root, "server");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, BackendSettings.FileName), "{\"maxQueuedBytesPerChannel\": " + QueueCap + "}");
        _server = await LocalBackendServer.StartAsync(new LocalBackendOptions { DataDirectory = data, Port = 0, ShowsEnabled = false });
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private async Task<RawChannelClient> ListenAsync(string userId, long listenId, string path)
    {
        var token = _server.Tokens.SignInWithCustomToken(_server.Tokens.CreateCustomToken(userId))!.IdToken;
        var client = await RawChannelClient.ConnectAsync(_server.Port, token);
        await client.SendAsync(ChannelFrameCodec.WriteListen(listenId, path));
        return client;
    }

    /// <summary>The next frame, which must be one whole text frame.</summary>
    private static async Task<(byte[] Bytes, ChannelFrame Frame)> NextWholeFrameAsync(RawChannelClient client)
    {
        var frame = await client.ReadFrameAsync();
        Assert.True(frame.Final, "A snapshot came in more than one frame.");
        Assert.Equal(RawChannelClient.Frame.Text, frame.Opcode);
        return (frame.Payload, ChannelFrameCodec.Read(frame.Payload));
    }

    private static async Task WaitUntilAsync(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(120);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("Timed out waiting for " + what + ".");
            await Task.Delay(10);
        }
    }

    private static long N(ChannelFrame frame) => frame.Data is Dictionary<string, object?> data && data["n"] is long n ? n : -1;

    [Fact]
    public async Task EveryListenerGetsEveryChangeAsOneWholeFrameInCommitOrder()
    {
        const string path = "quizes/fan-out-order";
        const int writers = 4, writesEach = 15;
        _server.Documents.Set(path, new Dictionary<string, object?> { ["n"] = 0L });
        using var first = await ListenAsync("fan-a", 1, path);
        using var second = await ListenAsync("fan-b", 1, path);
        using var other = await ListenAsync("fan-c", 7, path);
        foreach (var client in new[] { first, second, other }) Assert.Equal(0L, N((await NextWholeFrameAsync(client)).Frame));

        // Writers at once: each commit counts one up from what it reads, so the counts are the commit order.
        await Task.WhenAll(Enumerable.Range(0, writers).Select(_ => Task.Run(() =>
        {
            for (int i = 0; i < writesEach; i++)
                _server.Documents.RunTransaction(t =>
                {
                    long n = (long)t.Get(path)!["n"]!;
                    t.Set(path, new Dictionary<string, object?> { ["n"] = n + 1 });
                    return true;
                });
        })));

        for (long expected = 1; expected <= writers * writesEach; expected++)
        {
            var a = await NextWholeFrameAsync(first);
            var b = await NextWholeFrameAsync(second);
            var c = await NextWholeFrameAsync(other);
            Assert.Equal([expected, expected, expected], new[] { N(a.Frame), N(b.Frame), N(c.Frame) });
            Assert.Equal(a.Bytes, b.Bytes);
            Assert.Equal((ChannelOps.Snapshot, 1L, 7L, path), (c.Frame.Op, a.Frame.Id, c.Frame.Id, c.Frame.Path));
        }
    }

    [Fact]
    public async Task TheReadRuleHoldsForEachListenerOfOneChange()
    {
        string path = "rewards/fan-out-" + Guid.NewGuid().ToString("N")[..8];
        _server.Documents.Set(path, new Dictionary<string, object?> { ["userId"] = "fan-owner", ["n"] = 0L });
        using var owner = await ListenAsync("fan-owner", 1, path);
        using var stranger = await ListenAsync("fan-stranger", 1, path);

        Assert.Equal(0L, N((await NextWholeFrameAsync(owner)).Frame));
        var refused = (await NextWholeFrameAsync(stranger)).Frame;
        Assert.Equal((ChannelOps.Error, BackendErrorCode.PermissionDenied), (refused.Op, refused.Error?.Code));

        // The reward passes to the other user: the first owner's listen ends, and the stranger's ended before.
        _server.Documents.Set(path, new Dictionary<string, object?> { ["userId"] = "fan-stranger", ["n"] = 1L });
        var ended = (await NextWholeFrameAsync(owner)).Frame;
        Assert.Equal((ChannelOps.Error, BackendErrorCode.PermissionDenied), (ended.Op, ended.Error?.Code));
        Assert.Equal(0, _server.Runtime.FanOut.ListenerCount(path));
    }

    [Fact]
    public async Task AListenerOverTheByteCapIsClosedWhileTheOthersGetEveryChange()
    {
        const string path = "quizes/fan-out-slow";
        _server.Documents.Set(path, new Dictionary<string, object?> { ["n"] = 0L });
        using var slow = await ListenAsync("fan-slow", 1, path);
        using var reader = await ListenAsync("fan-reader", 1, path);
        Assert.Equal(0L, N((await NextWholeFrameAsync(reader)).Frame));
        // The listens travel on two connections: the reader's snapshot is no sign that the slow one is registered yet,
        // and the changes below go on only while both are.
        await WaitUntilAsync(() => _server.Runtime.FanOut.ListenerCount(path) == 2, "both listeners to be registered");
        var seen = new List<long>();
        using var read = new SemaphoreSlim(0);
        var reading = Task.Run(async () =>
        {
            while (true)
            {
                var frame = (await NextWholeFrameAsync(reader)).Frame;
                seen.Add(N(frame));
                read.Release();
                if (frame.Data is Dictionary<string, object?> data && data.ContainsKey("last")) return;
            }
        });

        // Far more than the socket buffers and the cap together hold; then a last change to mark the end. Each change
        // waits for the reader to have the one before, so however slow the machine, only the listener that never
        // reads falls behind its cap.
        var pad = new string('x', 256 * 1024);
        int n = 0;
        while (_server.Runtime.FanOut.ListenerCount(path) == 2 && n < 400)
        {
            _server.Documents.Set(path, new Dictionary<string, object?> { ["n"] = (long)++n, ["pad"] = pad });
            Assert.True(await read.WaitAsync(TimeSpan.FromSeconds(60)), "The reader did not get change " + n + ".");
        }
        _server.Documents.Set(path, new Dictionary<string, object?> { ["n"] = (long)++n, ["last"] = true });
        await reading.WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Equal(1, _server.Runtime.FanOut.ListenerCount(path));
        Assert.Equal(Enumerable.Range(1, n).Select(i => (long)i), seen);
        RawChannelClient.Frame frame;
        do frame = await slow.ReadFrameAsync();
        while (frame.Opcode != RawChannelClient.Frame.Close);
        Assert.Equal(ChannelCloseCodes.QueueFull, (frame.Payload[0] << 8) | frame.Payload[1]);
    }

    [Fact]
    public async Task AWriterMeetingTheFullDispatchQueueWaitsThenEveryListenerGetsEveryChangeInCommitOrder()
    {
        const string path = "quizes/fan-out-cap", padded = "quizes/fan-out-cap-padded";
        const int cap = ChannelFanOut.MaxPendingChanges, total = cap + 256, paddedEvery = 32;
        var fanOut = _server.Runtime.FanOut;
        _server.Documents.Set(path, new Dictionary<string, object?> { ["n"] = 0L });
        _server.Documents.Set(padded, new Dictionary<string, object?> { ["n"] = 0L });
        using var first = await ListenAsync("cap-a", 1, path);
        using var second = await ListenAsync("cap-b", 1, path);
        using var other = await ListenAsync("cap-c", 5, path);
        using var slow = await ListenAsync("cap-slow", 1, padded);
        var readers = new[] { first, second, other };
        foreach (var client in readers) Assert.Equal(0L, N((await NextWholeFrameAsync(client)).Frame));
        Assert.Equal(0L, N((await NextWholeFrameAsync(slow)).Frame));

        // The dispatcher is held before it takes the first change; the writer commits more changes than the queue holds,
        // every 32nd a large one to the listener that never reads again.
        var held = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        fanOut.BeforeDelivery = () => new ValueTask(held.Task);
        var pad = new string('x', 256 * 1024);
        int returned = 0;
        var expected = Enumerable.Range(1, total).Where(i => i % paddedEvery != 0).Select(i => (long)i).ToList();
        Task writer = Task.CompletedTask;
        Task<List<long>[]> reading;
        try
        {
            writer = Task.Run(() =>
            {
                for (int i = 1; i <= total; i++)
                {
                    if (i % paddedEvery == 0) _server.Documents.Set(padded, new Dictionary<string, object?> { ["n"] = (long)i, ["pad"] = pad });
                    else _server.Documents.Set(path, new Dictionary<string, object?> { ["n"] = (long)i });
                    Interlocked.Increment(ref returned);
                }
            });
            await WaitUntilAsync(() => writer.IsCompleted || fanOut.WaitingWriters == 1, "the writer to finish or wait");

            // The commit after the cap's waits inside its after-commit, and the queue holds exactly the cap.
            Assert.False(writer.IsCompleted, "The writer went past a full dispatch queue.");
            Assert.Equal((cap, cap, 1), (Volatile.Read(ref returned), fanOut.PendingChanges, fanOut.WaitingWriters));
            Assert.Equal(3, fanOut.ListenerCount(path));

            reading = Task.WhenAll(readers.Select(client => Task.Run(async () =>
            {
                var seen = new List<long>(expected.Count);
                while (seen.Count < expected.Count)
                {
                    var (_, frame) = await NextWholeFrameAsync(client);
                    Assert.Equal(ChannelOps.Snapshot, frame.Op);
                    seen.Add(N(frame));
                }
                return seen;
            })));
        }
        finally
        {
            // Released whatever happened, so that the back end can stop.
            fanOut.BeforeDelivery = null;
            held.TrySetResult();
        }
        await writer.WaitAsync(TimeSpan.FromSeconds(120));

        foreach (var seen in await reading.WaitAsync(TimeSpan.FromSeconds(120))) Assert.Equal(expected, seen);
        Assert.True(fanOut.MostPendingChanges <= cap, "The dispatch queue held " + fanOut.MostPendingChanges + " changes.");
        Assert.Equal(3, fanOut.ListenerCount(path));

        // The listener that stopped reading went over its byte cap and was closed; the others were not.
        RawChannelClient.Frame closing;
        do closing = await slow.ReadFrameAsync();
        while (closing.Opcode != RawChannelClient.Frame.Close);
        Assert.Equal(ChannelCloseCodes.QueueFull, (closing.Payload[0] << 8) | closing.Payload[1]);
        await WaitUntilAsync(() => fanOut.ListenerCount(padded) == 0, "the closed listener to be let go");
    }

    // Which of six listeners leave before the change: the first, the last, one in the middle, all but one, all.
    [Theory]
    [InlineData(new[] { 0 })]
    [InlineData(new[] { 5 })]
    [InlineData(new[] { 2 })]
    [InlineData(new[] { 0, 5, 2 })]
    [InlineData(new[] { 1, 2, 3, 4, 5 })]
    [InlineData(new[] { 0, 1, 2, 3, 4, 5 })]
    public async Task AChangeReachesExactlyTheListenersThereAtItsCommitAndOneWhoRejoinsGetsTheNext(int[] leaving)
    {
        const int count = 6;
        string tag = Guid.NewGuid().ToString("N")[..8];
        string watched = "quizes/fan-join-" + tag, marker = "quizes/fan-mark-" + tag;
        _server.Documents.Set(watched, new Dictionary<string, object?> { ["n"] = 0L });
        _server.Documents.Set(marker, new Dictionary<string, object?> { ["n"] = 0L });
        var clients = new RawChannelClient[count];
        try
        {
            // Each listens to the watched document (id 1) and to the marker (id 2).
            for (int i = 0; i < count; i++)
            {
                clients[i] = await ListenAsync("fan-join-" + i, 1, watched);
                await clients[i].SendAsync(ChannelFrameCodec.WriteListen(2, marker));
                foreach (long id in new long[] { 1, 2 })
                {
                    var first = (await NextWholeFrameAsync(clients[i])).Frame;
                    Assert.Equal((ChannelOps.Snapshot, 0L), (first.Op, N(first)));
                    Assert.Contains(first.Id, new long[] { 1, 2 });
                }
            }
            var fanOut = _server.Runtime.FanOut;
            await WaitUntilAsync(() => fanOut.ListenerCount(watched) == count && fanOut.ListenerCount(marker) == count, "every listen to be in");
            foreach (int i in leaving) await clients[i].SendAsync(ChannelFrameCodec.WriteUnlisten(1));
            await WaitUntilAsync(() => fanOut.ListenerCount(watched) == count - leaving.Length, "the leaves to be out");

            // The watched change, then the marker's: one dispatcher hands them out in commit order, so a listener who
            // left would meet the watched change before the marker.
            _server.Documents.Set(watched, new Dictionary<string, object?> { ["n"] = 1L });
            _server.Documents.Set(marker, new Dictionary<string, object?> { ["n"] = 1L });
            for (int i = 0; i < count; i++)
            {
                var next = (await NextWholeFrameAsync(clients[i])).Frame;
                if (leaving.Contains(i)) Assert.Equal((2L, 1L), (next.Id, N(next)));
                else
                {
                    Assert.Equal((1L, 1L), (next.Id, N(next)));
                    Assert.Equal((2L, 1L), ((await NextWholeFrameAsync(clients[i])).Frame is var mark ? (mark.Id, N(mark)) : default));
                }
            }

            // A listener who left and listens again gets the current state, then the next change with the others.
            int back = leaving[0];
            await clients[back].SendAsync(ChannelFrameCodec.WriteListen(3, watched));
            var state = (await NextWholeFrameAsync(clients[back])).Frame;
            Assert.Equal((3L, 1L), (state.Id, N(state)));
            await WaitUntilAsync(() => fanOut.ListenerCount(watched) == count - leaving.Length + 1, "the listener to be back");
            _server.Documents.Set(watched, new Dictionary<string, object?> { ["n"] = 2L });
            for (int i = 0; i < count; i++)
            {
                if (leaving.Contains(i) && i != back) continue;
                var next = (await NextWholeFrameAsync(clients[i])).Frame;
                Assert.Equal((i == back ? 3L : 1L, 2L), (next.Id, N(next)));
            }
        }
        finally
        {
            foreach (var client in clients) client?.Dispose();
        }
    }
}
