using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;

namespace TenvoraZuvo.Tests.Engine;

/// <summary>
/// The start-up's worker: its items run one after another in the order they were queued, on a background thread that
/// is not the caller's and not the thread pool's; an item that throws is logged and the ones after it still run; an item
/// queued after the worker ran out of work starts it again.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class StartupWorkerTests : IDisposable
{
    private static readonly TimeSpan _ceiling = TimeSpan.FromSeconds(60);
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        StartupWorker.FirstFramePresented();
        _host.Dispose();
    }

    private sealed class Ran
    {
        public readonly List<(string Name, int Thread, bool Background, bool Pool)> Items = new();
        public readonly TaskCompletionSource Done = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public void Add(string name)
        {
            lock (Items)
                Items.Add((name, Environment.CurrentManagedThreadId, Thread.CurrentThread.IsBackground, Thread.CurrentThread.IsThreadPoolThread));
        }
    }

    [Fact]
    public async Task ItemsRunInTheirOrderOnABackgroundThreadOfTheirOwnAndOneThatThrowsStopsNoneAfterIt()
    {
        var ran = new Ran();
        using var gate = new ManualResetEventSlim();
        // The first item holds the worker, so every later one is queued while it runs.
        StartupWorker.Queue(static h => { h.Gate.Wait(_ceiling); h.Ran.Add("first"); }, new Holder(gate, ran));
        for (var i = 0; i < 5; i++) StartupWorker.Queue(static r => r.Add("item"), ran);
        StartupWorker.Queue<Ran>(static _ => throw new InvalidOperationException("boom"), ran);
        StartupWorker.Queue(static r => { r.Add("last"); r.Done.SetResult(); }, ran);
        gate.Set();

        await ran.Done.Task.WaitAsync(_ceiling);

        Assert.Equal(["first", "item", "item", "item", "item", "item", "last"], ran.Items.Select(i => i.Name));
        Assert.Single(ran.Items.Select(i => i.Thread).Distinct());
        Assert.NotEqual(Environment.CurrentManagedThreadId, ran.Items[0].Thread);
        Assert.All(ran.Items, i => Assert.True(i.Background && !i.Pool));
        Assert.Contains(_host.Log.Messages(LogLevel.Error), m => m.StartsWith("A start-up work item threw: System.InvalidOperationException: boom", StringComparison.Ordinal));

        // Out of work, the worker ended; the next item starts it again.
        var again = new Ran();
        StartupWorker.Queue(static r => { r.Add("again"); r.Done.SetResult(); }, again);
        await again.Done.Task.WaitAsync(_ceiling);
        Assert.Equal("again", Assert.Single(again.Items).Name);
    }

    [Fact]
    public async Task WorkForAfterTheFirstFrameWaitsForItWhileAHostHoldsItAndRunsAtOnceOtherwise()
    {
        var ran = new Ran();
        StartupWorker.HoldUntilFirstFrame();
        StartupWorker.QueueAfterFirstFrame(static r => r.Add("later"), ran);
        StartupWorker.Queue(static r => r.Add("now"), ran);
        var passed = new Ran();
        StartupWorker.Queue(static r => r.Done.SetResult(), passed);
        // One worker runs the items in order: had the held item been queued, it would have run before these.
        await passed.Done.Task.WaitAsync(_ceiling);
        lock (ran.Items) Assert.Equal(["now"], ran.Items.Select(i => i.Name));

        StartupWorker.QueueAfterFirstFrame(static r => r.Add("later too"), ran);
        StartupWorker.FirstFramePresented();
        StartupWorker.Queue(static r => { r.Add("after the frame"); r.Done.SetResult(); }, ran);
        await ran.Done.Task.WaitAsync(_ceiling);
        lock (ran.Items) Assert.Equal(["now", "later", "later too", "after the frame"], ran.Items.Select(i => i.Name));

        // No hold: work for after the first frame runs as any item does.
        var free = new Ran();
        StartupWorker.QueueAfterFirstFrame(static r => { r.Add("free"); r.Done.SetResult(); }, free);
        await free.Done.Task.WaitAsync(_ceiling);
        Assert.Equal("free", Assert.Single(free.Items).Name);
    }

    private sealed record Holder(ManualResetEventSlim Gate, Ran Ran);
}
