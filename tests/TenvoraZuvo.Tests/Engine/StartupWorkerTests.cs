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

    public void Dispose() => _host.Dispose();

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

    private sealed record Holder(ManualResetEventSlim Gate, Ran Ran);
}
